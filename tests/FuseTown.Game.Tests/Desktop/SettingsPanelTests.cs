/*
 * Drives the main menu of a headless game with scripted clicks, keys and typing, then compares
 * three things: the labels on the panels, the live settings behind them, and what a second game
 * reads back. A restart is played by quitting the first game, copying its prefs.json to a
 * temporary file and starting another game from that copy. Tests of the settings go in through
 * OpenSettings, which first clears away the name panel, and reach the key and pad bindings by the
 * sheet's Controls button. Input is only queued by the script, so frames have to run before its
 * effect is asserted.
 */
using FuseTown.Game.Audio;
using FuseTown.Game.Menus;
using FuseTown.Game.Tests.Menus;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Localization;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>The main menu's settings and controls panels, driven with the scripted mouse and keyboard.</summary>
public sealed class SettingsPanelTests
{
    /// <summary>
    /// Both prefixes end in a slash so a row's name can be appended; the sheet itself is found by
    /// trimming that slash off.
    /// </summary>
    private const string Sheet = "Canvas/SettingPanel/Frame/Sheet/";
    private const string Controls = "Canvas/ControlsPanel/Frame/";

    [Fact]
    public void Every_setting_changed_in_the_panels_is_there_again_after_a_restart()
    {
        // The name has to be new on each run, because File.Copy without an overwrite flag throws
        // when its target exists.
        string saved = Path.Combine(Path.GetTempPath(), "fusetown-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            // The block ends the first game before the second one starts; only the copied file
            // carries anything across.
            using (var game = MenuGame.ToMainMenu())
            {
                OpenSettings(game);
                var input = (ScriptedInput)game.Services.Input;

                // A real drag on the master volume: pressed at a quarter of the track.
                Press(game, input, Sheet + "MASTER_VOLUME/Slider", 0.25f);
                // Sliders are stepped instead of dragged, which gives exact values: after the
                // restart two steps up must read 1.2, one step of the interface size 110, and one
                // step down of the music 0.95.
                game.Headless.Find(Sheet + "MOUSE_SPEED/Slider").GetComponent<Slider>()!.Step(1);
                game.Headless.Find(Sheet + "MOUSE_SPEED/Slider").GetComponent<Slider>()!.Step(1);
                game.Headless.Find(Sheet + "INTERFACE_SIZE/Slider").GetComponent<Slider>()!.Step(1);
                game.Headless.Find(Sheet + "MUSIC_VOLUME/Slider").GetComponent<Slider>()!.Step(-1);
                // Each switch is clicked once, so the asserts after the restart rely on where it
                // started: the first three off, sharing on.
                game.Headless.Click(Sheet + "INVERT_MOUSE_Y/Switch");
                game.Headless.Click(Sheet + "FULL_SCREEN/Switch");
                game.Headless.Click(Sheet + "SMOOTH_EDGES/Switch");
                game.Headless.Click(Sheet + "FRAME_CAP/Choice");
                game.Headless.Click(Sheet + "SHARE_PLAY_DATA/Switch");
                // These two rows sit on the frame, outside the sheet, and are checked later
                // through the sound manager instead of the settings.
                game.Headless.Click("Canvas/SettingPanel/Frame/MusicRow/Switch");
                game.Headless.Click("Canvas/SettingPanel/Frame/EffectsRow/Switch");

                game.Headless.Click(Sheet + "Controls");
                // The click makes the row wait for a key, and the next key tapped becomes the
                // binding. Tapping K before the click would bind nothing.
                game.Headless.Click(Controls + "Use/Key");
                input.Tap(Key.K);
                game.Headless.RunFrames(3);

                // Checked in the running game first, so a failure here points at the widgets and a
                // failure further down at the saving or loading.
                var s = SettingsService.For(game.Host).Settings;
                Assert.Equal(0.25f, s.MasterVolume, 0.02f);
                Assert.Equal(Key.K, s.Bindings[InputAction.Use]);
                // Quit comes before the copy, so the copy also holds whatever is written on the
                // way out.
                game.Headless.Quit();
                File.Copy(Path.Combine(game.DataDir, "prefs.json"), saved);
            }

            using var again = MenuGame.ToMainMenu(prefsFrom: saved);
            var st = SettingsService.For(again.Host).Settings;
            // The volume came from a pointer position and gets a wide tolerance; the stepped
            // values below get a narrow one.
            Assert.Equal(0.25f, st.MasterVolume, 0.02f);
            Assert.Equal(0.95f, st.MusicVolume, 0.001f);
            Assert.Equal(1.2f, st.MouseSensitivity, 0.001f);
            Assert.Equal(110, st.UiScale);
            Assert.True(st.InvertY);
            Assert.True(st.Fullscreen);
            Assert.True(st.Antialiasing);
            Assert.Equal(FrameCap.Fps120, st.FrameCap);
            Assert.False(st.ShareAnalytics);
            Assert.Equal(Key.K, st.Bindings[InputAction.Use]);

            // The switches are remembered: the sound manager and the menu's switch pictures show them off.
            Assert.False(SoundManager.Instance!.MusicEnabled);
            Assert.False(SoundManager.Instance.EffectsEnabled);
            Assert.Equal(Sprite.MusicOff, again.Headless.Find("Canvas/SettingPanel/Frame/MusicRow/Switch/Icon").GetComponent<Image>()!.ActiveSprite);

            // The panel shows what is stored, and the progress and the sound key keep their own entries.
            OpenSettings(again);
            // OpenSettings is needed first: the asserts above read the stored values, these read
            // the widgets that show them.
            Assert.Equal(0.25f, again.Headless.Find(Sheet + "MASTER_VOLUME/Slider").GetComponent<Slider>()!.value, 0.02f);
            Assert.Equal("ON", again.Headless.Find(Sheet + "INVERT_MOUSE_Y/Switch/Label").GetComponent<Text>()!.text);
            Assert.Equal("120", again.Headless.Find(Sheet + "FRAME_CAP/Choice/Label").GetComponent<Text>()!.text);
            Assert.StartsWith("{\"LevelCompleted\":", again.Prefs.GetString("GameData"), StringComparison.Ordinal);
        }
        finally
        {
            // File.Delete does nothing when the file is missing, so a failure before the copy is
            // not hidden by a second exception here.
            File.Delete(saved);
        }
    }

