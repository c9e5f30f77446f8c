/*
 * Checks how player settings travel between a GameSettings object and the preference file, along
 * with the key labels and the window placement that depend on them. SettingsService holds the live
 * settings; after Changed() and disposal of the store, a second PreferenceStore on the same file
 * stands in for a restart. SettingsTable drives the broader tests: a row can vary its own setting
 * and show it as text, so a row added to the table is covered without a new test. Tests that touch
 * the disk make their own ScratchFolder and so cannot see each other's files.
 */
using FuseTown.Host.Desktop;
using FuseTown.Host.Input;
using FuseTown.Host.Localization;
using FuseTown.Host.Settings;
using FuseTown.Host.Storage;
using FuseTown.Host.Tests.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Settings;

public sealed class GameSettingsTests
{
    [Fact]
    public void Every_setting_survives_a_restart_of_the_store_beside_the_entries_already_there()
    {
        using var dir = new ScratchFolder();
        string file = dir.File("prefs.json");
        using (var store = new PreferenceStore(file))
        {
            // Neither key starts with the settings prefix, so these two entries show that saving
            // settings keeps what other code stored in the same file.
            store.SetString("GameData", "{\"Coins\":5}");
            store.SetString("sounds_settings_key", "False");
            var service = new SettingsService(store);
            var s = service.Settings;
            // The values are picked to differ from the defaults, such as volume 1 and a 1280x720
            // window; a setting lost on the way would come back as its default and fail below.
            s.MasterVolume = 0.4f;
            s.MusicVolume = 0.3f;
            s.EffectsVolume = 0.2f;
            s.MusicOn = false;
            s.EffectsOn = false;
            s.Fullscreen = true;
            s.WindowWidth = 1000;
            s.WindowHeight = 600;
            s.WindowX = 40;
            s.WindowY = 30;
            s.FrameCap = FrameCap.Off;
            s.Antialiasing = true;
            s.MouseSensitivity = 2.5f;
            s.InvertY = true;
            s.UiScale = 130;
            s.Bindings.Set(InputAction.Jump, Key.J);
            s.Language = LanguageChoice.Deutsch;
            s.RelaxedTime = RelaxedTime.NoTimeLimit;
            s.ReduceFlashes = true;
            s.PauseAnywhere = true;
            // Has to run before the block ends, because the check below reads only what reached
            // the file through this store.
            service.Changed();
        }

        using var again = new PreferenceStore(file);
        var r = new SettingsService(again).Settings;
        Assert.Equal((0.4f, 0.3f, 0.2f, false, false, true), (r.MasterVolume, r.MusicVolume, r.EffectsVolume, r.MusicOn, r.EffectsOn, r.Fullscreen));
        // The position is nullable, unlike the size: a window that was never placed has none, and
        // the .Value reads also fail if it was not restored.
        Assert.Equal((1000, 600, 40, 30), (r.WindowWidth, r.WindowHeight, r.WindowX!.Value, r.WindowY!.Value));
        Assert.Equal((FrameCap.Off, true, 2.5f, true, 130), (r.FrameCap, r.Antialiasing, r.MouseSensitivity, r.InvertY, r.UiScale));
        Assert.Equal(Key.J, r.Bindings[InputAction.Jump]);
        Assert.Equal((LanguageChoice.Deutsch, RelaxedTime.NoTimeLimit, true, true), (r.Language, r.RelaxedTime, r.ReduceFlashes, r.PauseAnywhere));
        // With the cap off, the target rate reads 0, which stands for no limit rather than for a
        // rate.
        Assert.Equal(0, r.TargetFps);
        Assert.Equal("{\"Coins\":5}", again.GetString("GameData"));
        Assert.Equal("False", again.GetString("sounds_settings_key"));
    }

