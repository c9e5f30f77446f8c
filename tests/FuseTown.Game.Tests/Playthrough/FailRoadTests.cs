/*
 * Plays levels of the real town to a failure, by time, water or police, and also pauses and
 * resumes them on foot, in the car and through the loss of window focus. WithAds starts each run
 * with the simulated ad networks filling and the placements on, and ToLevel goes to the level
 * under test. Tests then move the player by keys and walking targets and step the clock until a
 * panel opens. Interstitials that the screens ask for are closed with CloseInterstitials before
 * the next click on a panel, and failures end in the shared checks of AssertFailed.
 */
using System.Globalization;
using System.Numerics;
using FuseTown.Game.Tests.Menus;
using FuseTown.Host.Ads;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>
/// The ways a level ends without a win, and pausing, in the real town reached from the level selection,
/// with the ad placements on and the simulated networks filling at once.
/// </summary>
public sealed class FailRoadTests
{
    private const string ContinueFrame = TownPlaythrough.Canvas + "/ContinuePanel/Frame";
    private const string PauseFrame = TownPlaythrough.Canvas + "/PausePanel/Frame";
    private const string WayPoints = "GameplayUI/WayPointPanel";
    private const string DriveCanvas = "Controls/RccUI";

    [StartsFirst]
    [Fact]
    public void Running_out_of_time_offers_a_continue_and_declining_it_fails_the_level_with_nothing_saved()
    {
        // A levelCompleted of 3 makes index 3 the furthest open level, so the level selection lets
        // the run enter it.
        using var run = WithAds(levelCompleted: 3).ToLevel(3);
        // Two measures are taken before the failure: the count of saves reveals a write even if it
        // stores the same values, and the stored data reveals any changed value.
        int saves = run.Saves;
        var before = run.StoredOnDisk();

        // Five minutes of standing still: the tick that reaches 0 shows 00:00, the next second the offer.
        Assert.True(run.Headless.RunUntil(() => run.TimerText == "00:00", 400));
        Assert.Equal(TimerScript.WarningColor, run.Timer.text!.color);
        // The offer is due one second after 00:00 appears. Checking at 0.97 s and again at 1.02 s
        // pins it to that tick.
        run.Headless.RunForGameTime(0.97);
        Assert.False(run.Ui.ContinuePanel!.ActiveSelf);
        run.Headless.RunForGameTime(0.05);

        Assert.True(run.Ui.ContinuePanel.ActiveSelf);
        Assert.False(run.Paused, "play goes on under the continue panel");
        Assert.False(run.Shown(TownPlaythrough.TimePanel));
        Assert.False(run.Shown(TownPlaythrough.MainPanel));
        Assert.False(run.Shown("PlayerCar"));
        Assert.False(run.CanvasOn(WayPoints));
        Assert.Equal(1, run.Timer.live);

        run.Headless.ClickWidget(ContinueFrame + "/NoThanksBtn");

        AssertFailed(run, level: 3, UIManager.TimeUpReason, Sprite.Clock);
        Assert.Equal(saves, run.Saves);
        Assert.Equal(before, run.StoredOnDisk());
    }

