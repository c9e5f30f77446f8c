/*
 * Drives the main menu in the headless host and checks its panels, tweens, banners, sound
 * switches, saved player data and links. Each test builds its own game through
 * MenuGame.ToMainMenu, and NamedMenu stores a player name first so that the name panel stays shut.
 * After a click, a test steps game time to just before or just after a tween should end and reads
 * the scale or active flag there. Those waits depend on the tween lengths, so changing a tween
 * means changing the waits as well.
 */
using FuseTown.Host.Platform;
using FuseTown.Game.Core;
using FuseTown.Game.Menus;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;
using FuseTown.Host.Tweens;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;
using FuseTown.Host.Android;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Time;

namespace FuseTown.Game.Tests.Menus;

public sealed class MainMenuTests
{
    private const string Settings = "Canvas/SettingPanel";
    private const string NamePanel = "Canvas/EnterUrNamePanel";

    /// <summary>
    /// Opened from the name badge, this panel brings the big banner with it. At start the menu
    /// hides that banner again, so only the ordinary banner remains.
    /// </summary>
    [Fact]
    public void With_no_stored_name_the_name_panel_opens_at_start_and_the_menu_start_hides_the_big_banner()
    {
        using var game = MenuGame.ToMainMenu();
        var h = game.Headless;

        Assert.True(MenuGame.Active(game, NamePanel));
        Assert.False(MenuGame.BigBannerShown(game));
        Assert.True(MenuGame.BannerShown(game));
        Assert.Equal("1000", h.Find("Canvas/TopBar/CoinBadge/Amount").GetComponent<Text>()!.text);

        // The panel opens in two stages: the frame is at full size and OK is present by 0.65
        // seconds, and the title and name field have grown by 1.1 seconds.
        h.RunForGameTime(0.65);
        Assert.Equal(1f, MenuGame.Scale(game, NamePanel + "/Frame"), 3);
        Assert.True(MenuGame.Active(game, NamePanel + "/Frame/OK"));
        h.RunForGameTime(0.45);
        Assert.Equal(1f, MenuGame.Scale(game, NamePanel + "/Frame/Title"), 3);
        Assert.Equal(1f, MenuGame.Scale(game, NamePanel + "/Frame/NameField"), 3);
    }

    [Fact]
    public void With_a_stored_name_the_menu_shows_it_and_keeps_the_name_panel_shut()
    {
        using var game = MenuGame.ToMainMenu(g => g.Prefs.SetString("GameData",
            """{"LevelCompleted":2,"Coins":-50,"TotalScores":0,"PlayerName":"Sam","SetPlayerName":true,"name":"GameData"}"""));

        Assert.False(MenuGame.Active(game, NamePanel));
        Assert.Equal("Sam", game.Headless.Find("Canvas/TopBar/NameBadge/Name").GetComponent<Text>()!.text);
        // A negative balance is shown with its sign and is not raised to zero.
        Assert.Equal("-50", game.Headless.Find("Canvas/TopBar/CoinBadge/Amount").GetComponent<Text>()!.text);
    }

    [Fact]
    public void OK_with_an_empty_name_shakes_the_button_and_keeps_the_panel_and_repeated_presses_leave_its_size_alone()
    {
        using var game = MenuGame.ToMainMenu();
        var h = game.Headless;
        // The opening tweens are over by 1.1 seconds, so the scale read below is the button's
        // resting size.
        h.RunForGameTime(1.2);
        var ok = h.Find(NamePanel + "/Frame/OK").Transform;
        var rest = ok.LocalScale;

        h.Click(NamePanel + "/Frame/OK");
        Assert.True(Tween.IsTweening(ok));
        // The second press comes 0.3 seconds after the first. A shake that took the displaced
        // scale as its starting point would leave the button at another size, which the comparison
        // with the resting scale would catch.
        h.RunForGameTime(0.3);
        h.Click(NamePanel + "/Frame/OK");
        h.RunForGameTime(1.1);

        Assert.False(Tween.IsTweening(ok));
        Assert.Equal(rest, ok.LocalScale);
        Assert.True(MenuGame.Active(game, NamePanel));
        // A refused name reaches neither the data asset nor the stored preferences.
        Assert.Null(game.Host.GetAsset<GameData>("GameData")!.PlayerName);
        Assert.False(game.Prefs.HasKey("GameData"));
    }