    [Fact]
    public void The_language_and_play_options_stay_out_of_the_file_until_they_are_set()
    {
        using var dir = new ScratchFolder();
        using var store = new PreferenceStore(dir.File("prefs.json"));
        var service = new SettingsService(store);
        service.Changed();
        // Saving untouched settings must not write these four keys. The key is passed as the
        // failure message too, so a failing run says which one was written.
        Assert.All(new[] { "language", "relaxed_time", "reduce_flashes", "pause_anywhere" }, k => Assert.False(store.HasKey(GameSettings.Prefix + k), k));
        Assert.DoesNotContain("language", service.Settings.Describe(), StringComparison.Ordinal);

        // Returning to the default has to overwrite the entry. If a save skipped every value equal
        // to its default, the earlier "true" would stay in the file and come back at the next
        // start.
        service.Settings.ReduceFlashes = true;
        service.Changed();
        service.Settings.ReduceFlashes = false;
        service.Changed();
        Assert.Equal("false", store.GetString("settings.reduce_flashes"));
    }

    public static TheoryData<string> Rows => [.. SettingsTable.All.Select(r => r.Key)];

    /// <summary>Each row of the table, changed as a player would, comes back after a restart, alone and beside every other.</summary>
    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_setting_in_the_table_survives_a_restart(string key)
    {
        // Single throws on a missing or repeated key, so this lookup also requires the table's
        // keys to be unique.
        var row = SettingsTable.All.Single(r => r.Key == key);
        using var dir = new ScratchFolder();
        string file = dir.File("prefs.json");
        string changed;
        using (var store = new PreferenceStore(file))
        {
            var service = new SettingsService(store);
            string before = row.Shown(service.Settings);
            row.Vary(service.Settings);
            changed = row.Shown(service.Settings);
            // Guards the test itself: if Vary changed nothing, the round trip would pass even for
            // a setting that is never saved.
            Assert.NotEqual(before, changed);
            service.Changed();
        }

        using var again = new PreferenceStore(file);
        var back = GameSettings.Load(again);
        Assert.Equal(changed, row.Shown(back));
        // The other rows are compared with a fresh object, which catches a row that writes under
        // another row's key or whose Vary touches a second setting.
        Assert.All(SettingsTable.All.Where(r => r != row), other => Assert.Equal(other.Shown(new GameSettings()), other.Shown(back)));
    }

    [Fact]
    public void The_log_line_names_every_setting_and_only_keys_that_differ()
    {
        var s = new GameSettings();
        string standard = s.Describe();
        // Options such as language and pause anywhere are absent here because they are named only
        // once they differ from their default.
        Assert.Equal("volume 1/1/1, music on, effects on, window 1280x720, frame cap Fps60, smoothing off, mouse 1x, interface 100 %, keys standard", standard);
        foreach (var row in SettingsTable.All)
        {
            // Each row is varied alone on a fresh object to prove that it shows in the line by
            // itself, and also on the shared s, which therefore has every row changed when the
            // loop ends.
            var one = new GameSettings();
            row.Vary(one);
            Assert.True(one.Describe() != standard, $"{row.Key} changed is not in the log line");
            row.Vary(s);
        }

        // Rows added later come after these, in the table's order.
        Assert.StartsWith("volume 0.95/0.95/0.95, music off, effects off, window 1281x721 at 40,30 full screen, frame cap Fps120, smoothing on, mouse 0.9x inverted, interface 110 %, keys MoveForward=A, language English, clock half, flashes reduced, pause anywhere, play data not shared, replays not recorded", s.Describe(), StringComparison.Ordinal);
    }