    [StartsFirst]
    [Fact]
    public void A_rewarded_video_watched_to_the_end_buys_50_seconds_from_00_49_and_the_second_time_out_fails_at_once()
    {
        using var run = WithAds(levelCompleted: 5).ToLevel(5);
        var ads = run.Game.Services.Ads;
        Assert.True(run.Headless.RunUntil(() => run.Ui.ContinuePanel!.ActiveSelf, 400), "the time never ran out");
        // Interstitials are cleared first, so the ad found open after the click is the one the
        // watch button asked for.
        CloseInterstitials(run);

        run.Headless.ClickWidget(ContinueFrame + "/WatchBtn");
        var video = ads.OpenAd;
        Assert.NotNull(video);
        Assert.Equal(AdKind.Rewarded, video.Value.Kind);
        Assert.True(run.Ui.ContinuePanel!.ActiveSelf, "the offer stays up while the video plays");

        // The player sits through the countdown: the reward is earned, but play stays where it was while
        // the video covers the window, with the offer up and the clock unchanged.
        run.Headless.RunFor(AdNetworks.RewardedCountdownSeconds + 0.2);
        // Ad events are raised in the background. Waiting for them, then running three more
        // seconds, gives a reward delivered too early the time to show itself.
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        run.Headless.RunFor(3);
        Assert.NotNull(ads.OpenAd);
        Assert.True(run.Ui.ContinuePanel!.ActiveSelf, "the reward must wait for the video to close");
        Assert.Equal("00:00", run.TimerText);

        Assert.True(ads.CloseOpenAd(), "the video's close button should work once the countdown is over");
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        // The reward needs frames to reach the level after the video has closed, so the test steps
        // until the offer goes away instead of checking at once.
        Assert.True(run.Headless.RunUntil(() => !run.Ui.ContinuePanel.ActiveSelf, 5), "the reward never reached the level");

        Assert.True(run.Shown(TownPlaythrough.TimePanel));
        Assert.True(run.Shown(TownPlaythrough.MainPanel));
        Assert.True(run.Shown("PlayerCar"));
        Assert.True(run.CanvasOn(WayPoints));
        Assert.False(run.Paused);
        run.Headless.RunFrames(1);
        Assert.Equal("00:49", run.TimerText);
        Assert.Equal(TimerScript.WarningColor, run.Timer.text!.color);

        double rearmed = run.Now;
        Assert.True(run.Headless.RunUntil(() => run.Ui.FailedPanel!.ActiveSelf, 120), "the second time-out never came");
        // 49 ticks lead from 00:49 to 00:00 and one more opens the fail panel, which makes 50
        // seconds. The extra second leaves room for the frame each tick may run over.
        Assert.InRange(run.Now - rearmed, 50, 51);
        Assert.False(run.Ui.ContinuePanel.ActiveSelf, "the offer comes only once a level");
        // AssertFailed wants exactly one failure report, so this also shows that the first
        // time-out, which was continued, reported none.
        AssertFailed(run, level: 5, UIManager.TimeUpReason, Sprite.Clock);
    }

    [Fact]
    public void Walking_off_the_quay_into_the_harbour_fails_the_level()
    {
        using var run = WithAds(levelCompleted: 2).ToLevel(2);
        var stuck = run.Player.Transform.Position;

        // Along the quay, clear of the lighter and the nets, up to the kerb at its edge, and a jump over it.
        run.WalkTo(new Vector2(-8f, -40f), 0.4f);
        run.WalkTo(new Vector2(-8f, -73.6f), 0.1f);
        // Space stays down during the next walk so that the player jumps the kerb on the way, and
        // is released once the walk ends.
        run.Keys.KeyDown(Key.Space);
        // The target lies beyond the quay's edge and is not meant to be reached: the walk stops as
        // soon as the fail panel opens.
        run.WalkTo(new Vector2(-8f, -85f), 0.2f, () => run.Ui.FailedPanel!.ActiveSelf);
        run.Keys.KeyUp(Key.Space);

        Assert.True(run.Ui.FailedPanel!.ActiveSelf, $"the player stopped at {run.Player.Transform.Position} without failing");
        Assert.True(run.Player.Transform.Position.Y < -0.5f, "the fail should come from the fall into the water");
        // No cracker has gone off, so the mission itself did not end the level.
        Assert.False(run.Setup.CrackerExplode);
        AssertFailed(run, level: 2, UIManager.WaterReason, Sprite.Water);
        Assert.NotEqual(stuck, run.Player.Transform.Position);
    }