    [Fact]
    public void A_key_bound_twice_is_shown_as_a_clash_Esc_keeps_the_old_key_and_reset_brings_back_every_standard_key()
    {
        using var game = MenuGame.ToMainMenu();
        var input = (ScriptedInput)game.Services.Input;
        // One bindings object is held for the whole test, so the panel's changes and the reset
        // must alter it in place; a replaced object would leave these asserts reading old keys.
        var bindings = SettingsService.For(game.Host).Settings.Bindings;
        OpenSettings(game);
        game.Headless.Click(Sheet + "Controls");
        Assert.True(MenuGame.Active(game, "Canvas/ControlsPanel"));

        // Use already has E, and Drop is still given it. A clash is allowed, and is told by the
        // message and by the red colour on the key of the other action.
        game.Headless.Click(Controls + "Drop/Key");
        Assert.Equal("PRESS A KEY", Label(game, Controls + "Drop/Key/Label"));
        input.Tap(Key.E);
        game.Headless.RunFrames(3);
        Assert.Equal(Key.E, bindings[InputAction.Drop]);
        Assert.Contains("both", Label(game, Controls + "Message"), StringComparison.Ordinal);
        Assert.Equal(Palette.CrackerRed, game.Headless.Find(Controls + "Use/Key").GetComponent<Image>()!.color);

        // Esc while a key is awaited keeps the old one and leaves both panels open.
        game.Headless.Click(Controls + "Jump/Key");
        input.Tap(Key.Escape);
        game.Headless.RunFrames(3);
        // Space is Jump's key from the start, so finding it unchanged shows that Escape was taken
        // as a cancel and not as the new key.
        Assert.Equal(Key.Space, bindings[InputAction.Jump]);
        Assert.True(MenuGame.Active(game, "Canvas/ControlsPanel"));
        Assert.True(MenuGame.Active(game, "Canvas/SettingPanel"));

        // The window's own keys cannot be taken.
        game.Headless.Click(Controls + "Jump/Key");
        input.Tap(Key.F12);
        game.Headless.RunFrames(3);
        // Unlike the clash with E, this key is refused outright: the binding stays and the message
        // gives the reason.
        Assert.Equal(Key.Space, bindings[InputAction.Jump]);
        Assert.Contains("belongs to the window", Label(game, Controls + "Message"), StringComparison.Ordinal);

        game.Headless.Click(Controls + "Reset");
        // Goes through the whole list of actions, not just Drop, so a reset that disturbed an
        // untouched key would fail too.
        foreach (var a in KeyBindings.Actions)
        {
            Assert.Equal(KeyBindings.DefaultKey(a), bindings[a]);
        }

        // The reset must also take down the last message, here the one about F12.
        Assert.Equal("Click a key to change it.", Label(game, Controls + "Message"));

        // Esc closes the front panel only: the controls, then the settings.
        input.Tap(Key.Escape);
        game.Headless.RunFrames(2);
        Assert.False(MenuGame.Active(game, "Canvas/ControlsPanel"));
        Assert.True(MenuGame.Active(game, "Canvas/SettingPanel"));
    }

