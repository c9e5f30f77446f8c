/*
 * Checks the gameplay HUD prefab inside the small scene that PanelRig builds: its references,
 * starting texts, layout and keyboard shortcuts. Tests that look at the state right after loading
 * use a new rig as it is, while those that need the HUD on screen call Play first, which runs the
 * opening cut-scene to its end. Widgets are reached by path or child index, so renaming or
 * reordering objects in the prefab affects these tests.
 */
using System.Reflection;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Panels;

public sealed class GameplayUiTests
{
    [Fact]
    public void At_load_the_HUD_panels_and_timer_are_off_and_every_panel_reference_points_into_the_prefab()
    {
        using var rig = new PanelRig();

        Assert.False(rig.Shown(PanelRig.Hud));
        Assert.False(rig.Timer.SceneObject.ActiveSelf);
        foreach (var panel in new[] { PanelRig.PausePanel, PanelRig.WinPanel, PanelRig.FailedPanel, PanelRig.ContinuePanel, PanelRig.RateUsPanel })
        {
            Assert.False(rig.Shown(panel), panel);
        }

        var ui = rig.Panels;
        // Walks the public instance fields by reflection, so a new public reference on UIManager
        // is covered at once and must be set in the prefab or in the rig's overrides. A field of a
        // value type can never be null and passes.
        foreach (var field in typeof(UIManager).GetFields(BindingFlags.Public | BindingFlags.Instance))
        {
            Assert.True(field.GetValue(ui) != null, field.Name + " is not set");
        }

        // The prefab cannot know the car, so this reference comes from an override in the rig's
        // scene.
        Assert.Same(rig.Find("PlayerCar"), ui.PlayerCar);
        Assert.Same(rig.Find(PanelRig.Ui + "/MainCanvas"), GamePlayHandler.instance!.MainCanvas);
        Assert.Same(ui.TimerObject, GamePlayHandler.instance.Timer);
        Assert.Same(rig.Find(PanelRig.Hud), ui.MainPanel!.Transform.Parent!.SceneObject);
        // These two checks go by position: the first child of the rate-us panel starts with zero
        // width, and the fifth child of the win frame starts switched off.
        Assert.Equal(0f, rig.Child(PanelRig.RateUsPanel, 0).Transform.LocalScale.X);
        Assert.False(rig.Child(PanelRig.WinPanel + "/Frame", 4).ActiveSelf);
    }

    [Theory]
    [InlineData(12, 750, "Objective 12", "750")]
    [InlineData(0, 0, "Objective 0", "0")]
    public void At_start_the_HUD_shows_the_coins_and_the_level_objective(int level, int coins, string objective, string coinText)
    {
        // The rig writes "Objective n" into the record of level n, so the text proves which record
        // was used. Play is not needed, as both texts are set during loading.
        using var rig = new PanelRig(level, coins: coins);

        Assert.Equal(coinText, rig.Panels.CoinTxt!.text);
        Assert.Equal(objective, rig.Panels.MissionObjective!.text);
    }

    [Fact]
    public void The_HUD_keeps_to_the_edges_and_leaves_the_middle_to_the_crosshair()
    {
        using var rig = new PanelRig().Play();
        foreach (var b in new[] { "ActionBtn", "DropAction", "LightUpBtn", "EnterCarBtn" })
        {
            // Switched on together, though play shows them at different moments, so that all four
            // can be measured in one layout.
            rig.Find(PanelRig.MainPanel + "/" + b).SetActive(true);
        }

        rig.Headless.RunFrames(1);
        // Rectangles count upwards from the bottom left corner, so a large Y is near the top. The
        // limits assume a window of 1280 by 720, whose middle is at 640, 360.
        var timer = Rect(rig, PanelRig.TimePanel + "/Timer");
        var coins = Rect(rig, PanelRig.TimePanel + "/Coins");
        var pause = Rect(rig, PanelRig.MainPanel + "/PauseBtn");
        var cross = Rect(rig, PanelRig.MainPanel + "/CrossHair");

        Assert.InRange(timer.X + (timer.Width / 2), 630, 650);
        Assert.InRange(timer.Y + timer.Height, 680, 720);
        Assert.True(coins.X < 60 && coins.Y + coins.Height > 680, "coins top left");
        Assert.True(pause.X + pause.Width > 1220 && pause.Y + pause.Height > 680, "pause top right");
        Assert.InRange(cross.X + (cross.Width / 2), 635, 645);
        Assert.InRange(cross.Y + (cross.Height / 2), 355, 365);
        foreach (var b in new[] { "ActionBtn", "DropAction", "LightUpBtn", "EnterCarBtn" })
        {
            var r = Rect(rig, PanelRig.MainPanel + "/" + b);
            // X is the left edge and Y the bottom edge, so a button has to start right of the
            // middle and below it.
            Assert.True(r.X > 640 && r.Y < 360, b + " bottom right");
        }
    }

    [Fact]
    public void Each_HUD_button_shows_the_key_that_presses_it()
    {
        using var rig = new PanelRig();
        // F stands twice: entering and leaving share one key, which works because only one of the
        // two buttons is active at a time.
        var expected = new Dictionary<string, Key>
        {
            ["PauseBtn"] = Key.Escape,
            ["ActionBtn"] = Key.E,
            ["DropAction"] = Key.G,
            ["LightUpBtn"] = Key.L,
            ["EnterCarBtn"] = Key.F,
            ["ExitCarBtn"] = Key.F,
        };

        foreach (var (name, key) in expected)
        {
            var button = rig.Find(PanelRig.MainPanel + "/" + name);
            Assert.Equal(key, button.GetComponent<Button>()!.shortcut);
            var letter = rig.Find(PanelRig.MainPanel + "/" + name + "/Key/Letter").GetComponent<Text>()!.text;
            // The enum name doubles as the label, except for Escape, which is shortened to fit the
            // key.
            Assert.Equal(key == Key.Escape ? "Esc" : key.ToString(), letter);
        }
    }

    [Fact]
    public void F_gets_into_the_car_through_the_enter_button_and_out_through_the_leave_button()
    {
        using var rig = new PanelRig().Play();
        var drive = SwitchCntrols.instance!;
        // The rig's scene gives the switch only its canvas, so both buttons are handed over here
        // before it has to toggle them.
        drive.EnterCarBtn = rig.Find(PanelRig.MainPanel + "/EnterCarBtn");
        drive.ExitCarBtn = rig.Find(PanelRig.MainPanel + "/ExitCarBtn");
        drive.EnterCarBtn.SetActive(true);

        // The tap presses the enter button, whose click calls SwitchCamera. The leave button that
        // this turns on must not react to the same tap, or the canvas would be off again.
        rig.Headless.TapKey(Key.F);
        Assert.True(drive.RccCanvasActive);
        Assert.False(drive.EnterCarBtn.ActiveSelf);
        Assert.True(drive.ExitCarBtn.ActiveSelf);

        // The same key now reaches the leave button, whose click calls OnExitBtn.
        rig.Headless.TapKey(Key.F);
        Assert.False(drive.RccCanvasActive);
        Assert.False(drive.ExitCarBtn.ActiveSelf);
    }

    /// <summary>
    /// Gives the on-screen rectangle in pixels; the path must name an object with a RectTransform.
    /// </summary>
    private static Rect Rect(PanelRig rig, string path) => rig.Find(path).GetComponent<RectTransform>()!.PixelRect;
}