    [Fact]
    public void In_level_6_the_police_car_catches_a_player_on_its_road_once_and_the_fail_panel_hides_it()
    {
        using var run = WithAds(levelCompleted: 6).ToLevel(6);
        var police = run.Setup.AICar!;
        var driver = police.GetComponent<CarController>()!;
        // The car has to be visible at the start, or finding it hidden after the capture would
        // prove nothing.
        Assert.True(police.ActiveSelf);

        // Stand in the middle of the south side of the patrol's loop and wait.
        run.WalkTo(new Vector2(0f, -30f), 0.4f);
        Assert.True(run.Headless.RunUntil(() => run.Ui.FailedPanel!.ActiveSelf, 120), "the patrol never came");
        // Measured as soon as the panel is seen, while both positions are still those of the
        // capture.
        float distance = Vector3.Distance(run.Player.Transform.Position, police.Transform.Position);

        Assert.True(distance < 3.2f, $"caught from {distance} m");
        Assert.False(police.ActiveSelf, "the fail panel in level 6 hides the police car");
        Assert.False(driver.Enabled, "the capture stops the police car");
        Assert.True(run.Player.GetComponent<PlayerManager>()!.PlayerCapture);
        // Three more seconds give a repeated capture time to happen. It would add a second failure
        // report or a second log line, and both are required to occur exactly once.
        run.Headless.RunFor(3);
        AssertFailed(run, level: 6, UIManager.CaughtReason, Sprite.Siren);
        Assert.Equal(1, run.Game.LogSink.Lines.Count(l => l.Message == "Mission Failed////////////////////////////"));
    }

    [Fact]
    public void The_police_car_flashes_its_lights_and_is_warned_of_at_the_screen_edge_on_its_side_over_two_seconds_before_it_catches()
    {
        using var run = WithAds(levelCompleted: 6).ToLevel(6);
        var police = run.Setup.AICar!;
        var siren = police.GetComponent<PoliceSiren>()!;
        var warning = run.Host.FindObjectOfType<PoliceWarning>()!;
        run.WalkTo(new Vector2(0f, -30f), 0.4f);

        // Facing south on the south side of the loop: the patrol comes down the west side behind the
        // player's right shoulder and then along the south side from the right.
        run.Body.Yaw = 180f;
        // Holds the start of the current unbroken warning, or null while there is none.
        double? warnedAt = null;
        var phases = new HashSet<int>();
        Vector3? chip = null;
        // Steps one frame at a time so that the start of the warning and the siren's phases are
        // seen on the frame they occur.
        while (!run.Ui.FailedPanel!.ActiveSelf)
        {
            Assert.True(run.Now < 200, "the patrol never came");
            run.Headless.RunFrames(1);
            phases.Add(siren.Phase);
            if (warning.Warning && warnedAt == null)
            {
                warnedAt = run.Now;
                // One more frame lets the chip take its place before its position is read. The
                // time was noted before it, so this frame does not shorten the measured warning.
                run.Headless.RunFrames(1);
                chip = warning.chip!.ScreenPosition;
            }
            else if (!warning.Warning && !run.Ui.FailedPanel.ActiveSelf)
            {
                // A warning that goes out starts the measure afresh: on at 10 s, off at 11 s, on
                // again at 20 s with a capture at 22.5 s counts as 2.5 s. The condition above
                // keeps the time when the warning goes out because the fail panel has opened.
                warnedAt = null;
            }
        }

        Assert.True(warnedAt != null, "no warning before the capture");
        Assert.True(run.Now - warnedAt >= 2.0, $"warned only {run.Now - warnedAt:0.00} s before the capture");
        // Screen pixels count up from the bottom, so a small Y is low on the screen. At 1280 by
        // 720 the chip must be right of 640 and below 180.
        Assert.True(chip is { } at && at.X > FuseTown.Host.Rendering.Screen.Width * 0.5f && at.Y < FuseTown.Host.Rendering.Screen.Height * 0.25f,
            $"the warning sat at {chip}, not at the bottom right where the car came from");
        // Both light phases must have been seen during the wait; a siren stuck in one phase would
        // leave a single entry.
        Assert.Equal([0, 1], phases.Order());
        run.Headless.RunFrames(1);
        Assert.False(warning.Warning, "the warning stays over the fail panel");
    }

