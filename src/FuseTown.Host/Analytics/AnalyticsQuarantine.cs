using System.Globalization;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Analytics;

/// <summary>
/// Records the collector refused, set aside beside the events file (quarantine.jsonl, one JSON line each:
/// when, the answer's status, the collector's reason and the record as written) so nothing is skipped
/// unseen and a studio can look at them or send them again. Bounded: past <see cref="MaxFileBytes"/> the
/// file becomes quarantine.jsonl.1 (the one older file kept). The uploader does not send a record that is
/// already here again.
/// </summary>
public sealed class AnalyticsQuarantine
{
    public const string FileName = "quarantine.jsonl";
    public const long MaxFileBytes = 1024 * 1024;

    private readonly HashSet<(string Install, long Seq)> _held = [];

    public AnalyticsQuarantine(string folder)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(folder);
        FilePath = Path.Combine(Path.GetFullPath(folder), FileName);
        foreach (string path in new[] { FilePath + ".1", FilePath })
        {
            foreach (var id in Identities(path))
            {
                _held.Add(id);
            }
        }
    }

    public string FilePath { get; }

    public bool Holds(string install, long seq) => _held.Contains((install, seq));

    /// <summary>Sets the record aside with its reason. False (said in the log) when the file cannot be written.</summary>
    public bool Add(string line, string install, long seq, int status, string reason)
    {
        ArgumentNullException.ThrowIfNull(line);
        if (!_held.Add((install, seq)))
        {
            return true;
        }

        var text = new StringBuilder(line.Length + 160);
        text.Append("{\"at\":\"").Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append("\",\"status\":").Append(status.ToString(CultureInfo.InvariantCulture))
            .Append(",\"reason\":\"").Append(JsonEncodedText.Encode(Shorten(reason)).Value).Append('"')
            .Append(",\"record\":").Append(line).Append("}\n");
        try
        {
            Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
            var info = new FileInfo(FilePath);
            if (info.Exists && info.Length + text.Length > MaxFileBytes)
            {
                File.Move(FilePath, FilePath + ".1", overwrite: true);
            }

            File.AppendAllText(FilePath, text.ToString());
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics upload: could not set a refused record aside in {FilePath}: {e.Message}");
            return false;
        }
    }

    private static string Shorten(string reason) => reason.Length <= 500 ? reason : reason[..500] + "...";

    private static IEnumerable<(string, long)> Identities(string path)
    {
        if (!File.Exists(path))
        {
            yield break;
        }

        string[] lines;
        try
        {
            lines = File.ReadAllLines(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            yield break;
        }

        foreach (string line in lines)
        {
            (string, long)? id = null;
            try
            {
                using var document = JsonDocument.Parse(line);
                if (document.RootElement.ValueKind == JsonValueKind.Object &&
                    document.RootElement.TryGetProperty("record", out var record) && record.ValueKind == JsonValueKind.Object &&
                    record.TryGetProperty("install", out var install) && install.ValueKind == JsonValueKind.String &&
                    record.TryGetProperty("seq", out var seq) && seq.TryGetInt64(out long n))
                {
                    id = (install.GetString()!, n);
                }
            }
            catch (Exception e) when (e is JsonException or InvalidOperationException)
            {
            }

            if (id is { } found)
            {
                yield return found;
            }
        }
    }
}
