/*
 * Drives the headless game through its scenes, from start-up to the main menu, the loading screen,
 * the level grid and GamePlay, and checks at chosen game times which scene is active, which
 * banners show and which events were sent. Every test makes its own game, through GameTestHost or
 * MenuGame.ToMainMenu, and disposes it at the end. Game state is read through static instances
 * such as GameManager.instance, so those are looked up only after the boot. Time moves only when a
 * test runs frames or seconds, so each assertion describes the moment reached by the steps before
 * it.
 */
using QuillfenMonetization;
using FuseTown.Game.Advertising;
using FuseTown.Game.Analytics;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Menus;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Menus;

public sealed class SceneFlowTests
{
    /// <summary>
    /// Both texts are compared with whole trace lines, so any change to the wording or to the ad
    /// unit name breaks the load checks.
    /// </summary>
    private const string LoadInterstitial = "[MobileAds] load interstitial fusetown-admob/high-interstitial -> started";
    private const string LoadRewarded = "[MobileAds] load rewarded fusetown-admob/high-rewarded -> started";

    [Fact]
    public void First_loading_loads_ads_once_at_2s_shows_the_first_placements_at_3s_and_opens_the_main_menu_at_10s()
    {
        using var game = new GameTestHost().Boot();
        var h = game.Headless;
        Assert.True(GameManager.instance.Exists());
        Assert.True(PersistentDataManager.instance.Exists());
        Assert.True(MonetizationManager.instance.Exists());
        Assert.True(GameAnalyticsManager.instance.Exists());
        // The switches have to be on before the clock reaches 3 s, because the failed remote fetch
        // leaves them off and no banner would show.
        MenuGame.AllPlacements(game, true);
        var fill = h.Find("FirstLoadingCanvas/Bar/Fill").GetComponent<Image>()!;
        Assert.Equal(0f, fill.FillAmount);

        // The checks straddle each deadline: 1.95 s is just before the ad load, and the next 0.1 s
        // carries the clock to about 2.05 s, just after it.
        h.RunForGameTime(1.95);
        Assert.DoesNotContain(LoadInterstitial, Trace(game));
        Assert.Empty(MenuGame.ScreenEvents(game));

        h.RunForGameTime(0.1);
        // Single with an expected value counts only the equal lines, so other trace entries are
        // allowed but a second identical load is not.
        Assert.Single(Trace(game), LoadInterstitial);
        Assert.Single(Trace(game), LoadRewarded);
        Assert.Empty(MenuGame.ScreenEvents(game));

        // 1.95 + 0.1 + 0.95 brings the total to about 3 s, when the first screen event is due.
        h.RunForGameTime(0.95);
        Assert.Equal(["First Loading"], MenuGame.ScreenEvents(game));
        h.RunForGameTime(1);
        Assert.True(MenuGame.BannerShown(game));
        Assert.True(MenuGame.BigBannerShown(game));
        // At about 4 s an even ten-second fill would stand near 0.4, so the lower bound requires
        // the bar to run ahead of that pace, and the upper bound requires it not to be full.
        Assert.InRange(fill.FillAmount, 0.5f, 0.99f);

        // The ads were ready long ago; the menu still waits for the full bar.
        h.RunForGameTime(9.9 - game.Host.Clock.Time);
        // The step above is worked out from the clock instead of a fixed length, so small
        // overshoots of the earlier steps do not add up and push this check past 10 s.
        Assert.Equal("Startup", game.Host.ActiveSceneName);
        h.RunForGameTime(0.15);
        Assert.Equal("MainMenu", game.Host.ActiveSceneName);

        // Five more seconds in the menu show that entering it neither loads the interstitial again
        // nor repeats a screen event, and that the big banner went with the loading screen.
        h.RunFor(5);
        Assert.Single(Trace(game), LoadInterstitial);
        Assert.Equal(["First Loading", "Main Menu"], MenuGame.ScreenEvents(game));
        Assert.True(MenuGame.BannerShown(game));
        Assert.False(MenuGame.BigBannerShown(game));
    }

    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void First_loading_hides_a_placement_whose_switch_is_off(bool otherBanner, bool firstLoadingBigBanner)
    {
        using var game = new GameTestHost().Boot();
        // All switches go on first and the two under test are set afterwards; in the other order
        // this call would overwrite them.
        MenuGame.AllPlacements(game, true);
        GameManager.instance!.MData!.OtherBanner = otherBanner;
        GameManager.instance.MData.FirstLoadingSceneBB = firstLoadingBigBanner;

        // Six seconds lies after the placements at 3 s and before the scene change at 10 s, so a
        // missing banner can only be put down to its switch.
        game.Headless.RunForGameTime(6);

        Assert.Equal("Startup", game.Host.ActiveSceneName);
        Assert.Equal(otherBanner, MenuGame.BannerShown(game));
        Assert.Equal(firstLoadingBigBanner, MenuGame.BigBannerShown(game));
    }

