/*
 * Gathers one bug report as a zip, all of it inside Write, which builds each entry in memory and
 * stores it through Add. The window's report hook calls Write without an exception and the
 * unhandled-exception handler calls it with one, which changes the mark, the facts and whether a
 * toast appears. The replay header and the preferences pass through NameRemoved on the way in, as
 * copies, so the running game and its recorder keep their own values. A failed file operation ends
 * in a log line and null instead of an exception.
 */
using System.Globalization;
using System.IO.Compression;
using System.Runtime.InteropServices;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using FuseTown.Game.Core;
using FuseTown.Host.Android;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Replay;
using FuseTown.Host.Settings;
using FuseTown.Host.Storage;

namespace FuseTown;

/// <summary>
/// Writes &lt;data dir&gt;/reports/&lt;time&gt;.zip: the replay so far (it plays to the frame the report was asked
/// at), the log's last lines, prefs.json without the player's name, a screenshot when the window could take
/// one, and facts.txt (build, settings, machine, window, and for a crash the exception).
/// </summary>
internal sealed class BugReporter(GameHost host, ReplayRecorder recorder, string dataDir)
{
    public const int LogLines = 300;
    /// <summary>
    /// Held for the whole of Write, so two threads asking at once write their reports one after the
    /// other.
    /// </summary>
    private readonly object _gate = new();

    public static string FolderOf(string dataDir) => Path.Combine(dataDir, "reports");

    /// <summary>Writes the report; returns its path, or null when it could not be written (said in the log).</summary>
    public string? Write(string how, byte[]? screenshot, string windowFacts, Exception? crash = null)
    {
        lock (_gate)
        {
            string folder = FolderOf(dataDir);
            // UTC down to the millisecond makes names sort by time. Opening in Create mode refuses
            // a name that is already taken, which ends in the null return, not in an overwrite.
            string path = Path.Combine(folder, DateTime.UtcNow.ToString("yyyyMMdd-HHmmss-fff", CultureInfo.InvariantCulture) + ".zip");
            try
            {
                Directory.CreateDirectory(folder);
                // Marked before the summary and the records are read, so both are taken from the
                // recorder after the mark. Only the exception's type goes here; its full text goes
                // to facts.txt.
                recorder.Mark(crash == null ? $"bug report ({how})" : "crash: " + crash.GetType().Name);
                var summary = recorder.Summarize();
                // The run is still going when a report is asked for, so "quit" would mislead. The
                // changed summary feeds both the replay and facts.txt, which therefore agree.
                if (summary.Result == "quit")
                {
                    summary.Result = "playing";
                }

                // The block ends before success is logged because closing the archive writes its
                // directory; until then the zip is not readable.
                using (var zip = ZipFile.Open(path, ZipArchiveMode.Create))
                {
                    Add(zip, "replay" + ReplayFile.Extension, ReplayFile.ToBytes(WithoutName(recorder.Header), recorder.RecordsCopy(), summary));
                    Add(zip, "log.txt", Encoding.UTF8.GetBytes(LastLogLines()));
                    Add(zip, "prefs.json", Encoding.UTF8.GetBytes(PrefsWithoutName()));
                    if (screenshot != null)
                    {
                        Add(zip, "screenshot.png", screenshot);
                    }

                    Add(zip, "facts.txt", Encoding.UTF8.GetBytes(Facts(how, windowFacts, summary, crash)));
                }

                Log.Info($"Bug report written to \"{path}\" ({how}).");
                if (crash == null)
                {
                    using var bound = host.Bind();
                    Toast.Show("Bug report saved: " + path, 6);
                }

                return path;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
            {
                Log.Error($"The bug report could not be written to \"{path}\": {e.Message}");
                return null;
            }
        }
    }

    private static void Add(ZipArchive zip, string name, byte[] bytes)
    {
        var entry = zip.CreateEntry(name, CompressionLevel.Optimal);
        // An archive being created allows one open entry at a time, so this stream must close
        // before the next Add.
        using var s = entry.Open();
        s.Write(bytes);
    }

    private string LastLogLines()
    {
        string log = Path.Combine(dataDir, "logs", "game.log");
        try
        {
            // The running game's log sink still has this file open for writing, so the sharing
            // flags must allow that.
            using var f = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite | FileShare.Delete);
            using var r = new StreamReader(f, Encoding.UTF8);
            var lines = new Queue<string>(LogLines + 1);
            for (string? line = r.ReadLine(); line != null; line = r.ReadLine())
            {
                lines.Enqueue(line);
                // Drops the oldest line as soon as there are 301, so memory stays bounded however
                // long the log is: of 1000 lines, 701 to 1000 remain.
                if (lines.Count > LogLines)
                {
                    lines.Dequeue();
                }
            }

            return string.Join('\n', lines) + "\n";
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // The message takes the log's place in the report, so a missing or locked log doesn't
            // cost the other entries.
            return $"(the log \"{log}\" could not be read: {e.Message})\n";
        }
    }