    [Fact]
    public void A_pause_on_foot_hides_the_HUD_and_holds_the_clock_and_the_resume_leaves_time_panel_child_1_hidden()
    {
        using var run = WithAds(levelCompleted: 0).ToLevel(0);
        // Lets the countdown move off its starting value, so that the text noted next comes from a
        // running clock.
        run.Headless.RunForGameTime(2.5);
        string shown = run.TimerText;

        run.Hold(Key.Escape, 3);

        Assert.True(run.Paused);
        Assert.True(run.Ui.PausePanel!.ActiveSelf);
        Assert.False(run.Shown(TownPlaythrough.MainPanel));
        Assert.False(run.Shown("PlayerCar"));
        Assert.False(run.CanvasOn(WayPoints));
        // Of the time panel's first four children only child 2 stays on during the pause.
        Assert.Equal([false, false, true, false], run.Children(TownPlaythrough.TimePanel, 4));
        Assert.Equal([true, true, true], run.Children(PauseFrame, 3));
        // RunFor goes on while the game is paused, unlike a wait for game time, so thirty seconds
        // pass here and the timer text must not change.
        run.Headless.RunFor(30);
        Assert.Equal(shown, run.TimerText);
        CloseInterstitials(run);

        run.Headless.ClickWidget(PauseFrame + "/ResumeBtn");

        Assert.False(run.Paused);
        Assert.False(run.Ui.PausePanel.ActiveSelf);
        Assert.True(run.Shown(TownPlaythrough.MainPanel));
        Assert.True(run.Shown("PlayerCar"));
        Assert.True(run.CanvasOn(WayPoints));
        Assert.Equal([true, false, true, true], run.Children(TownPlaythrough.TimePanel, 4));
        Assert.Equal([false, false, false], run.Children(PauseFrame, 3));
        Assert.False(run.CanvasOn(DriveCanvas), "on foot the driving controls stay off");
        // Slightly more than one tick, enough for the timer to show a new value if the countdown
        // has really resumed.
        run.Headless.RunForGameTime(1.1);
        Assert.NotEqual(shown, run.TimerText);
        var reports = run.AnalyticsEntries();
        // Only the reports from the latest pause onwards are compared, which leaves out those made
        // on the way into the level. The pause must come first and the gameplay start sent by the
        // resume after it.
        Assert.Equal(["design GamePaused", "Start Game Paused", "design Game Play Start", "Start Gameplay Start"], reports.Skip(reports.LastIndexOf("design GamePaused")).ToList());
    }

    [Fact]
    public void A_pause_while_driving_switches_the_driving_controls_off_and_on_again_and_never_touches_time_panel_child_1()
    {
        using var run = WithAds(levelCompleted: 10).ToLevel(10);
        var car = run.Find("PlayerCar");
        var door = run.Find("PlayerCar/EntryZone").Transform.Position;
        // The walk ends as soon as the enter button shows, which may be before the door's exact
        // position is reached.
        run.WalkTo(new Vector2(door.X, door.Z), 0.3f, () => run.Ui.EnterCarBtn!.SceneObject.ActiveSelf);
        Assert.True(run.Ui.EnterCarBtn!.SceneObject.ActiveSelf, "the car's door should offer the enter button");
        run.Hold(Key.F, 3);
        Assert.True(SwitchCntrols.instance!.RccCanvasActive);
        var parked = car.Transform.Position;
        // Driving forward proves that the car has taken over the controls before the pause is
        // tried.
        run.Hold(Key.W, 60);
        Assert.True(car.Transform.Position.Z > parked.Z + 1f, "the car should have moved off");
        Assert.True(run.CanvasOn(DriveCanvas));
        CloseInterstitials(run);

        run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/PauseBtn");

        Assert.True(run.Paused);
        Assert.False(run.CanvasOn(DriveCanvas));
        Assert.False(run.CanvasOn(WayPoints));
        Assert.False(run.Shown("PlayerCar"));
        // Child 1 is the walking hint, which driving has already put away; the pause leaves it so.
        Assert.Equal([false, false, true, false], run.Children(TownPlaythrough.TimePanel, 4));
        CloseInterstitials(run);

        // Escape also ends a pause, so this resume goes through the key while the pause itself
        // came from the button.
        run.Hold(Key.Escape, 3);

        Assert.False(run.Paused);
        Assert.True(run.CanvasOn(DriveCanvas));
        Assert.True(run.CanvasOn(WayPoints));
        Assert.True(run.Shown("PlayerCar"));
        Assert.True(SwitchCntrols.instance.RccCanvasActive, "still driving after the pause");
        Assert.Equal([true, false, true, true], run.Children(TownPlaythrough.TimePanel, 4));
    }

