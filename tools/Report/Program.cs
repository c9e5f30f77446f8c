/*
 * Runs the report from the command line: reads the arguments, loads the records, computes the
 * figures and writes the page. Control runs straight down; a problem with the arguments or a
 * caught read error ends it with code 2 and a message on the error stream, before the output file
 * is touched. The notes from loading go both to the console and into the page.
 */
using FuseTown.Report;

const string Usage = """
    Writes one HTML page of charts from the game's analytics.

    Usage: Report INPUT... -o report.html
      INPUT  a data folder (its analytics/events.jsonl), an events.jsonl file, a folder of them,
             or the collector's SQLite database
      -o     the page to write (default report.html)
    """;

var inputs = new List<string>();
string output = "report.html";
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

            // Moves i onto the file name, so the loop does not take it for an input; the last -o
            // given wins.
            output = args[++i];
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

var notes = new List<string>();
List<AnalyticsRecord> records;
try
{
    records = RecordLoader.Load(inputs, notes);
}
catch (Exception e) when (e is IOException or UnauthorizedAccessException or Microsoft.Data.Sqlite.SqliteException)
{
    Console.Error.WriteLine($"Could not read the input: {e.Message}");
    return 2;
}

foreach (string note in notes)
{
    Console.WriteLine(note);
}

var figures = ReportFigures.Compute(records);
File.WriteAllText(output, HtmlReport.Render(figures, notes, DateTime.UtcNow));
Console.WriteLine($"Wrote {Path.GetFullPath(output)}: {figures.Records} records, {figures.Installs} installs, {figures.Sessions} sessions, {figures.Levels.Count} levels.");
return 0;
