/*
 * Checks what happens when a level's time runs out: the first time-out offers a continue, and
 * declining it or running out again opens the fail panel. The tests shorten the wait by setting
 * the timer's timeLeft, then step the headless clock to just before and just after the expected
 * moment. The rig's mediation manager only records requests, so a video's reward arrives when a
 * test calls OnWatchVideoReward itself.
 */
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Headless;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Panels;

public sealed class TimeOutTests
{
    private const string ContinueFrame = PanelRig.ContinuePanel + "/Frame";

    /// <summary>
    /// Levels are indexes from 0. Index 5 rules out hiding the car up to level 6, and index 16
    /// rules out hiding it from level 6 on.
    /// </summary>
    [Theory]
    [InlineData(6, false)]
    [InlineData(16, true)]
    [InlineData(5, true)]
    public void The_fail_panel_pauses_after_its_big_banner_shows_0_and_hides_the_police_car_only_in_level_6(int level, bool policeStays)
    {
        using var rig = new PanelRig(level, levelCompleted: level).Play();
        // Saves and total score are noted before the failure so that the checks at the end can
        // show that failing stores nothing and adds no score.
        int saves = rig.Saves;
        int total = rig.Data.TotalScores;

        rig.Panels.OpenFailedPanel();

        // Only the interstitial carries the "paused" mark, so the pause falls between the big
        // banner and the interstitial.
        Assert.Equal(["ShowBigBanner(True, 0)", "GA Level Fail", "ShowInterstitial(True) paused"], rig.Journal);
        Assert.True(rig.Paused);
        Assert.True(rig.Shown(PanelRig.FailedPanel));
        Assert.Equal("0", rig.Find(PanelRig.FailedPanel + "/Frame/Score/Value").GetComponent<Text>()!.text);
        Assert.False(rig.Shown(PanelRig.MainPanel));
        Assert.False(rig.Shown(PanelRig.TimePanel));
        Assert.False(rig.Shown("PlayerCar"));
        Assert.False(rig.CanvasOn(PanelRig.Ui + "/WayPointPanel"));
        Assert.Equal(policeStays, rig.Shown("PoliceCar"));
        Assert.Equal(saves, rig.Saves);
        Assert.Equal(total, rig.Data.TotalScores);
        Assert.Equal(level, rig.Data.LevelCompleted);
    }

    [Fact]
    public void The_first_time_out_offers_a_continue_and_declining_it_fails_the_level()
    {
        using var rig = new PanelRig().Play();
        rig.Timer.timeLeft = 3f;
        rig.Headless.RunUntil(() => rig.TimerDisplay == "00:00", 10);
        Assert.False(rig.Shown(PanelRig.ContinuePanel));

        // The tick that reaches 0 shows 00:00; its second later the panel opens.
        rig.Headless.RunForGameTime(0.98);
        Assert.False(rig.Shown(PanelRig.ContinuePanel));
        rig.Headless.RunForGameTime(0.05);

        Assert.True(rig.Shown(PanelRig.ContinuePanel));
        // The offer runs without a pause and without any request or report; those belong to the
        // fail panel, which opens only after the offer is declined.
        Assert.False(rig.Paused);
        Assert.Empty(rig.Journal);
        Assert.False(rig.Shown(PanelRig.TimePanel));
        Assert.False(rig.Shown(PanelRig.MainPanel));
        Assert.False(rig.Shown("PlayerCar"));
        Assert.False(rig.CanvasOn(PanelRig.Ui + "/WayPointPanel"));
        Assert.Equal(1, rig.Timer.live);
        // The flag is already set while the offer is up, before the fail panel has opened.
        Assert.True(rig.Timer.LevelCompleteOrFailed);

        rig.Headless.ClickWidget(ContinueFrame + "/NoThanksBtn");

        Assert.False(rig.Shown(PanelRig.ContinuePanel));
        Assert.True(rig.Shown(PanelRig.FailedPanel));
        Assert.True(rig.Paused);
        Assert.Equal(["ShowBigBanner(True, 0)", "GA Level Fail", "ShowInterstitial(True) paused"], rig.Journal);
    }

