/*
 * Drives the town scene through scripted input and checks what pointer capture, look, pause and
 * key bindings do in response. Each test builds its own TownRig, runs it to play, queues input on
 * the ScriptedInput and then advances frames, because the game reacts to input only as frames run.
 * The mouse tests first park the pointer and run two frames, so that later moves are measured from
 * a known position. Click and Turn are the shared helpers: one captures the pointer, the other
 * measures yaw across the 360 degree wrap.
 */
using FuseTown.Game.Gameplay;
using FuseTown.Game.Tests.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Physics;
using FuseTown.Host.Platform;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>In the real town: the captured pointer, Esc, a lost focus and rebound keys, with the scripted keyboard and mouse.</summary>
public sealed class MouseLookTests
{
    private const string PausePanel = "GameplayUI/MainCanvas/PausePanel";

    [Fact]
    public void A_click_in_the_view_captures_the_pointer_its_motion_turns_at_the_set_speed_and_Esc_lets_go_and_pauses()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var input = (ScriptedInput)rig.Game.Services.Input;
        var capture = rig.Host.GetService<PointerCapture>()!;
        var walker = rig.Player.GetComponent<FirstPersonController>()!;
        input.MoveMouse(900, 360);
        rig.Headless.RunFrames(2);

        // No button held and nothing captured: moving the mouse does not look.
        float yaw0 = walker.Yaw;
        // MoveMouse takes a position, not a distance, so the x values climb by 50 px from one
        // check to the next.
        input.MoveMouse(950, 360);
        rig.Headless.RunFrames(1);
        Assert.Equal(yaw0, walker.Yaw, 0.001f);

        Click(rig, input);
        Assert.True(capture.Captured);
        // Read after the click's two frames, so that only the next move counts towards the turn.
        float before = walker.Yaw;
        input.MoveMouse(1000, 360);
        rig.Headless.RunFrames(1);
        float turn1 = Turn(before, walker.Yaw);

        // At 1.0x a quarter turn takes 300 px of mouse: 50 px is 15 degrees.
        Assert.Equal(15f, turn1, 0.3f);

        // Takes effect without a call to Changed. The check compares with the measured turn1, so
        // 50 px should now give about 30 degrees.
        SettingsService.For(rig.Host).Settings.MouseSensitivity = 2f;
        before = walker.Yaw;
        input.MoveMouse(1050, 360);
        rig.Headless.RunFrames(1);
        Assert.Equal(2 * turn1, Turn(before, walker.Yaw), 0.05f);

        // A captured pointer clicks nothing on screen.
        Assert.False(rig.Host.GetService<UiEventSystem>()!.IsPointerOverWidget);

        input.Tap(Key.Escape);
        rig.Headless.RunFrames(2);
        Assert.False(capture.Captured);
        Assert.True(rig.Find(PausePanel).ActiveSelf);
        before = walker.Yaw;
        // At 0.3 degrees per px and 2x speed these 150 px would turn the view by 90 degrees if the
        // pointer were still captured.
        input.MoveMouse(1200, 360);
        rig.Headless.RunFrames(1);
        Assert.Equal(before, walker.Yaw, 0.001f);