    /// <summary>
    /// A key given to a second action: the clash line as ever, and the warning line at once when the two
    /// can be needed at the same moment (every pair on foot but the mission steps, which come one at a time).
    /// </summary>
    [Theory]
    [InlineData(InputAction.Drop, Key.E, "E works both “Use” and “Drop the duck” on foot,")]
    [InlineData(InputAction.Jump, Key.W, "W works both “Walk forward” and “Jump / handbrake” on foot and in the car,")]
    [InlineData(InputAction.Drop, Key.L, null)]
    public void A_key_serving_two_actions_live_at_once_is_warned_of_as_the_clash_is_made(InputAction action, Key key, string? warning)
    {
        using var game = MenuGame.ToMainMenu();
        var input = (ScriptedInput)game.Services.Input;
        OpenSettings(game);
        game.Headless.Click(Sheet + "Controls");
        // With the standard keys there is no warning, so a text found later comes from the key
        // bound below.
        Assert.Equal(string.Empty, Label(game, Controls + "Warning"));

        // The action's enum name is part of the path: InputAction.Drop gives
        // Canvas/ControlsPanel/Frame/Drop/Key.
        game.Headless.Click(Controls + action + "/Key");
        input.Tap(key);
        // A single frame is run on purpose: the warning must come with the clash itself, not with
        // some later refresh.
        game.Headless.RunFrames(1);
        // Holds for all three cases. The one with a null warning is a clash as well, but between
        // actions that are not needed at the same moment, so only the message line speaks.
        Assert.Contains("is bound to both", Label(game, Controls + "Message"), StringComparison.Ordinal);
        if (warning == null)
        {
            Assert.Equal(string.Empty, Label(game, Controls + "Warning"));
        }
        else
        {
            // Only the start is compared, which names the key, both actions and where they meet;
            // the advice after the comma may be reworded freely.
            Assert.StartsWith(warning, Label(game, Controls + "Warning"), StringComparison.Ordinal);
        }

        // After a warned case this shows that the reset clears the line; in the null case it was
        // empty already.
        game.Headless.Click(Controls + "Reset");
        Assert.Equal(string.Empty, Label(game, Controls + "Warning"));
    }

