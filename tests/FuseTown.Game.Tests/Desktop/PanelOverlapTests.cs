using FuseTown.Game.Tests.Menus;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Ads;
using FuseTown.Host.Headless;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>
/// The panels of play (pause, continue, fail, win, rate us) with the banners they bring, at the HUD test's
/// window shapes and both ends of the interface size: inside the window, clear of every banner, their own
/// pieces apart (a button's label counts as the button's), and clear of the host's notice where a button
/// of theirs raises one (the bug report, the store's link).
/// </summary>
public sealed class PanelOverlapTests
{
    private const string Panels = TownPlaythrough.Canvas + "/";

    [Theory]
    [MemberData(nameof(HudOverlapTests.Shapes), MemberType = typeof(HudOverlapTests))]
    public void The_panels_of_play_keep_clear_of_their_banners_and_their_pieces_apart(int w, int h, int size)
    {
        using var run = new TownPlaythrough(levelCompleted: 0, beforeBoot: game =>
        {
            game.Services.Ads.MobileAds.DefaultFill = AdFill.Filled(0);
            game.Services.Ads.UnityAds.DefaultFill = AdFill.Filled(0);
            ScreenState.For(game.Host).SetSize(w, h);
            SettingsService.For(game.Host).Settings.UiScale = size;
        });
        MenuGame.AllPlacements(run.Game, true);
        run.ToLevel(0);
        var problems = new List<string>();

        run.Headless.Click(TownPlaythrough.MainPanel + "/PauseBtn");
        CloseInterstitials(run);
        Check(run, "PausePanel", w, h, notice: true, problems);
        run.Headless.Click(Panels + "PausePanel/Frame/ResumeBtn");
        run.Headless.RunFrames(5);

        // The clock runs out: the continue panel, then the fail panel.
        run.Timer.timeLeft = 2f;
        Assert.True(run.Headless.RunUntil(() => run.Shown(Panels + "ContinuePanel"), 5), "no continue panel at the time-out");
        Check(run, "ContinuePanel", w, h, notice: false, problems);
        run.Headless.Click(Panels + "ContinuePanel/Frame/NoThanksBtn");
        Assert.True(run.Headless.RunUntil(() => run.Shown(Panels + "FailedPanel"), 5), "no fail panel after no thanks");
        CloseInterstitials(run);
        Check(run, "FailedPanel", w, h, notice: false, problems);

        run.Headless.Click(Panels + "FailedPanel/Frame/RestartBtn");
        Assert.True(run.Headless.RunUntil(() => run.Host.FindByPath("Player") is { ActiveSelf: true }, 40), "the level did not start again");
        run.Headless.RunFrames(2);
        run.PlayMission(0);
        Assert.True(run.Headless.RunUntil(() => run.Shown(Panels + "WinPanel"), 30), "no win panel");
        CloseInterstitials(run);
        Check(run, "WinPanel", w, h, notice: false, problems);

        // Its rate button opens the rate-us panel, whose own button opens the store's link.
        run.Headless.Click(Panels + "WinPanel/Frame/RateBtn");
        Check(run, "RateUsPanel", w, h, notice: true, problems);

        Assert.True(problems.Count == 0, $"{w}x{h} at {size} %:\n" + string.Join("\n", problems));
    }

    private static void Check(TownPlaythrough run, string panel, int w, int h, bool notice, List<string> problems)
    {
        // Past the panel's pop-in and the banners' loading.
        run.Headless.RunFor(1.5);
        Assert.True(run.Shown(Panels + panel), $"{panel} closed by itself");
        var pieces = ScreenPieces.OfPanel(run.Find(Panels + panel + "/Frame"));
        Assert.NotEmpty(pieces);
        var canvas = run.Find(TownPlaythrough.Canvas).GetComponent<Canvas>()!;
        var all = pieces.Concat(ScreenPieces.BannersAndNotice(run.Game, canvas, w, h, notice)).ToList();
        if (panel is "PausePanel" or "FailedPanel" or "WinPanel")
        {
            Assert.True(MenuGame.BigBannerShown(run.Game), $"no big banner over {panel}");
        }

        ScreenPieces.Check(panel, all, w, h, problems);
    }

    /// <summary>The player waits out any interstitial the screens asked for and closes it.</summary>
    private static void CloseInterstitials(TownPlaythrough run)
    {
        var ads = run.Game.Services.Ads;
        run.Headless.RunFrames(2);
        while (ads.OpenAd is { Kind: AdKind.Interstitial })
        {
            run.Headless.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.1);
            run.Headless.ClickAdClose();
            Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
            run.Headless.RunFrames(2);
        }
    }
}
