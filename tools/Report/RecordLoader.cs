/*
 * Collects records from a mix of inputs into one list and adds a note per source on what was read.
 * Load asks Sources to resolve an input into named sequences of lines; lines from files and from
 * databases then go through the same parsing and the same duplicate check. Database lines are
 * produced lazily: the connection opens when Load starts on them and closes when it is done, so
 * errors while reading surface from Load.
 */
using Microsoft.Data.Sqlite;

namespace FuseTown.Report;

/// <summary>
/// Reads records from what the report is given: a data folder (its analytics/events.jsonl), events files,
/// folders holding events files, or the collector's SQLite database. A record seen twice (same install and
/// seq, say a file copied beside the database it was uploaded to) counts once.
/// </summary>
internal static class RecordLoader
{
    public static List<AnalyticsRecord> Load(IEnumerable<string> inputs, List<string> notes)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        ArgumentNullException.ThrowIfNull(notes);
        var records = new List<AnalyticsRecord>();
        // Shared by the inputs, so the first copy of a record wins, whichever input it comes from.
        // A record without install or seq is not checked and stays.
        var seen = new HashSet<(string, long)>();
        foreach (string input in inputs)
        {
            foreach (var (source, lines) in Sources(input, notes))
            {
                int read = 0;
                int bad = 0;
                int twice = 0;
                foreach (string line in lines)
                {
                    if (line.Length == 0)
                    {
                        continue;
                    }

                    var record = AnalyticsRecord.Parse(line);
                    if (record is null)
                    {
                        bad++;
                        continue;
                    }

                    if (record.Install is { } install && record.Seq is { } seq && !seen.Add((install, seq)))
                    {
                        twice++;
                        continue;
                    }

                    records.Add(record);
                    read++;
                }

                notes.Add($"{source}: {read} records" + (bad > 0 ? $", {bad} unreadable lines skipped" : "") + (twice > 0 ? $", {twice} already seen" : ""));
            }
        }

        return records;
    }

    private static IEnumerable<(string Source, IEnumerable<string> Lines)> Sources(string input, List<string> notes)
    {
        if (Directory.Exists(input))
        {
            // This file, when present, takes the place of the search through subfolders; databases
            // directly in the folder are read in both cases. Sorting keeps the load order stable,
            // and with it which copy of a duplicate is kept.
            string dataFile = Path.Combine(input, "analytics", "events.jsonl");
            var files = File.Exists(dataFile)
                ? [dataFile]
                : Directory.EnumerateFiles(input, "*.jsonl", SearchOption.AllDirectories).Order(StringComparer.Ordinal).ToList();
            var databases = Directory.EnumerateFiles(input, "*.db", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0 && databases.Count == 0)
            {
                notes.Add($"{input}: no events file or database found");
            }

            foreach (string file in files)
            {
                yield return (file, File.ReadLines(file));
            }

            foreach (string database in databases)
            {
                yield return (database, DatabaseLines(database));
            }
        }
        else if (!File.Exists(input))
        {
            notes.Add($"{input}: no such file or folder");
        }
        else if (IsSqlite(input))
        {
            yield return (input, DatabaseLines(input));
        }
        else
        {
            yield return (input, File.ReadLines(input));
        }
    }

    private static bool IsSqlite(string path)
    {
        // Goes by the first 16 bytes and not by the file name: 15 characters and a zero byte. A
        // shorter file, an empty one included, does not match and is read as lines.
        Span<byte> header = stackalloc byte[16];
        using var stream = File.OpenRead(path);
        return stream.Read(header) == 16 && header.SequenceEqual("SQLite format 3\0"u8);
    }

    private static IEnumerable<string> DatabaseLines(string path)
    {
        // Read-only mode keeps the report from changing or creating a database; without pooling
        // the file is released once the connection is disposed.
        var builder = new SqliteConnectionStringBuilder { DataSource = path, Mode = SqliteOpenMode.ReadOnly, Pooling = false };
        using var connection = new SqliteConnection(builder.ToString());
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json FROM events ORDER BY install, seq";
        using var reader = command.ExecuteReader();
        while (reader.Read())
        {
            yield return reader.GetString(0);
        }
    }
}