    [Fact]
    public void A_pad_button_steps_on_click_is_warned_of_when_shared_stays_out_of_the_file_at_its_standard_and_survives_a_restart()
    {
        string saved = Path.Combine(Path.GetTempPath(), "fusetown-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using (var game = MenuGame.ToMainMenu())
            {
                var pad = SettingsService.For(game.Host).Settings.Pad;
                OpenSettings(game);
                game.Headless.Click(Sheet + "Controls");
                // A dash on the label stands for an action without a pad button, as Place has
                // here.
                Assert.Equal("B", Label(game, Controls + "Use/Pad/Label"));
                Assert.Equal("-", Label(game, Controls + "Place/Pad/Label"));
                Assert.False(game.Headless.Find(Controls + "MoveForward").Transform.Find("Pad") != null, "the stick walks: no button to move");

                // X already drops and lights up, which never come at once: only Use on it is a clash.
                Assert.Equal(string.Empty, Label(game, Controls + "Warning"));
                // A pad button is not awaited like a key: each click moves the action on to the
                // next button. Use starts on B, one click gives X, and two more give the left
                // shoulder.
                game.Headless.Click(Controls + "Use/Pad");
                Assert.Equal(GamepadButton.X, pad[InputAction.Use]);
                Assert.Equal("X", Label(game, Controls + "Use/Pad/Label"));
                Assert.StartsWith("X works both “Use” and “Drop the duck” on foot,", Label(game, Controls + "Warning"), StringComparison.Ordinal);
                Assert.EndsWith("another button.", Label(game, Controls + "Warning"), StringComparison.Ordinal);
                Assert.Equal(Palette.CrackerRed, game.Headless.Find(Controls + "Use/Pad").GetComponent<Image>()!.color);

                game.Headless.Click(Controls + "Use/Pad");
                game.Headless.Click(Controls + "Use/Pad");
                Assert.Equal(GamepadButton.LeftShoulder, pad[InputAction.Use]);
                // Leaving X ends the clash, so the warning must go without a reset.
                Assert.Equal(string.Empty, Label(game, Controls + "Warning"));
                game.Headless.Quit();
                File.Copy(Path.Combine(game.DataDir, "prefs.json"), saved);
            }

            var stored = File.ReadAllText(saved);
            // The replace puts a space after the colon in compact JSON, so the check passes
            // whether the file is written compact or spaced.
            Assert.Contains("\"settings.pad.Use\": \"LeftShoulder\"", stored.Replace("\":\"", "\": \""), StringComparison.Ordinal);
            // Jump was left alone, and only buttons that differ from their standard may be
            // written.
            Assert.DoesNotContain("settings.pad.Jump", stored, StringComparison.Ordinal);

            using var again = MenuGame.ToMainMenu(prefsFrom: saved);
            // Fetched before the panel is used and read again after the reset, so this object too
            // must be changed in place.
            var back = SettingsService.For(again.Host).Settings.Pad;
            Assert.Equal(GamepadButton.LeftShoulder, back[InputAction.Use]);
            OpenSettings(again);
            again.Headless.Click(Sheet + "Controls");
            Assert.Equal("LB", Label(again, Controls + "Use/Pad/Label"));
            again.Headless.Click(Controls + "Reset");
            Assert.Equal(GamepadButton.B, back[InputAction.Use]);
            again.Headless.Quit();
            // The game started from a file holding this entry, so the reset has to remove it.
            // Writing B there instead would fail.
            Assert.False(again.Prefs.HasKey("settings.pad.Use"), "a button back at its standard stays in the file");
        }
        finally
        {
            File.Delete(saved);
        }
    }

    [Fact]
    public void The_how_to_play_rows_show_the_keys_in_force_light_up_and_place_included()
    {
        using var game = MenuGame.ToMainMenu();
        var bindings = SettingsService.For(game.Host).Settings.Bindings;
        bindings.Set(InputAction.MoveForward, Key.I);
        bindings.Set(InputAction.LightUp, Key.O);
        // Set is called here without the controls panel, so the change has to be announced by hand
        // before the rows are shown.
        SettingsService.For(game.Host).Changed();
        game.Headless.Find("Canvas/infoPanel").SetActive(true);
        game.Headless.Find("Canvas/infoPanel/Frame/Controls").SetActive(true);
        game.Headless.RunFrames(1);

        // Inactive texts are included, so a row counts even if it is hidden at the moment.
        var texts = game.Headless.Find("Canvas/infoPanel/Frame/Controls").GetComponentsInChildren<Text>(includeInactive: true).Select(t => t.text).ToList();
        Assert.Contains("IASD", texts);
        Assert.Contains("E G F O P", texts);
    }