    // The stored progress keeps everything but the player's name.
    private string PrefsWithoutName()
    {
        // Without a preference store the entry is an empty JSON object.
        var values = host.GetService<PreferenceStore>()?.Snapshot() ?? new SortedDictionary<string, string>(StringComparer.Ordinal);
        var o = new JsonObject();
        foreach (var (k, v) in values)
        {
            o[k] = k == "GameData" ? NameRemoved(v, string.Empty) : v;
        }

        return o.ToJsonString(new JsonSerializerOptions { WriteIndented = true, Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping });
    }

    // The replay's copy of the progress gets a stand-in name, so what shows a name still has one to show.
    private static ReplayHeader WithoutName(ReplayHeader header)
    {
        using var m = new MemoryStream();
        // The writer must be disposed before the stream is read, since that flushes its buffered
        // text.
        using (var w = new Utf8JsonWriter(m))
        {
            header.Write(w);
        }

        using var doc = JsonDocument.Parse(m.ToArray());
        var copy = ReplayHeader.Read(doc.RootElement);
        if (copy.Prefs.TryGetValue("GameData", out var data))
        {
            copy.Prefs["GameData"] = NameRemoved(data, "Player");
        }

        return copy;
    }

    private static string NameRemoved(string gameData, string standIn)
    {
        try
        {
            if (JsonNode.Parse(gameData) is JsonObject o && o.ContainsKey("PlayerName"))
            {
                o["PlayerName"] = o["PlayerName"] is null ? null : standIn;
                return o.ToJsonString();
            }

            return gameData;
        }
        catch (JsonException)
        {
            // Unparsable text may still contain the name, so none of it is passed on.
            return "(not readable as the progress record; left out)";
        }
    }

    private string Facts(string how, string windowFacts, ReplaySummary summary, Exception? crash)
    {
        var b = new StringBuilder();
        var inv = CultureInfo.InvariantCulture;
        b.Append(inv, $"Fuse Town {GameVersion.Current}\n");
        b.Append(inv, $"asked by: {how}\n");
        b.Append(inv, $"written: {DateTime.UtcNow:yyyy-MM-dd'T'HH:mm:ss'Z'}\n");
        b.Append(inv, $"os: {RuntimeInformation.OSDescription} ({RuntimeInformation.RuntimeIdentifier}), .NET {Environment.Version}, {Environment.ProcessorCount} cores\n");
        b.Append(inv, $"window: {windowFacts}\n");
        b.Append(inv, $"settings: {host.GetService<SettingsService>()?.Settings.Describe() ?? "(none)"}\n");
        b.Append(inv, $"scene: {host.ActiveSceneName}, frame {host.Clock.FrameCount}, game time {host.Clock.Time:0.###} s\n");
        b.Append(inv, $"run: {summary.Describe()}\n");
        b.Append(inv, $"replay: replay{ReplayFile.Extension}, {recorder.Frames} frames (FuseTown --replay FILE, or with --headless)\n");
        if (crash != null)
        {
            // Appending the exception itself writes its type, message, stack trace and inner
            // exceptions.
            b.Append("\nexception:\n").Append(crash).Append('\n');
        }

        return b.ToString();
    }
}
