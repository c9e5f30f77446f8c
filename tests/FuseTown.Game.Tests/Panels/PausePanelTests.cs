/*
 * Drives a headless game through PanelRig and checks what pausing and resuming do to the panels,
 * the time scale, the journal of service calls and the countdown. Each test builds its own rig,
 * starts play, then either calls the panel methods directly or sends keys and clicks. It reads the
 * visible state after the pause and again after the resume. Two helpers at the end gather child
 * flags into arrays, so that one assertion compares a whole row in child order.
 */
using FuseTown.Host.Headless;
using FuseTown.Game.Core;
using FuseTown.Host.Input;
using FuseTown.Host.Time;

namespace FuseTown.Game.Tests.Panels;

public sealed class PausePanelTests
{
    private const string PauseFrame = PanelRig.PausePanel + "/Frame";

    [Fact]
    public void Pause_on_foot_hides_the_HUD_and_three_time_panel_children_then_resume_leaves_child_1_hidden()
    {
        using var rig = new PanelRig(level: 3).Play();

        rig.Panels.OpenPausePanel();

        Assert.True(rig.Paused);
        Assert.Equal(GameManager.PausedTimeScale, GameTime.TimeScale);
        // Both the banner and the interstitial carry the "paused" mark, so the time scale has to
        // change before either is requested. The win and fail panels request their banner first.
        Assert.Equal(["ShowBigBanner(True, 0) paused", "GA GamePaused", "ShowInterstitial(True) paused"], rig.Journal);
        Assert.False(rig.Shown(PanelRig.MainPanel));
        Assert.False(rig.Shown("PlayerCar"));
        Assert.False(rig.CanvasOn(PanelRig.Ui + "/WayPointPanel"));
        Assert.True(rig.Shown(PanelRig.PausePanel));
        Assert.Equal([false, false, true, false], TimeChildren(rig));
        Assert.Equal([true, true, true], FrameButtons(rig));

        rig.Panels.ClosePausePanel();

        Assert.Equal(1f, GameTime.TimeScale);
        // Holds only the entries since the previous read of the journal, so an extra read in
        // between would empty this list.
        Assert.Equal(["GA Game Play Start", "HideBigBanner paused", "ShowBanner(True, 4) paused"], rig.Journal);
        Assert.Equal([true, false, true, true], TimeChildren(rig));
        Assert.Equal([false, false, false], FrameButtons(rig));
        Assert.False(rig.Shown(PanelRig.PausePanel));
        Assert.True(rig.Shown(PanelRig.MainPanel));
        Assert.True(rig.Shown("PlayerCar"));
        Assert.True(rig.CanvasOn(PanelRig.Ui + "/WayPointPanel"));
        Assert.True(rig.CanvasOn("RccUI"), "walking: the driving canvas is not touched");
    }

    [Fact]
    public void Pause_while_driving_switches_the_driving_controls_off_and_back_and_never_touches_time_panel_child_1()
    {
        using var rig = new PanelRig().Play();
        rig.Drive();
        Assert.True(rig.CanvasOn("RccUI"));

        rig.Panels.OpenPausePanel();

        Assert.False(rig.CanvasOn("RccUI"));
        // Index 1 stays on here, while on foot it is off both during the pause and after it.
        Assert.Equal([false, true, true, false], TimeChildren(rig));

        rig.Panels.ClosePausePanel();

        Assert.True(rig.CanvasOn("RccUI"));
        Assert.Equal([true, true, true, true], TimeChildren(rig));
    }

    [Fact]
    public void Escape_pauses_through_the_pause_button_and_resumes_through_the_resume_button()
    {
        using var rig = new PanelRig().Play();

        rig.Headless.TapKey(Key.Escape);
        Assert.True(rig.Shown(PanelRig.PausePanel));
        Assert.True(rig.Paused);

        // The extra frames make sure that one tap is not taken a second time as a resume.
        rig.Headless.RunFrames(3);
        Assert.True(rig.Shown(PanelRig.PausePanel));

        rig.Headless.TapKey(Key.Escape);
        Assert.False(rig.Shown(PanelRig.PausePanel));
        Assert.False(rig.Paused);

        rig.Headless.ClickWidget(PanelRig.MainPanel + "/PauseBtn");
        Assert.True(rig.Shown(PanelRig.PausePanel));
        rig.Headless.ClickWidget(PauseFrame + "/ResumeBtn");
        Assert.False(rig.Paused);
    }

    [Fact]
    public void The_countdown_stands_still_while_paused_and_goes_on_after_resuming()
    {
        using var rig = new PanelRig().Play();
        // Ticks fall at 0, 1 and 2 seconds and show 04:59, 04:58 and 04:57, so 2.5 seconds stops
        // halfway between two ticks.
        rig.Headless.RunForGameTime(2.5);
        Assert.Equal("04:57", rig.TimerDisplay);

        rig.Panels.OpenPausePanel();
        rig.Headless.RunFor(60);
        Assert.Equal("04:57", rig.TimerDisplay);

        rig.Panels.ClosePausePanel();
        // Another game second reaches the tick at 3 seconds, and the minute spent paused counts
        // for nothing.
        rig.Headless.RunForGameTime(1);
        Assert.Equal("04:56", rig.TimerDisplay);
    }

    /// <summary>
    /// Children are found by index, so reordering them in the scene changes what the expected
    /// arrays mean.
    /// </summary>
    private static bool[] TimeChildren(PanelRig rig) =>
        [.. Enumerable.Range(0, 4).Select(i => rig.Child(PanelRig.TimePanel, i).ActiveSelf)];

    private static bool[] FrameButtons(PanelRig rig) =>
        [.. Enumerable.Range(0, 3).Select(i => rig.Child(PauseFrame, i).ActiveSelf)];
}