    /// <summary>
    /// A single space is accepted, so only an empty field is refused. The second name checks that
    /// spaces and a non-ASCII letter reach the saved JSON unescaped.
    /// </summary>
    [Theory]
    [InlineData(" ")]
    [InlineData("Zoë the Great")]
    public void A_name_is_shown_stored_and_saved_at_once_and_the_panel_closes(string name)
    {
        using var game = MenuGame.ToMainMenu();
        var h = game.Headless;
        h.RunForGameTime(1.2);

        h.Find(NamePanel + "/Frame/NameField").GetComponent<InputField>()!.text = name;
        h.Click(NamePanel + "/Frame/OK");

        // No time passes between the click and these checks, so storing, saving and showing the
        // name must happen within the click itself and not at the end of the closing tween.
        var data = game.Host.GetAsset<GameData>("GameData")!;
        Assert.Equal(name, data.PlayerName);
        Assert.True(data.SetPlayerName);
        Assert.Contains("\"PlayerName\":\"" + name + "\",\"SetPlayerName\":true", game.Prefs.GetString("GameData"), StringComparison.Ordinal);
        Assert.Equal(name, h.Find("Canvas/TopBar/NameBadge/Name").GetComponent<Text>()!.text);

        h.RunForGameTime(0.3);
        Assert.False(MenuGame.Active(game, NamePanel));
    }

    // Closing with OK or with the cross: either way the big banner the panel brought goes with it, so it
    // cannot sit over the name badge and swallow its clicks.
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Every_way_of_closing_the_name_panel_takes_its_big_banner_away(bool withOk)
    {
        using var game = NamedMenu();
        var h = game.Headless;

        // The player already has a name, so the panel has to be opened by hand. This way in brings
        // the big banner, which gives the closing something to remove.
        h.Click("Canvas/TopBar/NameBadge");
        Assert.True(MenuGame.Active(game, NamePanel));
        Assert.True(MenuGame.BigBannerShown(game));
        h.RunForGameTime(1.2);

        // The text is filled in for both cases, so that OK is not refused for an empty name.
        h.Find(NamePanel + "/Frame/NameField").GetComponent<InputField>()!.text = "Kim";
        if (withOk)
        {
            h.Click(NamePanel + "/Frame/OK");
        }
        else
        {
            h.Click(NamePanel + "/Frame/Close");
        }

        h.RunForGameTime(1.2);
        Assert.False(MenuGame.Active(game, NamePanel));
        Assert.False(MenuGame.BigBannerShown(game));
        // Only the big banner goes; the ordinary one must still be there.
        Assert.True(MenuGame.BannerShown(game));
    }

    [Fact]
    public void The_name_field_takes_typed_text_up_to_its_limit_through_the_pointer_path()
    {
        using var game = MenuGame.ToMainMenu();
        var h = game.Headless;
        UiDriver.EnsureUi(game.Host);
        h.RunForGameTime(1.2);

        // The field is clicked first so that the typed text has a field to go to.
        h.ClickWidget(NamePanel + "/Frame/NameField");
        const string typed = "Prankster McFuse the Third of Fuse Town";
        int limit = h.Find(NamePanel + "/Frame/NameField").GetComponent<InputField>()!.characterLimit;
        // The limit must be at least 1 and shorter than the typed text. Otherwise nothing would be
        // cut off, and the comparison below would not show that the limit works.
        Assert.InRange(limit, 1, typed.Length - 1);
        h.TypeText(typed);
        h.ClickWidget(NamePanel + "/Frame/OK");
        h.RunFrames(1);

        Assert.Equal(typed[..limit], game.Host.GetAsset<GameData>("GameData")!.PlayerName);
    }

