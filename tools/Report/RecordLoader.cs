using System.Text.Json;
using Microsoft.Data.Sqlite;
using Npgsql;

namespace FuseTown.Report;

/// <summary>
/// Reads records from what the report is given: a data folder (its analytics/events.jsonl and the uploader's
/// quarantine), events files, folders holding events files, the collector's SQLite database, or its
/// PostgreSQL store (a postgres:// address). Records stream through one at a time; a record seen twice
/// (same install and seq, say a file copied beside the database it was uploaded to) counts once.
/// </summary>
internal static class RecordLoader
{
    /// <summary>Every record, in a list: for small inputs and tests.</summary>
    public static List<AnalyticsRecord> Load(IEnumerable<string> inputs, List<string> notes)
    {
        var records = new List<AnalyticsRecord>();
        Stream(inputs, notes, records.Add, _ => { });
        return records;
    }

    /// <summary>Hands each record to <paramref name="take"/> and each quarantined record's reason to <paramref name="refused"/>.</summary>
    public static void Stream(IEnumerable<string> inputs, List<string> notes, Action<AnalyticsRecord> take, Action<string> refused)
    {
        ArgumentNullException.ThrowIfNull(inputs);
        ArgumentNullException.ThrowIfNull(notes);
        ArgumentNullException.ThrowIfNull(take);
        ArgumentNullException.ThrowIfNull(refused);
        var seen = new Dictionary<string, SeqSet>(StringComparer.Ordinal);
        foreach (string input in inputs)
        {
            foreach (var (source, lines, quarantine) in Sources(input, notes))
            {
                if (quarantine)
                {
                    int set = 0;
                    foreach (string line in lines)
                    {
                        if (QuarantineReason(line) is { } reason)
                        {
                            refused(reason);
                            set++;
                        }
                    }

                    notes.Add($"{source}: {set} records the collector refused");
                    continue;
                }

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

                    if (record.Install is { } install && record.Seq is { } seq)
                    {
                        if (!seen.TryGetValue(install, out var seqs))
                        {
                            seqs = new SeqSet();
                            seen[install] = seqs;
                        }

                        if (!seqs.Add(seq))
                        {
                            twice++;
                            continue;
                        }
                    }

                    take(record);
                    read++;
                }

                notes.Add($"{source}: {read} records" + (bad > 0 ? $", {bad} unreadable lines skipped" : "") + (twice > 0 ? $", {twice} already seen" : ""));
            }
        }
    }

    private static bool IsQuarantine(string path) => Path.GetFileName(path).StartsWith("quarantine.jsonl", StringComparison.Ordinal);

    private static IEnumerable<(string Source, IEnumerable<string> Lines, bool Quarantine)> Sources(string input, List<string> notes)
    {
        if (input.StartsWith("postgres://", StringComparison.OrdinalIgnoreCase) || input.StartsWith("postgresql://", StringComparison.OrdinalIgnoreCase))
        {
            yield return (AnalyticsCollector.PostgresAddress.Shown(input), PostgresLines(input), false);
        }
        else if (Directory.Exists(input))
        {
            string dataFile = Path.Combine(input, "analytics", "events.jsonl");
            var files = File.Exists(dataFile)
                ? Directory.EnumerateFiles(Path.Combine(input, "analytics"), "quarantine.jsonl*").Order(StringComparer.Ordinal).Prepend(dataFile).ToList()
                : Directory.EnumerateFiles(input, "*.jsonl*", SearchOption.AllDirectories)
                    .Where(f => f.EndsWith(".jsonl", StringComparison.Ordinal) || IsQuarantine(f))
                    .Order(StringComparer.Ordinal).ToList();
            var databases = Directory.EnumerateFiles(input, "*.db", SearchOption.TopDirectoryOnly).Order(StringComparer.Ordinal).ToList();
            if (files.Count == 0 && databases.Count == 0)
            {
                notes.Add($"{input}: no events file or database found");
            }

            foreach (string file in files)
            {
                yield return (file, File.ReadLines(file), IsQuarantine(file));
            }

            foreach (string database in databases)
            {
                yield return (database, DatabaseLines(database), false);
            }
        }
        else if (!File.Exists(input))
        {
            notes.Add($"{input}: no such file or folder");
        }
        else if (IsSqlite(input))
        {
            yield return (input, DatabaseLines(input), false);
        }
        else
        {
            yield return (input, File.ReadLines(input), IsQuarantine(input));
        }
    }

    private static string? QuarantineReason(string line)
    {
        try
        {
            using var document = JsonDocument.Parse(line);
            return document.RootElement.ValueKind == JsonValueKind.Object &&
                document.RootElement.TryGetProperty("reason", out var reason) && reason.ValueKind == JsonValueKind.String
                ? reason.GetString()
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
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

    // Rows come as the server sends them; nothing is held but the row being read.
    private static IEnumerable<string> PostgresLines(string address)
    {
        using var source = NpgsqlDataSource.Create(AnalyticsCollector.PostgresAddress.ToConnectionString(address));
        using var connection = source.OpenConnection();
        using var command = new NpgsqlCommand("SELECT json FROM events ORDER BY install, seq", connection) { CommandTimeout = 0 };
        using var reader = command.ExecuteReader(System.Data.CommandBehavior.SequentialAccess);
        while (reader.Read())
        {
            yield return reader.GetString(0);
        }
    }
}
