using FuseTown.Report;

const string Usage = """
    Writes one HTML page of charts from the game's analytics.

    Usage: Report INPUT... -o report.html [--ecpm FILE]
      INPUT  a data folder (its analytics/events.jsonl and quarantine.jsonl), an events.jsonl file,
             a folder of them, the collector's SQLite database, or its PostgreSQL store
             (postgres://user:password@host/db)
      -o     the page to write (default report.html)
      --ecpm a JSON file of what a thousand shows earn per network and format, for the revenue
             estimate ({"AdMob": {"interstitial": 6.5, ...}, "Unity": {...}}; tools/Report/ecpm.sample.json)
    """;

var inputs = new List<string>();
string output = "report.html";
string? ecpmFile = null;
for (int i = 0; i < args.Length; i++)
{
    switch (args[i])
    {
        case "-h" or "--help":
            Console.WriteLine(Usage);
            return 0;
        case "-o" or "--output":
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine("-o needs a file name.");
                return 2;
            }

            output = args[++i];
            break;
        case "--ecpm":
            if (i + 1 >= args.Length)
            {
                Console.Error.WriteLine("--ecpm needs a file name.");
                return 2;
            }

            ecpmFile = args[++i];
            break;
        default:
            inputs.Add(args[i]);
            break;
    }
}

if (inputs.Count == 0)
{
    Console.Error.WriteLine(Usage);
    return 2;
}

var ecpm = EcpmTable.None;
if (ecpmFile is not null)
{
    try
    {
        ecpm = EcpmTable.Read(ecpmFile);
    }
    catch (Exception e) when (e is IOException or UnauthorizedAccessException or FormatException)
    {
        Console.Error.WriteLine($"Could not read the eCPM table: {e.Message}");
        return 2;
    }
}

var notes = new List<string>();
var builder = new FigureBuilder(DateTime.UtcNow);
var studio = new StudioBuilder(ecpm, DateTime.UtcNow);
try
{
    RecordLoader.Stream(
        inputs,
        notes,
        record =>
        {
            builder.Add(record);
            studio.Add(record);
        },
        builder.AddRefused);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException or Npgsql.NpgsqlException or FormatException or ArgumentException)
{
    Console.Error.WriteLine($"Could not read the input: {e.Message}");
    return 2;
}

foreach (string note in notes)
{
    Console.WriteLine(note);
}

var figures = builder.Build();
figures.Studio = studio.Build();
if (figures.Clamped > 0)
{
    Console.WriteLine($"{figures.Clamped} records are dated before {FigureBuilder.Earliest:yyyy-MM-dd} or after tomorrow; they count in the totals, not per day.");
}

if (figures.Refused > 0)
{
    Console.WriteLine($"refused: {figures.Refused}, by reason: " + string.Join("; ", figures.RefusedByReason.Select(p => $"{p.Value} {p.Key}")));
}

File.WriteAllText(output, HtmlReport.Render(figures, notes, DateTime.UtcNow));
Console.WriteLine($"Wrote {Path.GetFullPath(output)}: {figures.Records} records, {figures.Installs} installs, {figures.Sessions} sessions, {figures.Levels.Count} levels.");
return 0;