    [Fact]
    public void Settings_open_and_close_with_their_tweens_big_banner_and_a_fresh_main_menu_report()
    {
        using var game = NamedMenu();
        var h = game.Headless;
        // Arriving at the menu may already have been reported, so the count before the click is
        // the base and closing must add exactly one.
        int menuReports = MenuGame.ScreenEvents(game).Count(e => e == "Main Menu");

        h.Click("Canvas/TopBar/SettingsBtn");
        Assert.True(MenuGame.Active(game, Settings));
        Assert.True(MenuGame.BigBannerShown(game));
        // The frame grows first and the rows wait for it: at 0.3 seconds the frame is part-way and
        // the music row is still at zero. At 0.65 seconds the frame is full, and at 1.3 seconds
        // both rows are too.
        h.RunForGameTime(0.3);
        Assert.InRange(MenuGame.Scale(game, Settings + "/Frame"), 0.01f, 0.99f);
        Assert.Equal(0f, MenuGame.Scale(game, Settings + "/Frame/MusicRow"));
        h.RunForGameTime(0.35);
        Assert.Equal(1f, MenuGame.Scale(game, Settings + "/Frame"), 3);
        Assert.True(MenuGame.Active(game, Settings + "/Frame/Close"));
        h.RunForGameTime(0.65);
        Assert.Equal(1f, MenuGame.Scale(game, Settings + "/Frame/MusicRow"), 3);
        Assert.Equal(1f, MenuGame.Scale(game, Settings + "/Frame/EffectsRow"), 3);

        // The close button disappears with the click, but the panel and its big banner stay while
        // the frame shrinks. They are still there after 0.5 seconds and gone by 0.65.
        h.Click(Settings + "/Frame/Close");
        Assert.False(MenuGame.Active(game, Settings + "/Frame/Close"));
        h.RunForGameTime(0.5);
        Assert.True(MenuGame.Active(game, Settings));
        Assert.True(MenuGame.BigBannerShown(game));
        h.RunForGameTime(0.15);

        Assert.False(MenuGame.Active(game, Settings));
        Assert.Equal(0f, MenuGame.Scale(game, Settings + "/Frame"), 3);
        Assert.False(MenuGame.BigBannerShown(game));
        Assert.True(MenuGame.BannerShown(game));
        Assert.Equal(menuReports + 1, MenuGame.ScreenEvents(game).Count(e => e == "Main Menu"));
    }

    [Fact]
    public void Info_panel_shows_its_contents_once_open_and_hides_them_before_it_shrinks()
    {
        using var game = NamedMenu();
        var h = game.Headless;

        h.Click("Canvas/TopBar/InfoBtn");
        // The contents stay hidden while the frame grows and are switched on once it is open.
        Assert.False(MenuGame.Active(game, "Canvas/infoPanel/Frame/Story"));
        h.RunForGameTime(0.65);
        Assert.True(MenuGame.Active(game, "Canvas/infoPanel/Frame/Story"));
        Assert.True(MenuGame.Active(game, "Canvas/infoPanel/Frame/Controls"));
        Assert.Equal("Version " + GameVersion.Current, game.Headless.Find("Canvas/infoPanel/Frame/Version").GetComponent<Text>()!.text);
        Assert.True(MenuGame.BigBannerShown(game));

        h.Click("Canvas/infoPanel/Frame/Close");
        // On closing the order is reversed: the story goes off within the click, before the frame
        // starts to shrink, and the panel itself follows by 0.55 seconds.
        Assert.False(MenuGame.Active(game, "Canvas/infoPanel/Frame/Story"));
        h.RunForGameTime(0.55);
        Assert.False(MenuGame.Active(game, "Canvas/infoPanel"));
        Assert.False(MenuGame.BigBannerShown(game));
    }

    [Fact]
    public void With_the_menu_big_banner_off_a_panel_hides_the_big_banner_instead()
    {
        using var game = NamedMenu();
        // Only the menu's own flag is off. LoadingSceneBB is on, which shows that the flag of
        // another scene does not bring the banner up here.
        GameManager.instance!.MData!.MainMenuSceneBB = false;
        GameManager.instance.MData.LoadingSceneBB = true;

        game.Headless.Click("Canvas/TopBar/InfoBtn");
        game.Headless.RunFrames(2);

        Assert.False(MenuGame.BigBannerShown(game));
        // A banner that was not up would pass the check above without any call, so the trace must
        // also show that a hide was requested.
        Assert.Contains(game.Services.Ads.Trace, r => r.ToString() == "[MobileAds] hide banner fusetown-admob/big-banner -> hidden");
    }

