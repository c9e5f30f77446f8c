/*
 * Runs the collector from start to shutdown: options, store, server, then a wait. It exits with 2
 * for bad arguments or an IOException while starting, otherwise 0.
 */
using FuseTown.AnalyticsCollector;

var options = CollectorOptions.Parse(args, out string error);
if (options is null)
{
    Console.Error.WriteLine(error);
    Console.Error.WriteLine(CollectorOptions.Usage);
    return 2;
}

if (options.ShowHelp)
{
    Console.WriteLine(CollectorOptions.Usage);
    return 0;
}

using var store = new SqliteEventStore(options.Database);
var app = CollectorApp.Build(options, store);
try
{
    await app.StartAsync().ConfigureAwait(false);
}
catch (IOException e)
{
    Console.Error.WriteLine($"Could not listen on {options.Address}:{options.Port}: {e.Message}");
    return 2;
}

// Read after the start, when a requested port 0 has become the real one.
foreach (string address in app.Urls)
{
    Console.WriteLine($"Collecting into {options.Database} on {address}{CollectorApp.BatchPath}");
}

await app.WaitForShutdownAsync().ConfigureAwait(false);
return 0;