    [StartsFirst]
    [Fact]
    public void A_granted_video_buys_50_seconds_shown_from_00_49_in_red_and_the_second_time_out_fails_at_once()
    {
        using var rig = new PanelRig().Play();
        // Driving turns the RccUI canvas on, so the test can see it go off with the offer and
        // return with the reward.
        rig.Drive();
        rig.Timer.timeLeft = 2f;
        Assert.True(rig.Headless.RunUntil(() => rig.Shown(PanelRig.ContinuePanel), 10));
        Assert.False(rig.CanvasOn("RccUI"));

        rig.Headless.ClickWidget(ContinueFrame + "/WatchBtn");
        Assert.Equal(["ShowRewardedVideoMediation"], rig.Journal);
        Assert.True(rig.Shown(PanelRig.ContinuePanel));

        // The click has only recorded a request, so the offer stays up until this call delivers
        // the reward.
        GameManager.instance!.OnWatchVideoReward();

        Assert.False(rig.Shown(PanelRig.ContinuePanel));
        Assert.True(rig.Shown(PanelRig.TimePanel));
        Assert.True(rig.Shown(PanelRig.MainPanel));
        Assert.True(rig.Shown("PlayerCar"));
        Assert.True(rig.CanvasOn("RccUI"));
        Assert.True(rig.CanvasOn(PanelRig.Ui + "/WayPointPanel"));
        Assert.Equal(50f, rig.Timer.timeLeft);

        rig.Headless.RunFrames(1);
        Assert.Equal("00:49", rig.TimerDisplay);
        Assert.Equal(TimerScript.WarningColor, rig.TimerColour);

        // Each tick is a second plus the frame that starts the next one.
        double rearmed = rig.Game.Host.Clock.Time;
        Assert.True(rig.Headless.RunUntil(() => rig.TimerDisplay == "00:00", 60));
        // Going from 00:49 to 00:00 takes 49 ticks of at least one second, each of which may run
        // over by a frame. With a step of 0.02 s the accepted range would be 49 to 50 seconds.
        Assert.InRange(rig.Game.Host.Clock.Time - rearmed, 49, 49 + (50 * rig.Headless.Step));
        Assert.False(rig.Shown(PanelRig.FailedPanel));

        // 0.98 s stops just short of the last tick and 0.05 s more passes it. This time the fail
        // panel opens there and no second offer appears.
        rig.Headless.RunForGameTime(0.98);
        Assert.False(rig.Shown(PanelRig.FailedPanel));
        rig.Headless.RunForGameTime(0.05);
        Assert.True(rig.Shown(PanelRig.FailedPanel));
        Assert.False(rig.Shown(PanelRig.ContinuePanel));
        Assert.True(rig.Paused);
        Assert.Equal(["ShowBigBanner(True, 0)", "GA Level Fail", "ShowInterstitial(True) paused"], rig.Journal);
    }

    [Fact]
    public void A_reward_that_arrives_after_the_level_failed_leaves_the_fail_panel_alone()
    {
        using var rig = new PanelRig().Play();
        rig.Timer.timeLeft = 1f;
        Assert.True(rig.Headless.RunUntil(() => rig.Shown(PanelRig.ContinuePanel), 10));
        // Asks for the video without a click, leaving a reward outstanding when the level fails.
        rig.Panels.WatchVideo();

        // The chase ends the level while the video plays.
        rig.Panels.OpenFailedPanel();
        GameManager.instance!.OnWatchVideoReward();

        Assert.True(rig.Shown(PanelRig.FailedPanel));
        Assert.False(rig.Shown(PanelRig.MainPanel));
        Assert.False(rig.Shown(PanelRig.TimePanel));
        Assert.True(rig.Timer.LevelCompleteOrFailed);
        // The logged message shows that the late reward reached the game and was turned down
        // there, so the unchanged panels are not just the result of a lost call.
        Assert.True(rig.Game.LogSink.Contains("after the level ended"));
    }
}