    [Fact]
    public void Play_runs_the_loading_screen_in_menu_mode_and_opens_the_level_selection_after_5s()
    {
        using var game = MenuGame.ToMainMenu();
        var h = game.Headless;
        var gm = GameManager.instance!;

        h.Click("Canvas/PlayBtn");
        // The flag is what tells the shared loading scene to lead to the level grid; it is checked
        // before a frame runs, so the click itself must set it.
        Assert.True(gm.MmToLevelLoading);
        h.RunFrames(1);
        Assert.Equal("Loading", game.Host.ActiveSceneName);
        Assert.True(MenuGame.Active(game, "Canvas/MenuBackdrop"));
        Assert.Equal("Second Loading", MenuGame.ScreenEvents(game)[^1]);
        Assert.True(MenuGame.BigBannerShown(game));
        var fill = h.Find("Canvas/Bar/Fill").GetComponent<Image>()!;

        // 4.9 s and then 0.2 s put the two checks on either side of the 5 s change, at about 4.9 s
        // and 5.1 s.
        h.RunForGameTime(4.9);
        Assert.Equal("Loading", game.Host.ActiveSceneName);
        Assert.True(fill.FillAmount > 0.95f);
        Assert.True(gm.MmToLevelLoading);

        h.RunForGameTime(0.2);
        Assert.Equal("LevelSelection", game.Host.ActiveSceneName);
        // The flag has to be down again by now, or a later level start would find the loading
        // screen still in menu mode.
        Assert.False(gm.MmToLevelLoading);
        h.RunFrames(1);
        Assert.Equal("Level Selection", MenuGame.ScreenEvents(game)[^1]);
        Assert.False(MenuGame.BigBannerShown(game));
    }