    /// <summary>
    /// Several values are near misses. "2" is refused although .NET enum parsing takes numerals,
    /// "1e3" although it equals 1000, and F12 and Start although they name real inputs, because
    /// those cannot be bound.
    /// </summary>
    [Theory]
    [InlineData("settings.relaxed_time", "Slow", "not one of")]
    [InlineData("settings.master_volume", "loud", "not a number")]
    [InlineData("settings.invert_y", "yes", "neither true nor false")]
    [InlineData("settings.frame_cap", "2", "not one of")]
    [InlineData("settings.frame_cap", "Fps90", "not one of")]
    [InlineData("settings.ui_scale", "1e3", "not a whole number")]
    [InlineData("settings.key.Jump", "F12", "not a key that can be bound")]
    [InlineData("settings.key.Use", "Banana", "not a key that can be bound")]
    [InlineData("settings.pad.Use", "Start", "not a gamepad button that can be bound")]
    [InlineData("settings.pad.Jump", "Trigger", "not a gamepad button that can be bound")]
    public void A_stored_value_that_cannot_be_read_keeps_the_default_and_says_which_key(string key, string value, string complaint)
    {
        using var dir = new ScratchFolder();
        // The capture is in place before the load, since the warnings are logged while Load runs.
        using var log = new LogCapture();
        using var store = new PreferenceStore(dir.File("prefs.json"));
        store.SetString(key, value);

        var s = GameSettings.Load(store);

        Assert.True(log.HasWarning($"\"{key}\" holds \"{value}\""), "no warning naming the key");
        Assert.Contains(log.Messages(FuseTown.Host.Diagnostics.LogLevel.Warning), m => m.Contains(complaint, StringComparison.Ordinal));
        var defaults = new GameSettings();
        // Every case checks the whole group, not just its own key, so an unreadable entry may not
        // disturb its neighbours either.
        Assert.Equal((defaults.MasterVolume, defaults.InvertY, defaults.FrameCap, defaults.UiScale), (s.MasterVolume, s.InvertY, s.FrameCap, s.UiScale));
        Assert.Equal(Key.Space, s.Bindings[InputAction.Jump]);
        Assert.Equal(Key.E, s.Bindings[InputAction.Use]);
        Assert.True(s.Pad.AtDefault(), "a button that cannot be read moved another");
    }

    /// <summary>
    /// A number that can be read but lies outside its range is clamped, not replaced by the
    /// default: -2 gives volume 0, where falling back would give 1.
    /// </summary>
    [Theory]
    [InlineData("settings.master_volume", "7", 1f)]
    [InlineData("settings.master_volume", "-2", 0f)]
    [InlineData("settings.mouse_sensitivity", "0", GameSettings.MinSensitivity)]
    public void Numbers_out_of_range_are_brought_into_it(string key, string value, float expected)
    {
        using var dir = new ScratchFolder();
        using var store = new PreferenceStore(dir.File("prefs.json"));
        store.SetString(key, value);
        var s = GameSettings.Load(store);
        // The key's ending picks the property to read. A case for any setting other than a volume
        // or the sensitivity needs a branch of its own here, and a volume other than the master
        // would read the wrong one.
        Assert.Equal(expected, key.EndsWith("volume", StringComparison.Ordinal) ? s.MasterVolume : s.MouseSensitivity);
    }

    [Fact]
    public void Labels_name_the_bound_keys_and_leave_unknown_names_alone()
    {
        var b = new KeyBindings();
        b.Set(InputAction.Use, Key.K);
        // {Nope} matches no action and the last brace is never closed; both are copied through as
        // they stand instead of throwing or vanishing.
        Assert.Equal("K use, SPACE jump, {Nope} and {", BindingLabel.Expand("{Use} use, {Jump} jump, {Nope} and {", b));
        Assert.Equal(InputAction.None, b.ClashWith(InputAction.Use));
        // Binding a key that is already taken is allowed; the clash is only reported through
        // ClashWith. A key that cannot be bound, such as Escape below, is refused by Set returning
        // false.
        b.Set(InputAction.Drop, Key.K);
        Assert.Equal(InputAction.Drop, b.ClashWith(InputAction.Use));
        Assert.False(b.Set(InputAction.Car, Key.Escape));
    }

    /// <summary>
    /// The numbers run position, size, monitor size, then the expected position and size. In the
    /// second case 1920 - 800 = 1120 and 1080 - 600 = 480 are the furthest places where the window
    /// still fits. In the last, the window is larger than the monitor and shrinks to 1280x720.
    /// </summary>
    [Theory]
    [InlineData(100, 50, 800, 600, 1920, 1080, 100, 50, 800, 600)]
    [InlineData(1800, 1000, 800, 600, 1920, 1080, 1120, 480, 800, 600)]
    [InlineData(-500, -20, 800, 600, 1920, 1080, 0, 0, 800, 600)]
    [InlineData(0, 0, 2560, 1440, 1280, 720, 0, 0, 1280, 720)]
    public void A_restored_window_is_kept_on_its_monitor(int x, int y, int w, int h, int mw, int mh, int ex, int ey, int ew, int eh)
    {
        Assert.Equal((ex, ey, ew, eh), WindowPlacement.Clamp(x, y, w, h, mw, mh));
    }
}