    [Fact]
    public void Enter_confirms_the_typed_name_and_Esc_on_the_bare_menu_opens_the_exit_panel()
    {
        using var game = MenuGame.ToMainMenu();
        var input = (ScriptedInput)game.Services.Input;
        Assert.True(MenuGame.Active(game, "Canvas/EnterUrNamePanel"));

        // Enter with nothing typed leaves the panel up and never reaches the play button under it.
        game.Headless.RunForGameTime(1.2);
        game.Headless.ClickWidget("Canvas/EnterUrNamePanel/Frame/NameField");
        input.Tap(Key.Enter);
        game.Headless.RunFor(1);
        Assert.True(MenuGame.Active(game, "Canvas/EnterUrNamePanel"));
        // Still being in the menu scene is the proof that Enter did not press play.
        Assert.Equal("MainMenu", game.Host.ActiveSceneName);

        game.Headless.ClickWidget("Canvas/EnterUrNamePanel/Frame/NameField");
        input.Type("Sam");
        // The typed letters need frames to reach the field before Enter confirms what it holds.
        game.Headless.RunFrames(2);
        input.Tap(Key.Enter);
        game.Headless.RunFor(1);
        Assert.False(MenuGame.Active(game, "Canvas/EnterUrNamePanel"));
        Assert.Equal("Sam", game.Host.GetAsset<FuseTown.Game.Core.GameData>("GameData")!.PlayerName);
        Assert.Equal("MainMenu", game.Host.ActiveSceneName);

        // The name panel is closed by now, so Escape has no panel to shut and asks about leaving
        // instead.
        input.Tap(Key.Escape);
        game.Headless.RunFor(1);
        Assert.True(MenuGame.Active(game, "Canvas/exitPanel"));
    }

    [Fact]
    public void The_name_panel_takes_typing_without_a_click_and_Esc_while_typing_closes_it()
    {
        using var game = MenuGame.ToMainMenu();
        var input = (ScriptedInput)game.Services.Input;
        game.Headless.RunForGameTime(1.2);
        // No click comes before the typing: the panel must give its field the focus by itself.
        input.Type("Kim");
        game.Headless.RunFrames(2);
        Assert.Equal("Kim", game.Headless.Find("Canvas/EnterUrNamePanel/Frame/NameField").GetComponent<InputField>()!.text);

        // A click elsewhere ends the typing, and the field stays unfocused after it.
        game.Headless.ClickWidget("Canvas/EnterUrNamePanel/Frame/OK");
        game.Headless.RunFor(1);
        Assert.False(MenuGame.Active(game, "Canvas/EnterUrNamePanel"));

        // The name button opens the panel again: it takes the keys again, and Esc closes it at once.
        game.Headless.Click("Canvas/TopBar/NameBadge");
        game.Headless.RunFor(1.2);
        Assert.True(MenuGame.Active(game, "Canvas/EnterUrNamePanel"));
        // Makes sure the field really has the focus, otherwise the Escape below would not be
        // tested as one pressed while typing.
        Assert.True(game.Host.GetService<UiEventSystem>()!.TextInputActive);
        input.Tap(Key.Escape);
        game.Headless.RunFor(1);
        Assert.False(MenuGame.Active(game, "Canvas/EnterUrNamePanel"));
        // One Escape may do one thing only: if the menu acted on the same press, the exit panel
        // would be open now.
        Assert.False(MenuGame.Active(game, "Canvas/exitPanel"));
        Assert.Equal("Kim", game.Host.GetAsset<FuseTown.Game.Core.GameData>("GameData")!.PlayerName);
    }

    private static string? Label(GameTestHost game, string path) => game.Headless.Find(path).GetComponent<Text>()!.text;