    [Fact]
    public void A_level_button_runs_the_loading_screen_in_level_mode_into_GamePlay_with_that_level()
    {
        using var game = MenuGame.ToMainMenu();
        // Level indexes start at zero, so with three levels completed the furthest open one is
        // index 3, Level04. Level03 is index 2 and opens with its own button, without a video.
        game.Host.GetAsset<GameData>("GameData")!.LevelCompleted = 3;
        MenuGame.ToLevelSelection(game);
        var gm = GameManager.instance!;

        game.Headless.Click("Canvas/Grid/Level03");
        Assert.Equal(2, gm.levelSelected);
        game.Headless.RunFrames(1);
        Assert.Equal("Loading", game.Host.ActiveSceneName);

        // Level mode leaves the backdrop and bar alone and hands over to the asynchronous load.
        Assert.False(MenuGame.Active(game, "Canvas/MenuBackdrop"));
        Assert.Equal(0f, game.Headless.Find("Canvas/Bar/Fill").GetComponent<Image>()!.FillAmount);
        Assert.Equal("Second Loading", MenuGame.ScreenEvents(game)[^1]);

        // The load is asynchronous, so the test waits for the scene with a limit of 5 s instead of
        // expecting it at an exact time.
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "GamePlay", 5));
        Assert.Equal(2, gm.levelSelected);
        Assert.False(gm.WatchVideoClick);
        Assert.False(gm.MmToLevelLoading);
    }

    [Fact]
    public void A_rewarded_video_for_a_locked_level_opens_it_with_WatchVideoClick()
    {
        using var game = MenuGame.ToMainMenu();
        MenuGame.ToLevelSelection(game);
        var gm = GameManager.instance!;
        var ads = game.Services.Ads;

        game.Headless.Click("Canvas/Grid/Level06/Watch");
        // Level06 is index 5. With no progress set here it is locked, and the index is kept as
        // RewardLevel until the reward is earned.
        Assert.Equal(5, LevelSelection.instance!.RewardLevel);
        Assert.NotNull(ads.OpenAd);
        game.Headless.RunFrames(2);
        Assert.Equal("LevelSelection", game.Host.ActiveSceneName);

        // The reward comes at the end of the countdown, while the video still fills the window: the level
        // waits for the player to close it, so its start cut-scene is not played unseen behind the video.
        Assert.True(ads.FinishCountdown());
        // Ad events arrive in the background. Without this wait the next check could pass merely
        // because the reward had not been delivered yet.
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        game.Headless.RunFor(2);
        Assert.Equal("LevelSelection", game.Host.ActiveSceneName);
        Assert.NotNull(ads.OpenAd);

        Assert.True(ads.CloseOpenAd());
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        // Waiting for any scene other than the grid catches the first one that follows, so a jump
        // straight to GamePlay would fail the next line.
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName != "LevelSelection", 5));

        Assert.Equal("Loading", game.Host.ActiveSceneName);
        Assert.True(gm.WatchVideoClick);
        Assert.Equal(5, gm.levelSelected);
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "GamePlay", 5));
    }

    [Fact]
    public void A_level_opened_by_video_and_lost_does_not_stop_the_furthest_open_level_from_unlocking_the_next()
    {
        using var game = MenuGame.ToMainMenu();
        var data = game.Host.GetAsset<GameData>("GameData")!;
        data.LevelCompleted = 3;
        MenuGame.ToLevelSelection(game);
        var gm = GameManager.instance!;

        // Level 5 by video, lost, home.
        game.Headless.Click("Canvas/Grid/Level06/Watch");
        Assert.True(game.Services.Ads.FinishCountdown());
        Assert.True(game.Services.Ads.CloseOpenAd());
        Assert.True(game.Services.Ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "GamePlay" && UIManager.instance.Exists(), 10));
        Assert.True(gm.WatchVideoClick);
        UIManager.instance!.OpenFailedPanel();
        // The result is not asserted, so the step does not depend on an ad being open after the
        // failure panel.
        game.Services.Ads.SkipOpenAd();
        game.Headless.RunFrames(2);
        UIManager.instance.MainMenu();
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "MainMenu", 5));
        // The menu gets a frame to start up before an ad is skipped and the grid is opened again.
        game.Headless.RunFrames(1);
        game.Services.Ads.SkipOpenAd();
        game.Headless.RunFrames(2);

        // The furthest open level with its own button, won.
        MenuGame.ToLevelSelection(game);
        game.Headless.Click("Canvas/Grid/Level04");
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "GamePlay" && UIManager.instance.Exists(), 10));
        Assert.Equal(3, gm.levelSelected);
        UIManager.instance!.OpenWinPanel();

        // Winning index 3 with a count of 3 raises the count to 4. The lost index 5 must not have
        // changed it, and the new count must reach the saved preferences as well as the asset in
        // memory.
        Assert.Equal(4, data.LevelCompleted);
        Assert.Contains("\"LevelCompleted\":4", game.Services.Prefs.GetString("GameData"), StringComparison.Ordinal);
    }

    [Fact]
    public void A_rewarded_video_closed_early_leaves_the_level_locked()
    {
        using var game = MenuGame.ToMainMenu();
        MenuGame.ToLevelSelection(game);

        game.Headless.Click("Canvas/Grid/Level06/Watch");
        Assert.True(game.Services.Ads.SkipOpenAd());
        // A full second gives a wrongly granted reward time to change the scene before the checks.
        game.Headless.RunFor(1);

        Assert.Equal("LevelSelection", game.Host.ActiveSceneName);
        Assert.False(GameManager.instance!.WatchVideoClick);
        Assert.False(game.Headless.Find("Canvas/Grid/Level06").GetComponent<Button>()!.interactable);
    }

    [Fact]
    public void Back_returns_to_the_main_menu_which_starts_its_music_again()
    {
        using var game = MenuGame.ToMainMenu();
        // The channel is fetched once and kept, so the later checks prove that this same channel
        // plays the menu clip after the return.
        var music = MenuGame.Sound.BackgroundChannel!;
        Assert.True(music.IsPlaying);
        MenuGame.ToLevelSelection(game);

        game.Headless.Click("Canvas/Header/Back");
        game.Headless.RunFrames(2);

        Assert.Equal("MainMenu", game.Host.ActiveSceneName);
        Assert.True(music.IsPlaying);
        Assert.Equal("MainMenuClip", music.Clip?.Name);
        Assert.Equal("Main Menu", MenuGame.ScreenEvents(game)[^1]);
    }

    /// <summary>
    /// Each call copies the trace as it stands, so it has to be called again after time has moved
    /// on.
    /// </summary>
    private static List<string> Trace(GameTestHost game) => [.. game.Services.Ads.Trace.Select(r => r.ToString())];
}
