/*
 * Records what one finished test host did as a text file in which the parts that differ from run
 * to run are replaced by placeholders. GameTestHost.Dispose calls Write after the headless host
 * has been disposed and before the data folder is deleted, because the analytics and preference
 * files are read from that folder. Write finds the test's name on the call stack, numbers the file
 * from a shared counter and passes the log lines and file contents through Normalise.
 */
using System.Diagnostics;
using System.Reflection;
using System.Text;
using System.Text.RegularExpressions;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Game.Tests;

/// <summary>
/// When FUSETOWN_SNAPSHOT_DIR is set, each test host leaves a normalised record of what it did (log lines,
/// analytics file, stored preferences) named after the test, so two builds can be compared file by file
/// (scripts/behaviour-snapshot.sh). Off by default; costs nothing then.
/// </summary>
internal static partial class BehaviourSnapshot
{
    /// <summary>
    /// Snapshots taken so far in this process, by test name. It is also the lock object, as tests
    /// running side by side may dispose their hosts at the same moment.
    /// </summary>
    private static readonly Dictionary<string, int> Counts = [];

    public static void Write(IReadOnlyList<LogLine> lines, string dataDir)
    {
        string? dir = Environment.GetEnvironmentVariable("FUSETOWN_SNAPSHOT_DIR");
        if (string.IsNullOrEmpty(dir))
        {
            return;
        }

        string name = TestName();
        int n;
        lock (Counts)
        {
            // A test that disposes two hosts gets Name.001.txt and Name.002.txt, so the second
            // does not overwrite the first.
            Counts[name] = n = Counts.GetValueOrDefault(name) + 1;
        }

        var text = new StringBuilder();
        text.Append("## log\n");
        foreach (var line in lines)
        {
            text.Append(Normalise(line.ToString(), dataDir)).Append('\n');
        }

        foreach (string file in new[] { "analytics/events.jsonl", "prefs.json" })
        {
            string path = Path.Combine(dataDir, file);
            text.Append("## ").Append(file).Append('\n');
            // A missing file still leaves its heading, so the sections stay in step when two
            // records are compared.
            if (File.Exists(path))
            {
                text.Append(Normalise(File.ReadAllText(path), dataDir)).Append('\n');
            }
        }

        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, $"{name}.{n:D3}.txt"), text.ToString());
    }

    private static string TestName()
    {
        // Searches from the innermost call outwards, so this works only while the test method is
        // still on the stack. Theories match too, since their attribute derives from
        // FactAttribute.
        foreach (var frame in new StackTrace().GetFrames())
        {
            var method = frame.GetMethod();
            if (method?.GetCustomAttribute<FactAttribute>() != null)
            {
                return $"{method.DeclaringType?.Name}.{method.Name}";
            }
        }

        return "unnamed";
    }

    private static string Normalise(string text, string dataDir)
    {
        // GameTestHost names the folder with a GUID without dashes, which the Guid pattern below
        // does not match, so this step has to hide it.
        text = text.Replace(dataDir, "<data>", StringComparison.Ordinal);
        text = Timestamp().Replace(text, "<ts>");
        text = Guid().Replace(text, "<guid>");
        text = Millis().Replace(text, "<n> ms");
        text = Port().Replace(text, "127.0.0.1:<port>");
        // ${key} puts the matched prefix back: TotalScores":1234 becomes TotalScores":<score>.
        text = Score().Replace(text, "${key}<score>");
        return text;
    }

    [GeneratedRegex(@"\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d(\.\d+)?Z")]
    private static partial Regex Timestamp();

    [GeneratedRegex(@"[0-9a-f]{8}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{4}-[0-9a-f]{12}")]
    private static partial Regex Guid();

    [GeneratedRegex(@"\d+(\.\d+)? ms\b")]
    private static partial Regex Millis();

    [GeneratedRegex(@"127\.0\.0\.1:\d+")]
    private static partial Regex Port();

    // Win scores are random by design.
    [GeneratedRegex(@"(?<key>TotalScores\\?"":)\d+")]
    private static partial Regex Score();
}
