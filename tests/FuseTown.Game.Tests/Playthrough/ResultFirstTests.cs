/*
 * Plays level 3 to a win with ResultBeforeInterstitial on and checks the order in which panel, ad
 * and scene change come. TownPlaythrough boots the game, walks the level and runs the clock, and
 * the ad service tells which ad is open. Both win panel buttons take the same path: NextBtn must
 * end at level 4, RestartBtn at level 3 again.
 */
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Tests.Menus;
using FuseTown.Host.Ads;
using FuseTown.Host.Headless;
using FuseTown.Host.Time;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>
/// With the configuration's result-first switch the win panel shows its result with no interstitial over
/// it; the interstitial comes with the panel's next button, and the next scene waits until it is closed.
/// </summary>
public sealed class ResultFirstTests
{
    private const string WinFrame = TownPlaythrough.Canvas + "/WinPanel/Frame";

    [Theory]
    [InlineData("NextBtn", 4)]
    [InlineData("RestartBtn", 3)]
    public void The_result_shows_first_and_its_interstitial_comes_with_the_button_before_the_next_scene(string button, int nextLevel)
    {
        using var run = new TownPlaythrough(levelCompleted: 3, beforeBoot: game =>
        {
            game.Services.Ads.MobileAds.DefaultFill = AdFill.Filled(0);
            game.Services.Ads.UnityAds.DefaultFill = AdFill.Filled(0);
        });
        MenuGame.AllPlacements(run.Game, true);
        GameManager.instance!.MData!.ResultBeforeInterstitial = true;
        run.ToLevel(3);
        var ads = run.Game.Services.Ads;
        // An ad still open from the way into the level would fail the Assert.Null below.
        CloseAny(run);

        run.PlayMission(3);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");
        run.Headless.RunFor(1);
        Assert.Null(ads.OpenAd);

        // Kept to compare by identity: after RestartBtn the level number is 3 again, so the number
        // alone cannot show that a new scene came.
        var level = GamePlayHandler.instance;
        run.Headless.ClickWidget(WinFrame + "/" + button);
        Assert.Equal(AdKind.Interstitial, ads.OpenAd?.Kind);
        // Runs past the close delay, so the unchanged scene is held by the open ad and not by too
        // short a wait.
        run.Headless.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.5);
        Assert.Same(level, GamePlayHandler.instance);
        Assert.True(run.Paused, "the level being left stays still behind the interstitial");

        Assert.True(ads.CloseOpenAd());
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        Assert.True(run.Headless.RunUntil(() => GamePlayHandler.instance is { } next && !ReferenceEquals(next, level), 5), "the next scene never came");
        Assert.Equal(nextLevel, run.Manager.levelSelected);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    private static void CloseAny(TownPlaythrough run)
    {
        var ads = run.Game.Services.Ads;
        // Loops because the two frames run after a close may bring up another ad.
        while (ads.OpenAd is not null)
        {
            run.Headless.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.1);
            ads.CloseOpenAd();
            ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10));
            run.Headless.RunFrames(2);
        }
    }
}