        // The click that resumes play does not capture at once.
        rig.Headless.Click(PausePanel + "/Frame/ResumeBtn");
        rig.Headless.RunFrames(2);
        Assert.False(capture.Captured);
    }

    [Fact]
    public void A_click_pressed_and_released_in_one_frame_captures_too()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var input = (ScriptedInput)rig.Game.Services.Input;
        input.MoveMouse(900, 360);
        rig.Headless.RunFrames(2);
        // Both events arrive before a frame runs, so the button is already up when the frame looks
        // at it; the press itself has to count.
        input.MouseDown();
        input.MouseUp();
        rig.Headless.RunFrames(1);
        Assert.True(rig.Host.GetService<PointerCapture>()!.Captured);
    }

    [Fact]
    public void Invert_Y_turns_the_head_the_other_way()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var input = (ScriptedInput)rig.Game.Services.Input;
        var look = DeviceMoveInput.Install(rig.Host);
        input.MoveMouse(900, 300);
        rig.Headless.RunFrames(2);
        Click(rig, input);

        input.MoveMouse(900, 340);
        // Takes in the 40 px move directly instead of through RunFrames, so LookDelta can be read
        // straight afterwards.
        rig.Game.Services.Input.FrameStart(rig.Host);
        float down = look.LookDelta.Y;
        SettingsService.For(rig.Host).Settings.InvertY = true;
        // The same motion is read a second time with only the setting changed, so the inversion
        // must apply when LookDelta is read.
        Assert.Equal(-down, look.LookDelta.Y, 0.001f);
        // Without this, a delta of zero would pass the comparison above, since its negation is
        // also zero.
        Assert.True(down > 0);
    }

    [Fact]
    public void A_window_that_loses_focus_in_play_opens_the_pause_panel_and_lets_the_pointer_go()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var input = (ScriptedInput)rig.Game.Services.Input;
        input.MoveMouse(900, 360);
        rig.Headless.RunFrames(2);
        Click(rig, input);
        Assert.True(rig.Host.GetService<PointerCapture>()!.Captured);

        WindowFocus.For(rig.Host).Report(false);
        rig.Headless.RunFrames(1);

        Assert.True(rig.Find(PausePanel).ActiveSelf);
        Assert.False(rig.Host.GetService<PointerCapture>()!.Captured);
        Assert.Contains(rig.Game.LogSink.Messages(LogLevel.Info), m => m == "The window lost focus; the game pauses.");

        // Focus back: the game stays paused until the player resumes.
        WindowFocus.For(rig.Host).Report(true);
        rig.Headless.RunFrames(5);
        Assert.True(rig.Find(PausePanel).ActiveSelf);
    }

    [Fact]
    public void Rebound_keys_walk_and_press_the_HUD_buttons_and_their_badges_name_them()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var service = SettingsService.For(rig.Host);
        service.Settings.Bindings.Set(InputAction.MoveForward, Key.I);
        service.Settings.Bindings.Set(InputAction.Use, Key.K);
        service.Changed();
        rig.Headless.RunFrames(1);

        var input = (ScriptedInput)rig.Game.Services.Input;
        var move = DeviceMoveInput.Install(rig.Host);
        // W has lost its action to I, so holding it must give no forward movement.
        input.KeyDown(Key.W);
        rig.Headless.RunFrames(1);
        Assert.Equal(0f, move.Move.Y);
        input.KeyUp(Key.W);
        input.KeyDown(Key.I);
        rig.Headless.RunFrames(1);
        Assert.Equal(1f, move.Move.Y);
        input.KeyUp(Key.I);

        // The use button comes up when something usable is in view; its key is the one bound now.
        var use = rig.Find(TownRig.MainPanel + "/ActionBtn");
        use.SetActive(true);
        rig.Headless.RunFrames(1);
        Assert.Equal(Key.K, use.GetComponent<Button>()!.shortcut);
        Assert.Equal("K", rig.Find(TownRig.MainPanel + "/ActionBtn/Key/Letter").GetComponent<Text>()!.text);
        // Hidden labels are searched too, and Single fails if a hint key is found on no label or
        // on more than one.
        var hints = rig.Host.FindObjectsOfType<BindingLabel>(includeInactive: true);
        Assert.StartsWith("IASD walk", hints.Single(h => h.key == "hud.walk_hint").GetComponent<Text>()!.text, StringComparison.Ordinal);

        // The in-car hint names the keys in force too.
        Assert.Equal("I/S drive   A/D steer   SPACE brake   F get out", hints.Single(h => h.key == "hud.car_hint").GetComponent<Text>()!.text);
    }

    /// <summary>
    /// Signed shortest turn in degrees, from -180 up to but not including 180. From 350 to 5: -345
    /// + 540 = 195, and 195 - 180 = 15. The 540 keeps the remainder's operand positive for
    /// differences above -540, as C#'s % keeps the sign of its left side.
    /// </summary>
    private static float Turn(float from, float to) => ((to - from + 540f) % 360f) - 180f;

    /// <summary>
    /// Holds the button across one frame and releases it in the next, so press and release are seen
    /// separately; the caller resumes two frames later.
    /// </summary>
    private static void Click(TownRig rig, ScriptedInput input)
    {
        input.MouseDown();
        rig.Headless.RunFrames(1);
        input.MouseUp();
        rig.Headless.RunFrames(1);
    }
}