    [Fact]
    public void A_pause_the_window_brings_shows_no_ad_and_the_pause_button_still_does_when_the_configuration_turns_it_on()
    {
        using var run = WithAds(levelCompleted: 0).ToLevel(0);
        var ads = run.Game.Services.Ads;
        run.Headless.RunForGameTime(2.5);

        // Reports the window as having lost focus, which pauses the game without any press from
        // the player.
        FuseTown.Host.Platform.WindowFocus.For(run.Game.Host).Report(false);
        run.Headless.RunFrames(2);
        Assert.True(run.Paused);
        Assert.False(ads.HasOpenAd, "nobody pressed pause: no interstitial");
        FuseTown.Host.Platform.WindowFocus.For(run.Game.Host).Report(true);
        run.Headless.RunFrames(2);
        run.Headless.ClickWidget(PauseFrame + "/ResumeBtn");
        Assert.False(run.Paused);

        // The same run now pauses through the button and does get an interstitial, so the earlier
        // absence was not for want of an ad to show.
        run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/PauseBtn");
        Assert.True(run.Paused);
        Assert.Equal(AdKind.Interstitial, ads.OpenAd?.Kind);
    }

    /// <summary>A run whose ad placements are all on, with both networks filling every load at once.</summary>
    private static TownPlaythrough WithAds(int levelCompleted)
    {
        // The fills are set before the game boots so that ads loaded during the boot are filled
        // too. The placements can only be switched on after it, because the failed fetch would
        // switch them off again.
        var run = new TownPlaythrough(levelCompleted, beforeBoot: game =>
        {
            game.Services.Ads.MobileAds.DefaultFill = AdFill.Filled(0);
            game.Services.Ads.UnityAds.DefaultFill = AdFill.Filled(0);
        });

        // The test's fetch of the remote configuration fails, which switches every placement off.
        MenuGame.AllPlacements(run.Game, true);
        return run;
    }

    /// <summary>The player waits out any interstitial the screens asked for and closes it.</summary>
    private static void CloseInterstitials(TownPlaythrough run)
    {
        var ads = run.Game.Services.Ads;
        // Closing one interstitial may let another open, so the loop looks again after each. It
        // stops when no ad is open or when the open one is of another kind, such as a rewarded
        // video.
        while (ads.OpenAd is { Kind: AdKind.Interstitial })
        {
            // The close button works only after its delay, so the wait runs a tenth of a second
            // past it.
            run.Headless.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.1);
            run.Headless.ClickAdClose();
            Assert.False(ads.HasOpenAd, "the interstitial's close button should close it");
            // The close event is raised in the background. It is waited for, and two frames then
            // let the screens act on it before the loop looks for a further ad.
            Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
            run.Headless.RunFrames(2);
        }
    }

    /// <summary>The fail panel is up over a paused game, says why, and the analytics file reports the level's failure once.</summary>
    private static void AssertFailed(TownPlaythrough run, int level, string reason, Sprite icon)
    {
        Assert.True(run.Ui.FailedPanel!.ActiveSelf);
        Assert.Equal(reason, run.Find(TownPlaythrough.Canvas + "/FailedPanel/Frame/Reason").GetComponent<Text>()!.text);
        Assert.Equal(icon, run.Find(TownPlaythrough.Canvas + "/FailedPanel/Frame/Icon").GetComponent<Image>()!.sprite);
        Assert.True(run.Paused);
        Assert.Equal("0", run.Ui.ScoreLoseText!.text);
        Assert.False(run.Shown(TownPlaythrough.MainPanel));
        Assert.False(run.Shown(TownPlaythrough.TimePanel));
        Assert.False(run.Shown("PlayerCar"));
        Assert.False(run.CanvasOn(WayPoints));
        Assert.False(run.Ui.WinPanel!.ActiveSelf);
        // Reports number levels from 1, so a failure at index 3 is looked up as "Fail 4".
        string number = (level + 1).ToString(CultureInfo.InvariantCulture);
        var reports = run.AnalyticsEntries();
        // One design event and one progression event are expected for the failure. A missing or a
        // doubled report fails the check.
        Assert.Single(reports, $"design Level Fail={number}");
        Assert.Single(reports, $"Fail {number}");
        Assert.DoesNotContain(reports, r => r.StartsWith("design Level Completed:", StringComparison.Ordinal));
        Assert.Empty(run.Game.LogSink.Messages(LogLevel.Error));
    }
}
