using System.Net;
using FuseTown.AdConfigServer;

var options = ServerOptions.Parse(args, out string error);
if (options is null)
{
    Console.Error.WriteLine(error + " (--help lists the options)");
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(ServerOptions.Usage);
    return 0;
}

if (options.Check is not null)
{
    return AdConfigCheck.Run(options.Check, Console.Out, Console.Error);
}

string? file = options.ResolveFile();
if (file is null)
{
    Console.Error.WriteLine("No content/ads/ads-config.json above the current folder; name a file with --file.");
    return 2;
}

if (!File.Exists(file))
{
    Console.Error.WriteLine($"The file \"{file}\" does not exist.");
    return 2;
}

// A document the game would quietly misread is not served unless asked for.
if (AdConfigCheck.Run(file, Console.Out, Console.Error) != 0 && !options.AllowInvalid)
{
    Console.Error.WriteLine("Not serving a file that fails the check; fix it, or start with --allow-invalid.");
    return 2;
}

var builder = WebApplication.CreateSlimBuilder();
builder.Logging.SetMinimumLevel(LogLevel.Warning);

// A start that fails is told in one line below, not as the host's stack trace.
builder.Logging.AddFilter("Microsoft.Extensions.Hosting", LogLevel.None);

// Loopback only: this is a developer's tool, never a public server.
builder.WebHost.ConfigureKestrel(kestrel => kestrel.Listen(IPAddress.Loopback, options.Port));

var app = builder.Build();

async Task Answer(HttpContext context)
{
    var response = context.Response;
    if (options.Delay > TimeSpan.Zero)
    {
        try
        {
            await Task.Delay(options.Delay, context.RequestAborted).ConfigureAwait(false);
        }
        catch (OperationCanceledException)
        {
            Console.WriteLine($"{context.Request.Path}: the client gave up while we waited");
            return;
        }
    }

    if (options.Status is int status)
    {
        Console.WriteLine($"{context.Request.Path}: answered {status} as told");
        response.StatusCode = status;
        response.ContentType = "text/plain";
        await response.WriteAsync($"status {status} as told by --status\n", context.RequestAborted).ConfigureAwait(false);
        return;
    }

    // Read on every request, so edits show up without a restart.
    byte[] body;
    try
    {
        body = await BoundedFile.ReadAsync(file, context.RequestAborted).ConfigureAwait(false);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException)
    {
        // One line here, and a plain answer there: no stack trace for either side.
        Console.Error.WriteLine($"{context.Request.Path}: answered 500, could not read \"{file}\": {e.Message}");
        response.StatusCode = StatusCodes.Status500InternalServerError;
        response.ContentType = "text/plain";
        await response.WriteAsync($"500 the server could not read its configuration file\n", context.RequestAborted).ConfigureAwait(false);
        return;
    }

    Console.WriteLine($"{context.Request.Path}: served {body.Length} bytes of {file}");
    response.ContentType = "application/json";
    response.ContentLength = body.Length;
    await response.Body.WriteAsync(body, context.RequestAborted).ConfigureAwait(false);
}

app.MapGet("/", Answer);
app.MapGet("/ads-config.json", Answer);

try
{
    await app.StartAsync().ConfigureAwait(false);
}
catch (IOException e)
{
    // Most often the port is taken, by an earlier server that is still running.
    Console.Error.WriteLine($"Cannot listen on 127.0.0.1:{options.Port}: {e.Message}{(e.InnerException is { } inner ? " (" + inner.Message + ")" : "")}");
    return 2;
}
foreach (string address in app.Urls)
{
    Console.WriteLine($"Serving {file} on {address}/ads-config.json");
}

await app.WaitForShutdownAsync().ConfigureAwait(false);
return 0;