    /// <summary>
    /// Every row the table gives the panel (the main menu has its own sound switches) is on it in a place
    /// of its own, is changed by its own widget, and is there again after a restart.
    /// </summary>
    [Fact]
    public void Every_row_of_the_table_is_on_the_panel_and_what_it_sets_survives_a_restart()
    {
        // The pattern also drops settings whose Row is null, which have no place on the panel.
        var rows = SettingsTable.All.Where(r => r.Row is { SoundSwitch: false }).ToList();
        // What each row showed after its change, by setting key; compared with the second game at
        // the end.
        var set = new Dictionary<string, string>();
        string saved = Path.Combine(Path.GetTempPath(), "fusetown-prefs-" + Guid.NewGuid().ToString("N") + ".json");
        try
        {
            using (var game = MenuGame.ToMainMenu())
            {
                OpenSettings(game);
                var settings = SettingsService.For(game.Host).Settings;
                var sheet = game.Headless.Find(Sheet.TrimEnd('/')).GetComponent<SettingsSheet>()!;
                // The page is part of the place, since rows on different pages may stand at the
                // same position.
                var places = new HashSet<(int Page, System.Numerics.Vector2 At)>();

                // A switch says what its setting is, on whichever page it is and whichever page was clicked.
                void SwitchShows(Setting row, string path)
                {
                    // Rows that are not switches pass through unchecked, so the loop can call this
                    // for every row.
                    if (row is BoolSetting b)
                    {
                        Assert.Equal(Strings.Get(b.Get(settings) ? "settings.on" : "settings.off"), Label(game, path + "/Switch/Label"));
                    }
                }

                foreach (var row in rows)
                {
                    // Spaces in a row's name are underscores in its object's name: MOUSE SPEED
                    // would be found under MOUSE_SPEED.
                    string path = Sheet + row.Row!.Name.Replace(' ', '_');
                    var shown = game.Headless.Find(path);
                    // The row's page must be in front before its widget is clicked. The sheet
                    // stays there until a later row needs another page.
                    int page = SettingsPages.TurnTo(sheet, shown, () => game.Headless.RunFrames(1));
                    // Add returns false for a pair already in the set, which fails the test for
                    // the second row on one spot.
                    Assert.True(places.Add((page, shown.GetComponent<RectTransform>()!.anchoredPosition)), $"{row.Key} shares its place");
                    string before = row.Shown(settings);
                    SwitchShows(row, path);
                    switch (row)
                    {
                        case BoolSetting:
                            game.Headless.Click(path + "/Switch");
                            break;
                        case IChoiceSetting:
                            game.Headless.Click(path + "/Choice");
                            break;
                        default:
                            var slider = game.Headless.Find(path + "/Slider").GetComponent<Slider>()!;
                            // A slider already at its maximum is stepped down, since a step up
                            // would change nothing and fail the check below.
                            slider.Step(slider.value < slider.maxValue ? 1 : -1);
                            break;
                    }

                    game.Headless.RunFrames(1);
                    // Without this, a widget wired to nothing would pass the restart check with
                    // its old value.
                    Assert.NotEqual(before, row.Shown(settings));
                    SwitchShows(row, path);
                    // Recorded right after the row's own change, so a later row that alters this
                    // setting too shows up as a mismatch after the restart.
                    set[row.Key] = row.Shown(settings);
                }

                game.Headless.Quit();
                File.Copy(Path.Combine(game.DataDir, "prefs.json"), saved);
            }

            using var again = MenuGame.ToMainMenu(prefsFrom: saved);
            var back = SettingsService.For(again.Host).Settings;
            Assert.All(rows, row => Assert.Equal(set[row.Key], row.Shown(back)));
        }
        finally
        {
            File.Delete(saved);
        }
    }

    private static void OpenSettings(GameTestHost game)
    {
        // A first run asks for the name first.
        if (MenuGame.Active(game, "Canvas/EnterUrNamePanel"))
        {
            game.Headless.Click("Canvas/EnterUrNamePanel/Frame/Close");
            game.Headless.RunFor(1);
        }

        game.Headless.Click("Canvas/TopBar/SettingsBtn");
        // Time is run after the click so the panel is up before the caller uses it.
        game.Headless.RunFor(1.5);
    }

    /// <summary>A press and release of the left button at a fraction of a widget's width, through the event system.</summary>
    private static void Press(GameTestHost game, ScriptedInput input, string path, float fraction)
    {
        var r = game.Headless.Find(path).GetComponent<RectTransform>()!.PixelRect;
        // Widget rectangles count y from the bottom and the mouse from the top, hence the flip: in
        // a window 720 high, a centre at 200 becomes 520. Across, a track at 400 and 200 wide
        // pressed at 0.25 gives 450.
        input.MoveMouse(r.X + (r.Width * fraction), ScreenState.For(game.Host).Height - r.Center.Y);
        game.Headless.RunFrames(1);
        // Each step gets a frame of its own, so the event system sees the move, the press and the
        // release one after another.
        input.MouseDown();
        game.Headless.RunFrames(1);
        input.MouseUp();
        game.Headless.RunFrames(1);
    }
}
