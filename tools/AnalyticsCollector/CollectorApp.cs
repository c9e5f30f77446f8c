/*
 * Builds the collector's web server and handles each posted batch. Build binds Kestrel to the
 * chosen address and port and maps both routes onto the one store it is given. TakeBatch checks
 * content type, then encoding, then reads the body, has BatchReader turn it into records, and only
 * then calls the store. The first check that fails ends the request through Refuse, which logs the
 * reason to stderr and sends it back as JSON.
 */
namespace FuseTown.AnalyticsCollector;

/// <summary>The collector's web application: POST /v1/batches takes a batch, GET /health answers.</summary>
public static class CollectorApp
{
    public const string BatchPath = "/v1/batches";

    public static WebApplication Build(CollectorOptions options, IEventStore store)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(store);
        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.SetMinimumLevel(LogLevel.Warning);
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            // Counts the body as sent, so a gzip batch is measured before unpacking. Going over it
            // makes the copy in TakeBatch throw the 413 caught there.
            kestrel.Limits.MaxRequestBodySize = BatchReader.MaxCompressedBytes;
            kestrel.Listen(options.Address, options.Port);
        });

        var app = builder.Build();
        app.MapGet("/health", () => Results.Json(new Health("ok", store.Count()), CollectorJson.Default.Health));
        // The cast keeps the handler from binding as a plain RequestDelegate, which would drop the
        // returned IResult and send an empty answer.
        app.MapPost(BatchPath, (Func<HttpContext, Task<IResult>>)(context => TakeBatch(context, store)));
        return app;
    }

    private static async Task<IResult> TakeBatch(HttpContext context, IEventStore store)
    {
        var request = context.Request;
        string? type = request.ContentType;
        // A prefix match, so "application/json; charset=utf-8" passes too.
        if (type is null || !type.StartsWith("application/json", StringComparison.OrdinalIgnoreCase))
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, "send the batch as application/json");
        }

        string encoding = request.Headers.ContentEncoding.ToString();
        bool gzip = encoding.Equals("gzip", StringComparison.OrdinalIgnoreCase);
        if (!gzip && encoding.Length > 0 && !encoding.Equals("identity", StringComparison.OrdinalIgnoreCase))
        {
            return Refuse(StatusCodes.Status415UnsupportedMediaType, $"Content-Encoding \"{encoding}\" is not taken; use gzip");
        }

        byte[] body;
        try
        {
            using var buffer = new MemoryStream();
            await request.Body.CopyToAsync(buffer, context.RequestAborted).ConfigureAwait(false);
            body = buffer.ToArray();
        }
        catch (BadHttpRequestException e) when (e.StatusCode == StatusCodes.Status413PayloadTooLarge)
        {
            return Refuse(StatusCodes.Status413PayloadTooLarge, $"the batch is larger than {BatchReader.MaxCompressedBytes} bytes");
        }

        var records = BatchReader.Read(body, gzip, out string error);
        if (records is null)
        {
            // The status hangs on the wording of BatchReader's error: "more than" or "at most"
            // gives 413, anything else 400. Rewording those messages changes what the client is
            // told.
            bool tooLarge = error.Contains("more than", StringComparison.Ordinal) || error.Contains("at most", StringComparison.Ordinal);
            return Refuse(tooLarge ? StatusCodes.Status413PayloadTooLarge : StatusCodes.Status400BadRequest, error);
        }

        var outcome = store.Add(records);
        return Results.Json(new BatchAnswer(outcome.Added, outcome.Duplicates), CollectorJson.Default.BatchAnswer);
    }

    private static IResult Refuse(int status, string error)
    {
        Console.Error.WriteLine($"refused a batch ({status}): {error}");
        return Results.Json(new Refusal(error), CollectorJson.Default.Refusal, statusCode: status);
    }
}
