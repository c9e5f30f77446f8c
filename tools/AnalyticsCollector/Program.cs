/*
 * Runs the collector from the command line: parse the options, open the store, start the app on
 * it, then wait for shutdown. Exit code 2 means bad arguments, an unusable store or a failed
 * listen; 0 means help was shown or the run ended normally.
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

IEventStore store;
try
{
    store = StoreOpener.Open(options);
}
catch (StoreOpenException e)
{
    Console.Error.WriteLine(LogText.Escape(e.Message));
    return 2;
}

// The store outlives the app: it is disposed after the wait for shutdown ends, and also when the
// listen fails.
using (store)
{
    var app = CollectorApp.Build(options, store);
    try
    {
        await app.StartAsync().ConfigureAwait(false);
    }
    catch (IOException e)
    {
        Console.Error.WriteLine($"Could not listen on {options.Address}:{options.Port}: {LogText.Escape(e.Message)}");
        return 2;
    }

    foreach (string address in app.Urls)
    {
        Console.WriteLine($"Collecting into {LogText.Escape(options.StoreShown)} on {address}{CollectorApp.BatchPath}");
    }

    await app.WaitForShutdownAsync().ConfigureAwait(false);
}

return 0;
