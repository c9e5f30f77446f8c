/*
 * Checks the rate-us panel: its scale animation, a reopening that interrupts the closing, and the
 * button that opens a link. The tests open the panel over a paused or running game and advance it
 * with RunFor, because the animation must move even when game time does not. They then read the
 * frame's X scale and whether the panel is shown.
 */
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Panels;

public sealed class RateUsTests
{
    private const string Frame = PanelRig.RateUsPanel + "/Frame";

    [Fact]
    public void The_rate_us_frame_pops_in_and_out_on_real_time_while_the_game_is_paused()
    {
        using var rig = new PanelRig().Play();
        rig.Panels.OpenWinPanel();
        var frame = rig.Find(Frame).Transform;
        Assert.Equal(0f, frame.LocalScale.X);

        rig.Headless.ClickWidget(PanelRig.WinPanel + "/Frame/RateBtn");
        Assert.True(rig.Shown(PanelRig.RateUsPanel));
        rig.Headless.RunFor(0.1);
        // The open range proves that the frame is still growing at 0.1 seconds; by 0.3 seconds it
        // must be at full size.
        Assert.InRange(frame.LocalScale.X, 0.01f, 0.99f);
        rig.Headless.RunFor(0.2);
        Assert.Equal(1f, frame.LocalScale.X);
        Assert.True(rig.Paused);

        rig.Headless.ClickWidget(Frame + "/LaterBtn");
        rig.Headless.RunFor(0.1);
        // The panel has to stay active until the frame has shrunk, or the closing animation would
        // not be seen.
        Assert.True(rig.Shown(PanelRig.RateUsPanel));
        rig.Headless.RunFor(0.2);
        Assert.Equal(0f, frame.LocalScale.X);
        Assert.False(rig.Shown(PanelRig.RateUsPanel));
        Assert.True(rig.Shown(PanelRig.WinPanel));
    }

    [Fact]
    public void Opening_again_while_it_closes_keeps_the_panel_up()
    {
        using var rig = new PanelRig().Play();
        rig.Panels.OpenPausePanel();
        rig.Panels.RateUsPanelShow();
        // Lets the opening finish, so that the closing starts from full scale.
        rig.Headless.RunFor(0.3);

        rig.Panels.OnLaterRateUsButtonClick();
        rig.Headless.RunFor(0.1);
        rig.Panels.RateUsPanelShow();
        // Runs well past the end of the interrupted closing. If that closing were still alive, it
        // would shrink the frame and hide the panel by now.
        rig.Headless.RunFor(0.5);

        Assert.True(rig.Shown(PanelRig.RateUsPanel));
        Assert.Equal(1f, rig.Find(Frame).Transform.LocalScale.X);
    }

    [Fact]
    public void The_rate_button_opens_the_store_page_and_leaves_the_panel_up()
    {
        using var rig = new PanelRig().Play();
        rig.Panels.RateUsPanelShow();
        rig.Headless.RunFor(0.3);

        rig.Headless.ClickWidget(Frame + "/RateBtn");

        Assert.Equal(["https://fusetown.example/store"], rig.Game.Services.Links!.Opened);
        Assert.True(rig.Shown(PanelRig.RateUsPanel));
    }
}
