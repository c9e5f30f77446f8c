using System.Net.Http.Headers;

namespace FuseTown.AnalyticsCollector;

/// <summary>
/// The collector's web application: POST /v1/batches takes a batch, GET /health answers. Every refusal is
/// a 4xx with a JSON reason; a store that fails answers 503, never a stack trace.
/// </summary>
public static class CollectorApp
{
    public const string BatchPath = "/v1/batches";

    public static WebApplication Build(CollectorOptions options, IEventStore store)
    {
        ArgumentNullException.ThrowIfNull(options);
        ArgumentNullException.ThrowIfNull(store);

        // Listeners and everything else come from the command line only: no appsettings.json from the
        // working folder, no ASPNETCORE_ variables.
        var builder = WebApplication.CreateSlimBuilder(new WebApplicationOptions { Args = [], ContentRootPath = AppContext.BaseDirectory, EnvironmentName = "Production" });
        builder.Configuration.Sources.Clear();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(kestrel =>
        {
            kestrel.Limits.MaxRequestBodySize = BatchReader.MaxCompressedBytes;
            kestrel.Listen(options.Address, options.Port);
        });

        var app = builder.Build();
        app.Use(Guard);
        app.UseStatusCodePages(context => Answer(context.HttpContext));
        app.MapGet("/health", () => HealthOf(store));
        app.MapPost(BatchPath, (Func<HttpContext, Task<IResult>>)(context => TakeBatch(context, store)));
        return app;
    }

    private static IResult HealthOf(IEventStore store)
    {
        string? problem;
        try
        {
            problem = store.Problem();
        }
#pragma warning disable CA1031 // whatever the store throws, the answer is that it cannot take records
        catch (Exception e)
#pragma warning restore CA1031
        {
            problem = e.Message;
        }

        return problem is null
            ? Results.Json(new Health("ok"), CollectorJson.Default.Health)
            : Results.Json(new Health("unavailable", problem), CollectorJson.Default.Health, statusCode: StatusCodes.Status503ServiceUnavailable);
    }

    // Anything no handler caught is answered as the service being unable, with no detail of the code.
    private static async Task Guard(HttpContext context, RequestDelegate next)
    {
        try
        {
            await next(context).ConfigureAwait(false);
        }
        catch (BadHttpRequestException e) when (!context.Response.HasStarted)
        {
            await Write(context, e.StatusCode is >= 400 and < 500 ? e.StatusCode : StatusCodes.Status400BadRequest, "the request could not be read").ConfigureAwait(false);
        }
#pragma warning disable CA1031 // a fault here must reach the sender as an answer, not a 500 page
        catch (Exception e) when (!context.Response.HasStarted && e is not OperationCanceledException)
#pragma warning restore CA1031
        {
            Console.Error.WriteLine($"could not take a request: {e.GetType().Name}: {LogText.Escape(e.Message)}");
            await Write(context, StatusCodes.Status503ServiceUnavailable, "the collector could not take the request; try again later").ConfigureAwait(false);
        }
    }

    // Bodiless 4xx answers from routing (404, 405) get a JSON reason too.
    private static Task Answer(HttpContext context)
    {
        int status = context.Response.StatusCode;
        string error = status switch
        {
            StatusCodes.Status404NotFound => $"nothing here; batches go to POST {BatchPath}",
            StatusCodes.Status405MethodNotAllowed => $"{BatchPath} takes POST",
            _ => "the request was refused",
        };
        return Write(context, status, error);
    }

    private static Task Write(HttpContext context, int status, string error)
    {
        context.Response.StatusCode = status;
        return context.Response.WriteAsJsonAsync(new Refusal(error), CollectorJson.Default.Refusal);
    }

    private static async Task<IResult> TakeBatch(HttpContext context, IEventStore store)
    {
        var request = context.Request;
        if (!IsJson(request.ContentType))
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

        var reading = BatchReader.Read(body, gzip);
        if (reading.Records is null)
        {
            return Refuse(reading.Status, reading.Refusal!);
        }

        StoreOutcome outcome;
        try
        {
            outcome = store.Add(reading.Records);
        }
#pragma warning disable CA1031 // a failing store is the service being unavailable: the sender keeps the batch and tries later
        catch (Exception e)
#pragma warning restore CA1031
        {
            Console.Error.WriteLine($"the store did not take a batch of {reading.Records.Count}: {e.GetType().Name}: {LogText.Escape(e.Message)}");
            return Results.Json(new Refusal("the store could not take the batch; try again later"), CollectorJson.Default.Refusal, statusCode: StatusCodes.Status503ServiceUnavailable);
        }

        return Results.Json(new BatchAnswer(outcome.Added, outcome.Duplicates), CollectorJson.Default.BatchAnswer);
    }

    // Exactly application/json, with no parameter but a UTF-8 charset.
    private static bool IsJson(string? type)
    {
        if (type is null || !MediaTypeHeaderValue.TryParse(type, out var media) ||
            !string.Equals(media.MediaType, "application/json", StringComparison.OrdinalIgnoreCase))
        {
            return false;
        }

        foreach (var parameter in media.Parameters)
        {
            if (!parameter.Name.Equals("charset", StringComparison.OrdinalIgnoreCase) ||
                !(parameter.Value?.Trim('"') ?? "").Equals("utf-8", StringComparison.OrdinalIgnoreCase))
            {
                return false;
            }
        }

        return true;
    }

    private static IResult Refuse(int status, string error) => Refuse(status, new Refusal(error));

    private static IResult Refuse(int status, Refusal refusal)
    {
        Console.Error.WriteLine($"refused a batch ({status}): {LogText.Escape(refusal.Error)}");
        return Results.Json(refusal, CollectorJson.Default.Refusal, statusCode: status);
    }
}
