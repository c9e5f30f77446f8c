using System.Text;
using System.Text.Json;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Storage;

public sealed class PreferenceStoreTests : IDisposable
{
    private readonly ScratchFolder _folder = new();
    private readonly LogCapture _log = new();

    private string PrefsPath => _folder.File("prefs.json");

    public void Dispose()
    {
        _log.Dispose();
        _folder.Dispose();
    }

    private static Dictionary<string, string> ReadFile(string path)
    {
        using var doc = JsonDocument.Parse(File.ReadAllBytes(path));
        return doc.RootElement.EnumerateObject().ToDictionary(p => p.Name, p => p.Value.GetString()!);
    }

    private string[] BrokenCopies() => Directory.GetFiles(_folder.Path, "prefs.json.broken-*");

    [Fact]
    public void Values_survive_into_a_new_instance_and_the_file_maps_keys_to_texts()
    {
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
            Assert.True(store.Flush());
            Assert.False(File.Exists(store.FilePath));

            store.SetString("k", "v");
            Assert.True(store.Flush());
        }

        Assert.Equal("v", ReadFile(_folder.File("sub/dir/prefs.json"))["k"]);
    }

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
        Assert.Single(BrokenCopies());
    }

    [Fact]
    public void Entries_that_are_not_texts_are_skipped_the_rest_kept_and_the_original_copied()
    {
        var original = "{\"GameData\":\"keep\",\"count\":5,\"flag\":true,\"nested\":{\"a\":\"b\"}}";
        File.WriteAllText(PrefsPath, original);

        using var store = new PreferenceStore(PrefsPath);

        Assert.Equal("keep", store.GetString("GameData"));
        Assert.False(store.HasKey("count"));
        Assert.False(store.HasKey("nested"));
        Assert.True(_log.HasWarning("count, flag, nested"));
        Assert.Equal(original, File.ReadAllText(Assert.Single(BrokenCopies())));
    }

    [Fact]
    public void A_file_with_a_byte_order_mark_loads()
    {
        File.WriteAllBytes(PrefsPath, [0xEF, 0xBB, 0xBF, .. Encoding.UTF8.GetBytes("{\"sounds_settings_key\":\"False\"}")]);

        using var store = new PreferenceStore(PrefsPath);

        Assert.Equal("False", store.GetString("sounds_settings_key", "True"));
        Assert.Empty(BrokenCopies());
    }

    [Fact]
    public void A_change_reaches_the_disk_shortly_without_Flush()
    {
        using var store = new PreferenceStore(PrefsPath, TimeSpan.FromMilliseconds(20));

        store.SetString("GameData", "written by the timer");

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
        var store = new PreferenceStore(PrefsPath, TimeSpan.FromHours(1));
        store.SetString("GameData", "at quit");
        Assert.False(File.Exists(PrefsPath));

        store.Close();
        Assert.Equal("at quit", ReadFile(PrefsPath)["GameData"]);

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

        File.Delete(blocker);
        Assert.True(store.Flush());
        Assert.Equal("pending", ReadFile(path)["GameData"]);
    }

    [Fact]
    public void Changes_from_many_threads_all_land()
    {
        using (var store = new PreferenceStore(PrefsPath, TimeSpan.FromMilliseconds(1)))
        {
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
        store.SetString("k", null!);
        store.DeleteKey(null!);

        Assert.Equal("d", store.GetString(null!, "d"));
        Assert.False(store.HasKey(null!));
        Assert.Equal("v", store.GetString("k"));
        Assert.True(_log.HasWarning("SetString(\"k\") called without a value"));
    }
}
