/*
 * Fills a collector store with generated events from the command line. The options are read first,
 * then the store is opened, and then the records of one install after another are gathered into
 * batches and added to it. Bad arguments or a store that will not open end the run with code 2
 * before anything is generated; a finished run returns 0.
 */
using System.Diagnostics;
using System.Globalization;
using FuseTown.AnalyticsCollector;
using FuseTown.Population;

const string Usage = """
    Writes a synthetic player population into the collector's store, for trying the report at scale.

    Usage: Population (--db FILE | --store postgres://...) [--installs N] [--days D] [--seed S] [--planted P] [--end DATE]
      --db       the collector's SQLite database (made if missing)
      --store    the collector's PostgreSQL store instead
      --installs how many installs (default 1000; about 100 records each)
      --days     over how many days they arrive (default 30); play goes on 30 days after the last
      --seed     the population's seed (default 23)
      --planted  how much more often variant "b" wins each of the first three levels (default 0.08)
      --end      the last day of play, yyyy-MM-dd (default now); with the seed, the same population again
    """;

var options = new CollectorOptions { Database = "" };
int installs = 1000, days = 30, seed = 23;
double planted = 0.08;
var end = DateTime.UtcNow;
for (int i = 0; i < args.Length; i++)
{
    // Moves i on to the option's value, or returns null at the end of the arguments. A guard that
    // refuses the value has already taken it, so --installs 0 is reported as "Not understood: 0".
    string? Next() => i + 1 < args.Length ? args[++i] : null;
    // Only plain digits pass: a sign, a space or a missing value gives false.
    bool Int(out int v) => int.TryParse(Next(), NumberStyles.None, CultureInfo.InvariantCulture, out v);
    switch (args[i])
    {
        case "--db" when Next() is { } db:
            options.Database = Path.GetFullPath(db);
            break;
        case "--store" when Next() is { } address:
            options.Store = address;
            break;
        case "--installs" when Int(out int n) && n > 0:
            installs = n;
            break;
        case "--days" when Int(out int d) && d is > 0 and <= 3650:
            days = d;
            break;
        case "--seed" when Int(out int s):
            seed = s;
            break;
        case "--planted" when double.TryParse(Next(), NumberStyles.Float, CultureInfo.InvariantCulture, out double p) && p is >= 0 and <= 0.3:
            planted = p;
            break;
        // The day is read as midnight UTC, whatever the machine's time zone.
        case "--end" when DateTime.TryParseExact(Next(), "yyyy-MM-dd", CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var day):
            end = day;
            break;
        default:
            Console.Error.WriteLine($"Not understood: {args[i]}");
            Console.Error.WriteLine(Usage);
            return 2;
    }
}

if (options.Database.Length == 0 && options.Store is null)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

IEventStore store;
try
{
    store = StoreOpener.Open(options);
}
catch (StoreOpenException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

using (store)
{
    var model = new PopulationModel(seed, days, end, planted);
    var clock = Stopwatch.StartNew();
    var batch = new List<CollectedEvent>(5000);
    long written = 0;
    for (int i = 0; i < installs; i++)
    {
        foreach (var record in model.Install(i))
        {
            batch.Add(record);
            // The list is flushed just as it is full, so it never grows past 5000, and Clear keeps
            // its capacity for the next round.
            if (batch.Count == batch.Capacity)
            {
                store.Add(batch);
                written += batch.Count;
                batch.Clear();
            }
        }

        if ((i + 1) % 10_000 == 0)
        {
            // Adds the records still waiting in the batch, as written holds only those given to
            // the store.
            Console.WriteLine(FormattableString.Invariant($"{i + 1} installs, {written + batch.Count} records, {clock.Elapsed.TotalSeconds:0} s"));
        }
    }

    // The last records seldom fill a batch: of 12,300, two batches go out in the loop and 2,300
    // here.
    if (batch.Count > 0)
    {
        store.Add(batch);
        written += batch.Count;
    }

    Console.WriteLine(FormattableString.Invariant($"Wrote {written} records of {installs} installs over {days} days into {options.StoreShown} in {clock.Elapsed.TotalSeconds:0.0} s."));
}

return 0;