    [Fact]
    public void Exit_scales_in_and_out_over_half_a_second_each_and_yes_quits()
    {
        using var game = NamedMenu();
        var h = game.Headless;
        const string frame = "Canvas/exitPanel/Frame";

        h.Click("Canvas/BottomRow/Exit");
        Assert.True(MenuGame.BigBannerShown(game));
        h.RunForGameTime(0.45);
        // At 0.45 seconds the scale may be short of 1 or have overshot it. Either shows that the
        // tween is still running, and 0.1 seconds later it must rest at 1.
        Assert.True(MenuGame.Scale(game, frame) is > 0.5f and < 1f || MenuGame.Scale(game, frame) > 1f);
        h.RunForGameTime(0.1);
        Assert.Equal(1f, MenuGame.Scale(game, frame), 3);

        h.Click(frame + "/No");
        // The same half second on the way out: the panel is still active at 0.45 seconds and gone
        // at 0.55.
        h.RunForGameTime(0.45);
        Assert.True(MenuGame.Active(game, "Canvas/exitPanel"));
        h.RunForGameTime(0.1);
        Assert.False(MenuGame.Active(game, "Canvas/exitPanel"));
        Assert.False(MenuGame.BigBannerShown(game));

        // The panel was closed with No, so it is opened again and given time to finish before Yes
        // is pressed.
        h.Click("Canvas/BottomRow/Exit");
        h.RunForGameTime(0.6);
        h.Click(frame + "/Yes");
        h.RunFrames(2);
        Assert.True(game.Host.HasQuit);
    }

    [Fact]
    public void The_sound_switches_turn_off_on_their_first_press_change_their_look_and_the_sound_manager()
    {
        using var game = NamedMenu();
        var h = game.Headless;
        var sound = MenuGame.Sound;
        const string music = Settings + "/Frame/MusicRow/Switch";
        const string effects = Settings + "/Frame/EffectsRow/Switch";
        h.Click("Canvas/TopBar/SettingsBtn");
        // By 1.3 seconds the rows have grown to full size, so the switches are pressed in a
        // settled panel.
        h.RunForGameTime(1.3);

        h.Click(music);
        Assert.False(sound.MusicEnabled);
        // Switching music off also stops the background channel, besides setting the flag.
        Assert.False(sound.BackgroundChannel!.IsPlaying);
        Assert.Equal(Sprite.MusicOff, h.Find(music).GetComponent<Button>()!.image!.overrideSprite);
        Assert.True(game.LogSink.Contains("Music StatusFalse"));

        h.Click(effects);
        Assert.False(sound.EffectsEnabled);
        Assert.Equal(Sprite.SoundOff, h.Find(effects).GetComponent<Button>()!.image!.overrideSprite);
        Assert.True(game.LogSink.Contains("Effects StatusFalse"));
        // With both switches off, EnableSounds is still true: the switches work on their own flags
        // and leave this one alone.
        Assert.True(sound.EnableSounds);

        h.Click(music);
        Assert.True(sound.MusicEnabled);
        // Playback resumes with the same press that sets the flag back.
        Assert.True(sound.BackgroundChannel.IsPlaying);
        Assert.Equal(Sprite.MusicOn, h.Find(music).GetComponent<Button>()!.image!.overrideSprite);
        Assert.True(game.LogSink.Contains("Music StatusTrue"));
    }

    // Music and effects switched off, then a trip to the level selection and back: a fresh main menu shows
    // the switches as they are, and their first press turns them back on.
    [Fact]
    public void The_sound_switches_show_the_state_in_force_when_the_menu_comes_back()
    {
        using var game = NamedMenu();
        var h = game.Headless;
        var sound = MenuGame.Sound;
        const string music = Settings + "/Frame/MusicRow/Switch";
        const string effects = Settings + "/Frame/EffectsRow/Switch";
        h.Click("Canvas/TopBar/SettingsBtn");
        h.RunForGameTime(1.3);
        h.Click(music);
        h.Click(effects);

        // Leaving for another scene and coming back gives a new menu handler, while the sound
        // manager's state has to carry over.
        MenuGame.ToLevelSelection(game);
        h.Click("Canvas/Header/Back");
        // The scene name alone is not enough, because the test goes on to use the handler. It
        // therefore waits, for at most 5 seconds, until a live handler exists as well.
        Assert.True(h.RunUntil(() => game.Host.ActiveSceneName == "MainMenu" && MainMenuHandler.instance.Exists(), 5));
        h.RunFrames(2);

        var menu = MainMenuHandler.instance!;
        // The new handler must take its two flags from the sound manager. If they began as true,
        // the next press would switch the music off again.
        Assert.False(menu.musicStatus);
        Assert.False(menu.effectStatus);
        Assert.Equal(Sprite.MusicOff, h.Find(music).GetComponent<Button>()!.image!.overrideSprite);
        Assert.Equal(Sprite.SoundOff, h.Find(effects).GetComponent<Button>()!.image!.overrideSprite);
        Assert.False(sound.BackgroundChannel!.IsPlaying);

        h.Click("Canvas/TopBar/SettingsBtn");
        h.RunForGameTime(1.3);
        h.Click(music);
        Assert.True(sound.MusicEnabled);
        Assert.True(sound.BackgroundChannel.IsPlaying);
    }

