/*
 * Checks the level countdown: its text format, when it starts, its colour change and what stops
 * it. Apart from the format test, each test runs a rig in game time and reads the display between
 * ticks. A tick takes one second off timeLeft and updates the text at once, then waits a second
 * before the next, so the waits are chosen to end just before or just after a tick.
 */
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Panels;

public sealed class TimerTests
{
    /// <summary>
    /// Fractions are cut off and not rounded, so 299.5 gives 04:59; 754 is 12 times 60 plus 34.
    /// </summary>
    [Theory]
    [InlineData(300f, "05:00")]
    [InlineData(299f, "04:59")]
    [InlineData(69f, "01:09")]
    [InlineData(60f, "01:00")]
    [InlineData(10f, "00:10")]
    [InlineData(9f, "00:09")]
    [InlineData(0f, "00:00")]
    [InlineData(754f, "12:34")]
    [InlineData(299.5f, "04:59")]
    public void The_display_is_minutes_and_seconds_with_two_digits_each(float seconds, string shown) =>
        Assert.Equal(shown, TimerScript.Format(seconds));

    [Fact]
    public void The_countdown_starts_at_300_when_play_begins_and_its_first_tick_shows_04_59()
    {
        // Play() is left out on purpose of the check: the test has to see the state before the
        // start cut-scene ends, which happens between 2.9 and 3.1 seconds.
        using var rig = new PanelRig(level: 1);
        Assert.False(rig.Timer.SceneObject.ActiveSelf);
        Assert.False(rig.Shown(PanelRig.Hud));

        // The level setup switches the HUD and then the timer on when its start cut-scene ends.
        rig.Headless.RunForGameTime(2.9);
        Assert.False(rig.Timer.SceneObject.ActiveSelf);
        rig.Headless.RunForGameTime(0.2);
        Assert.True(rig.Shown(PanelRig.Hud));
        Assert.True(rig.Timer.SceneObject.ActiveSelf);
        rig.Headless.RunFrames(1);

        Assert.Equal("04:59", rig.TimerDisplay);
        Assert.Equal(299f, rig.Timer.timeLeft);
        Assert.Equal(0, rig.Timer.live);
    }

    [Fact]
    public void The_display_turns_red_below_ten_seconds_and_changes_at_the_start_of_each_tick()
    {
        using var rig = new PanelRig().Play();
        var before = rig.TimerColour;
        rig.Timer.timeLeft = 11f;
        Assert.True(rig.Headless.RunUntil(() => rig.TimerDisplay == "00:10", 3));
        // Ten itself keeps the normal colour; the warning starts at nine.
        Assert.Equal(before, rig.TimerColour);

        rig.Headless.RunForGameTime(0.99);
        Assert.Equal("00:10", rig.TimerDisplay);
        rig.Headless.RunForGameTime(0.04);
        Assert.Equal("00:09", rig.TimerDisplay);
        Assert.Equal(TimerScript.WarningColor, rig.TimerColour);
    }

    [Fact]
    public void The_end_cut_scene_stops_the_countdown_where_it_stands()
    {
        using var rig = new PanelRig().Play();
        rig.Headless.RunForGameTime(1.5);
        // At 1.5 seconds the next tick is half a second away, so the 3 seconds after the cut-scene
        // would show any tick still running.
        string shown = rig.TimerDisplay;

        GamePlayHandler.instance!.EndCutCam();
        rig.Headless.RunForGameTime(3);

        Assert.Equal(shown, rig.TimerDisplay);
        Assert.False(rig.Shown(PanelRig.TimePanel));
        Assert.False(rig.Shown(PanelRig.MainPanel));
    }

    [Fact]
    public void A_tick_dropped_by_switching_the_timer_off_holds_the_countdown_until_a_rearm()
    {
        using var rig = new PanelRig().Play();
        // The first tick has been shown and the second is waiting, which is the one that switching
        // the object off drops.
        rig.Headless.RunForGameTime(0.5);
        var timer = rig.Timer;

        timer.SceneObject.SetActive(false);
        timer.SceneObject.SetActive(true);
        rig.Headless.RunForGameTime(3);
        Assert.Equal("04:59", rig.TimerDisplay);
        // The flag stays true with no tick waiting to clear it, so no new tick can start.
        Assert.True(timer.clock);

        // Clearing the flag by hand lets the next frame start a tick, which shows 04:58.
        timer.clock = false;
        rig.Headless.RunFrames(1);
        Assert.Equal("04:58", rig.TimerDisplay);
    }
}
