/*
 * Exercises PreferenceStore against real files: loading, delayed and explicit writes, closing,
 * damaged or unreadable files, symbolic links and use from several threads. Most tests put bytes
 * at PrefsPath, open a store on them, change something, then close the store and read the file
 * back with a separate JSON parser, so a mistake in the store's own reading cannot hide one in its
 * writing. The delay passed to the constructor decides who writes: an hour leaves it to Flush or
 * Close, a few milliseconds lets the timer do it.
 */
using System.Text;
using System.Text.Json;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    /// <summary>
    /// xUnit builds a new instance of this class for each test case, so every case gets its own
    /// folder and its own log capture, both released in Dispose.
    /// </summary>
    private readonly ScratchFolder _folder = new();
    private readonly LogCapture _log = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    /// <summary>
    /// Reads the file without going through the store. It throws on torn JSON, on a repeated key
    /// and on a value such as a number or an object, so calling it also checks that the file is a
    /// whole, flat map of texts.
    /// </summary>
    private static Dictionary<string, string> ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    private string[] BrokenCopies() => Directory.GetFiles(_folder.Path, "prefs.json.broken-*");

    [Fact]
    public void Values_survive_into_a_new_instance_and_the_file_maps_keys_to_texts()
    {
        // Each value strains the escaping in its own way: quotes and backslashes, an empty text,
        // both kinds of line ending, a line separator, a control character, a character outside
        // the basic plane, and a long text.
        var tricky = new Dictionary<string, string>
        {
            ["GameData"] = "{\"LevelCompleted\":3,\"Coins\":150,\"PlayerName\":\"Zoë \\\"Z\\\"\",\"SetPlayerName\":true}",
            ["sounds_settings_key"] = "False",
            ["empty"] = "",
            ["lines"] = "one\ntwo\r\nthree\ttab \u2028 \u0001",
            ["unicode key ✓"] = "emoji 🎆 and back\\slash",
            ["long"] = new string('x', 100_000),
        };

        using (var store = new PreferenceStore(PrefsPath))
        {
            foreach (var (k, v) in tricky)
            {
                store.SetString(k, v);
            }

            // Only the final state may reach the file: a key set and then deleted is absent, and a
            // key set twice holds the later value. No Flush is called, so closing the store does
            // the write.
            store.SetString("gone", "soon");
            store.DeleteKey("gone");
            store.SetString("sounds_settings_key", "True");
        }

        tricky["sounds_settings_key"] = "True";
        Assert.Equal(tricky, ReadFile(PrefsPath));
        Assert.False(File.Exists(PrefsPath + ".tmp"));

        using var again = new PreferenceStore(PrefsPath);
        foreach (var (k, v) in tricky)
        {
            Assert.True(again.HasKey(k));
            Assert.Equal(v, again.GetString(k, "default"));
        }

        Assert.False(again.HasKey("gone"));
        Assert.Equal("default", again.GetString("gone", "default"));
        Assert.Empty(BrokenCopies());
    }

    [Fact]
    public void A_missing_file_is_an_empty_store_and_nothing_is_written_until_something_changes()
    {
        using (var store = new PreferenceStore(_folder.File("sub/dir/prefs.json")))
        {
            Assert.False(store.HasKey("GameData"));
            Assert.Equal("", store.GetString("GameData"));
            // With nothing changed, Flush has nothing to do and still reports success, without
            // creating a file. The later write has to create the missing folders sub/dir as well.
            Assert.True(store.Flush());
            Assert.False(File.Exists(store.FilePath));

            store.SetString("k", "v");
            Assert.True(store.Flush());
        }

        Assert.Equal("v", ReadFile(_folder.File("sub/dir/prefs.json"))["k"]);
    }

    /// <summary>
    /// Contents from which no entry can be recovered. "null", the array and the bare text are valid
    /// JSON but not an object. In the last row 0xC3 opens a two-byte character and 0x28 cannot
    /// continue it, and the file holds no GameData entry.
    /// </summary>
    public static TheoryData<string, byte[]> BrokenFiles => new()
    {
        { "torn object", Encoding.UTF8.GetBytes("{\"GameData\":\"{\\\"Coins\\\":") },
        { "empty file", [] },
        { "json null", Encoding.UTF8.GetBytes("null") },
        { "array", Encoding.UTF8.GetBytes("[\"a\",\"b\"]") },
        { "bare text", Encoding.UTF8.GetBytes("\"just text\"") },
        { "binary", [0xFF, 0xFE, 0x00, 0x7B, 0x80, 0x81] },
        { "invalid utf-8 in a string", [.. Encoding.UTF8.GetBytes("{\"k\":\""), 0xC3, 0x28, .. Encoding.UTF8.GetBytes("\"}")] },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_file_is_kept_aside_logged_and_the_store_starts_empty(string what, byte[] content)
    {
        File.WriteAllBytes(PrefsPath, content);

        using (var store = new PreferenceStore(PrefsPath))
        {
            Assert.False(store.HasKey("GameData"), what);
            Assert.True(_log.HasWarning(PrefsPath), what);

            var copy = Assert.Single(BrokenCopies());
            Assert.Equal(content, File.ReadAllBytes(copy));

            // The store is usable and its next write is a good file.
            store.SetString("GameData", "fresh");
            Assert.True(store.Flush());
        }

        Assert.Equal("fresh", ReadFile(PrefsPath)["GameData"]);
        // Still one copy: the write that replaced the broken file did not set a second one aside.
        Assert.Single(BrokenCopies());
    }

    /// <summary>
    /// The start of a GameData text as it stands inside the file, with its quotes escaped once
    /// more. It stops within the player name, so each row can put its bad byte between "Sa" and
    /// "m".
    /// </summary>
    private const string Progress = "{\\\"LevelCompleted\\\":6,\\\"Coins\\\":800,\\\"PlayerName\\\":\\\"Sa";

    /// <summary>A stored player whose name holds a bad byte, or whose file breaks off: the bytes and what must survive.</summary>
    public static TheoryData<string, byte[], string[]> DamagedFiles => new()
    {
        { "invalid UTF-8 in the name", Bytes("{\"GameData\":\"" + Progress, [0xFF], "m\\\"}\",\n \"sounds_settings_key\":\"True\"}"), ["GameData", "sounds_settings_key"] },
        { "a NUL in the name", Bytes("{\"GameData\":\"" + Progress, [0x00], "m\\\"}\",\n \"sounds_settings_key\":\"True\"}"), ["GameData", "sounds_settings_key"] },
        { "a line break in the name", Bytes("{\"GameData\":\"" + Progress, [0x0A], "m\\\"}\",\n \"sounds_settings_key\":\"True\"}"), ["GameData", "sounds_settings_key"] },
        { "torn after the progress", Bytes("{\"GameData\":\"" + Progress, [], "m\\\"}\",\n \"sounds_settings_key\":\"Tr"), ["GameData"] },
    };

    [Theory]
    [MemberData(nameof(DamagedFiles))]
    public void A_damaged_file_keeps_every_entry_that_can_be_read_and_a_copy_of_the_original(string what, byte[] content, string[] kept)
    {
        File.WriteAllBytes(PrefsPath, content);

        // With an hour's delay the timer cannot write during the test, so the check further down
        // that the file still holds its original bytes is about loading alone.
        using var store = new PreferenceStore(PrefsPath, TimeSpan.FromHours(1));

        foreach (var key in kept)
        {
            Assert.True(store.HasKey(key), what + ": " + key);
        }

        Assert.StartsWith("{\"LevelCompleted\":6,\"Coins\":800,\"PlayerName\":\"Sa", store.GetString("GameData"), StringComparison.Ordinal);
        // Rows that keep two keys have a bad byte in the name, which comes back as the replacement
        // character U+FFFD, also for the NUL and the line break. The torn row has no bad byte, so
        // its name reads "Sam".
        Assert.Contains(kept.Length == 2 ? "\"Sa\uFFFDm\"" : "\"Sam\"", store.GetString("GameData"), StringComparison.Ordinal);
        Assert.Equal(content, File.ReadAllBytes(Assert.Single(BrokenCopies())));
        // Loading repairs the entries in memory only; the damaged file itself stays as it was
        // until something is written.
        Assert.Equal(content, File.ReadAllBytes(PrefsPath));
        Assert.NotNull(store.LoadNotice);
        Assert.True(_log.HasWarning(PrefsPath + " is damaged"), what);
    }

    [Fact]
    public void A_file_that_cannot_be_read_is_never_overwritten_and_the_player_is_told()
    {
        var stored = Encoding.UTF8.GetBytes("{\"GameData\":\"precious\"}");
        File.WriteAllBytes(PrefsPath, stored);

        // The third argument takes the place of reading the file and fails as a missing permission
        // would. The contents are then unknown rather than broken, so the store blocks its writes
        // instead of starting afresh over them.
        using (var store = new PreferenceStore(PrefsPath, TimeSpan.Zero, _ => throw new UnauthorizedAccessException("Access to the path is denied.")))
        {
            Assert.False(store.HasKey("GameData"));
            Assert.True(store.WritesBlocked);
            Assert.Equal("Your saved progress could not be read, so this game will not be saved. Check the file's permissions.", store.LoadNotice);
            store.SetString("GameData", "fresh start");
            Assert.False(store.Flush());
        }

        // Checked after the store is closed, because closing must not write the refused change
        // either. No broken copy is made, since nothing could be read to judge.
        Assert.Equal(stored, File.ReadAllBytes(PrefsPath));
        Assert.Empty(BrokenCopies());
        Assert.True(_log.HasWarning(PrefsPath + " could not be read at start, so it is not overwritten"));
    }

    [Fact]
    public void A_planted_temporary_link_is_not_followed()
    {
        string victim = _folder.File("elsewhere/victim.txt");
        Directory.CreateDirectory(Path.GetDirectoryName(victim)!);
        File.WriteAllText(victim, "not yours");
        // The link sits at the name prefs.json.tmp. If saving opened that path for writing, the
        // text would land in victim.txt.
        File.CreateSymbolicLink(PrefsPath + ".tmp", victim);

        using (var store = new PreferenceStore(PrefsPath, TimeSpan.FromHours(1)))
        {
            store.SetString("GameData", "saved");
            Assert.True(store.Flush());
        }

        Assert.Equal("not yours", File.ReadAllText(victim));
        Assert.Equal("saved", ReadFile(PrefsPath)["GameData"]);
        // The saved file must be a regular file and not the link moved into place. The list below
        // shows that the link is still there and that no other temporary file stays behind.
        Assert.Null(new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal(["prefs.json", "prefs.json.tmp"], Directory.GetFileSystemEntries(_folder.Path).Select(f => Path.GetFileName(f)).Where(f => f.StartsWith("prefs", StringComparison.Ordinal) || f.StartsWith(".prefs", StringComparison.Ordinal)).Order());
    }

    /// <summary>
    /// Here the link is the preference file itself, as when a player keeps it in a synced folder.
    /// Replacing the link with a regular file would cut it off from its target, so the new text
    /// must arrive in the target.
    /// </summary>
    [Fact]
    public void A_prefs_file_that_is_a_link_is_written_through_to_its_target_and_stays_a_link()
    {
        string target = _folder.File("synced/progress.json");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        File.WriteAllText(target, "{\"GameData\":\"before\"}");
        File.CreateSymbolicLink(PrefsPath, target);

        using (var store = new PreferenceStore(PrefsPath, TimeSpan.FromHours(1)))
        {
            Assert.Equal("before", store.GetString("GameData"));
            store.SetString("GameData", "after");
            Assert.True(store.Flush());
        }

        Assert.Equal(target, new FileInfo(PrefsPath).LinkTarget);
        Assert.Equal("after", ReadFile(target)["GameData"]);
        Assert.Equal(["progress.json"], Directory.GetFiles(Path.GetDirectoryName(target)!).Select(f => Path.GetFileName(f)));
    }

    /// <summary>
    /// Joins raw bytes because a lone 0xFF cannot come out of encoding a string as UTF-8.
    /// </summary>
    private static byte[] Bytes(string before, byte[] bad, string after) => [.. Encoding.UTF8.GetBytes(before), .. bad, .. Encoding.UTF8.GetBytes(after)];

    [Fact]
    public void Entries_that_are_not_texts_are_skipped_the_rest_kept_and_the_original_copied()
    {
        var original = "{\"GameData\":\"keep\",\"count\":5,\"flag\":true,\"nested\":{\"a\":\"b\"}}";
        File.WriteAllText(PrefsPath, original);

        using var store = new PreferenceStore(PrefsPath);

        Assert.Equal("keep", store.GetString("GameData"));
        Assert.False(store.HasKey("count"));
        Assert.False(store.HasKey("nested"));
        // One warning names every skipped entry, in the order of the file. Since a later write
        // would drop them, the original is copied although it is valid JSON.
        Assert.True(_log.HasWarning("count, flag, nested"));
        Assert.Equal(original, File.ReadAllText(Assert.Single(BrokenCopies())));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_loads()
    {
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"sounds_settings_key\":\"False\"}")]);

        using var store = new PreferenceStore(PrefsPath);

        // The default differs from the stored text, so a mark that stopped the file from loading
        // would show up as "True".
        Assert.Equal("False", store.GetString("sounds_settings_key", "True"));
        Assert.Empty(BrokenCopies());
    }

    [Fact]
    public void A_change_reaches_the_disk_shortly_without_Flush()
    {
        using var store = new PreferenceStore(PrefsPath, TimeSpan.FromMilliseconds(20));

        store.SetString("GameData", "written by the timer");

        // One limit of ten seconds covers both waits. Polling lets a fast machine finish early,
        // and ReadFile throws if it ever meets a half-written file.
        var deadline = DateTime.UtcNow.AddSeconds(10);
        while (!(File.Exists(PrefsPath) && ReadFile(PrefsPath).GetValueOrDefault("GameData") == "written by the timer"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the background write never happened");
            Thread.Sleep(10);
        }

        // A later change is written too: the timer arms again after each write.
        store.DeleteKey("GameData");
        while (File.Exists(PrefsPath) && ReadFile(PrefsPath).ContainsKey("GameData"))
        {
            Assert.True(DateTime.UtcNow < deadline, "the second background write never happened");
            Thread.Sleep(10);
        }
    }

    [Fact]
    public void Close_writes_pending_changes_and_a_change_after_Close_is_written_at_once()
    {
        // The delay of an hour rules out the timer, so the file that appears after Close was
        // written by Close.
        var store = new PreferenceStore(PrefsPath, TimeSpan.FromHours(1));
        store.SetString("GameData", "at quit");
        Assert.False(File.Exists(PrefsPath));

        store.Close();
        Assert.Equal("at quit", ReadFile(PrefsPath)["GameData"]);

        // After Close the store still accepts changes but no longer delays them: SetString has
        // written the file by the time it returns. Closing a second time is allowed.
        store.SetString("late", "still kept");
        Assert.Equal("still kept", ReadFile(PrefsPath)["late"]);
        store.Close();
    }

    [Fact]
    public void A_failed_write_reports_false_logs_and_succeeds_once_the_folder_is_usable()
    {
        // The parent "folder" is a file, so the write cannot happen.
        var blocker = _folder.File("blocker");
        File.WriteAllText(blocker, "");
        var path = Path.Combine(blocker, "prefs.json");
        using var store = new PreferenceStore(path, TimeSpan.FromHours(1));

        store.SetString("GameData", "pending");
        Assert.False(store.Flush());
        Assert.True(_log.HasWarning(path));
        Assert.Equal("pending", store.GetString("GameData"));

        // Removing the file frees its path for the folder the store needs. The failed change is
        // still pending, so Flush succeeds without another SetString.
        File.Delete(blocker);
        Assert.True(store.Flush());
        Assert.Equal("pending", ReadFile(path)["GameData"]);
    }

    [Fact]
    public void Changes_from_many_threads_all_land()
    {
        using (var store = new PreferenceStore(PrefsPath, TimeSpan.FromMilliseconds(1)))
        {
            // Each of the eight workers writes only its own key, counting from 0 to 199, and
            // flushes at 0, 50, 100 and 150 while the timer may also be writing. Whatever the
            // interleaving, the closed file must hold eight keys, each at 199.
            Parallel.For(0, 8, t =>
            {
                for (int i = 0; i < 200; i++)
                {
                    store.SetString($"t{t}", i.ToString(System.Globalization.CultureInfo.InvariantCulture));
                    if (i % 50 == 0)
                    {
                        store.Flush();
                    }
                }
            });
        }

        var saved = ReadFile(PrefsPath);
        Assert.Equal(8, saved.Count);
        Assert.All(saved.Values, v => Assert.Equal("199", v));
    }

    [Fact]
    public void Missing_keys_and_values_are_refused_without_throwing()
    {
        using var store = new PreferenceStore(PrefsPath);
        store.SetString("k", "v");

        store.SetString(null!, "x");
        // A null value does not delete or blank the entry: "v" stays, and the log names the key.
        // Null keys are ignored on writing and count as absent on reading.
        store.SetString("k", null!);
        store.DeleteKey(null!);

        Assert.Equal("d", store.GetString(null!, "d"));
        Assert.False(store.HasKey(null!));
        Assert.Equal("v", store.GetString("k"));
        Assert.True(_log.HasWarning("SetString(\"k\") called without a value"));
    }
}