    /// <summary>
    /// Calls the handler without its two music looks. The press still flips musicStatus, but it
    /// goes no further: the sound manager keeps its music on and no status line is logged.
    /// </summary>
    [Fact]
    public void Switches_without_configured_looks_flip_only_the_menu_state()
    {
        using var game = NamedMenu();
        var menu = MainMenuHandler.instance!;
        menu.MusicButtonEnable = null;
        menu.MusicButtonDisable = null;

        menu.MusicEnable();

        Assert.False(menu.musicStatus);
        Assert.True(MenuGame.Sound.MusicEnabled);
        Assert.False(game.LogSink.Contains("Music Status"));
    }

    [Fact]
    public void Privacy_and_rate_us_open_their_links_and_an_empty_link_opens_nothing()
    {
        using var game = NamedMenu();
        var links = game.Services.Links!;

        game.Headless.Click("Canvas/BottomRow/Privacy");
        game.Headless.Click("Canvas/BottomRow/RateUs");
        // The link is emptied after its first use, so the third click must add nothing to the
        // opened list and leave a warning in its place.
        MainMenuHandler.instance!.PrivacyPolicy = "";
        game.Headless.Click("Canvas/BottomRow/Privacy");

        Assert.Equal(["https://fusetown.example/privacy", "https://fusetown.example/store"], links.Opened);
        Assert.Contains(game.LogSink.Messages(LogLevel.Warning), m => m.Contains("privacy policy link is not set", StringComparison.Ordinal));
    }

    [Fact]
    public void Share_copies_the_configured_text_and_shows_the_notice()
    {
        using var game = NamedMenu();
        // Clipboard and Toast are static, so text left by another test has to be cleared for the
        // checks below to mean anything.
        Clipboard.ResetForTests();
        Toast.Clear();

        game.Headless.Click("Canvas/BottomRow/Share");

        // The expected text is read from the Share component, so rewording it in the scene does
        // not break the test.
        string body = game.Headless.Find("Canvas/BottomRow/Share").GetComponent<Share>()!._body!;
        Assert.Equal(body, Clipboard.Text);
        Assert.Equal("Copied to clipboard", Toast.Text);
        // The toast's visibility is judged against real time, not game time.
        Assert.True(Toast.IsVisible(game.Host.Clock.RealTime));
        Assert.DoesNotContain(game.LogSink.Messages(LogLevel.Error), m => m.StartsWith("Android", StringComparison.Ordinal));
    }

    [Fact]
    public void Play_sets_the_menu_mode_flag_and_pops_the_play_sound_on_the_effects_channel()
    {
        using var game = NamedMenu();

        game.Headless.Click("Canvas/PlayBtn");

        // The flag and the sound are checked before any frame runs, so both come from the click
        // itself.
        Assert.True(GameManager.instance!.MmToLevelLoading);
        Assert.True(MenuGame.Sound.IsEffectsPlaying());
        game.Headless.RunFrames(1);
        Assert.Equal("Loading", game.Host.ActiveSceneName);
        // One frame later the loading scene is active, and the sound must have survived the change
        // of scene.
        Assert.True(MenuGame.Sound.IsEffectsPlaying());
    }

    /// <summary>
    /// Writes the saved data before the menu starts: a named player at the first level with 1000
    /// coins. SetPlayerName goes with the name, as it does when the name panel saves one.
    /// </summary>
    private static GameTestHost NamedMenu() => MenuGame.ToMainMenu(g => g.Prefs.SetString("GameData",
        """{"LevelCompleted":0,"Coins":1000,"TotalScores":0,"PlayerName":"Sam","SetPlayerName":true,"name":"GameData"}"""));
}
