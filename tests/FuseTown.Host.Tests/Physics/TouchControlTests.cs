using System.Numerics;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Physics;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Physics;

public sealed class TouchControlTests
{
    // A stick at the bottom left, a look area on the right half and a jump button in the corner.
    private const string Hud = """
        objects:
          - name: Controls
            components:
              - type: Canvas
              - type: RectTransform
                anchorMin: [0, 0]
                anchorMax: [1, 1]
                sizeDelta: [0, 0]
            children:
              - name: Look
                components:
                  - type: RectTransform
                    anchorMin: [0.5, 0]
                    anchorMax: [1, 1]
                    sizeDelta: [0, 0]
                  - type: TouchLookArea
                children:
                  - name: Jump
                    components:
                      - type: RectTransform
                        anchorMin: [1, 0]
                        anchorMax: [1, 0]
                        pivot: [1, 0]
                        sizeDelta: [100, 100]
                      - type: TouchHoldButton
              - name: Stick
                components:
                  - type: RectTransform
                    anchorMin: [0, 0]
                    anchorMax: [0, 0]
                    pivot: [0, 0]
                    anchoredPosition: [40, 40]
                    sizeDelta: [200, 200]
                  - type: TouchJoystick
                    radius: 80
                    knob: {$ref: Controls/Stick/Knob}
                children:
                  - name: Knob
                    components:
                      - type: RectTransform
                        sizeDelta: [60, 60]
        """;

    [Fact]
    public void The_stick_look_area_and_jump_button_feed_the_controls_through_the_pointer()
    {
        using var rig = new PhysicsRig();
        var mouse = UiDriver.EnsureUi(rig.Host);
        rig.Content.AddSceneText("Hud", Hud);
        rig.Headless.LoadScene("Hud");
        var controls = DeviceMoveInput.Install(rig.Host);
        rig.Frames(1);

        // The stick's centre is at (140, 720 - 140) in window pixels; drag 40 right and 60 up.
        mouse.MoveMouse(140f, 580f);
        mouse.MouseDown();
        rig.Frames(1);
        mouse.MoveMouse(180f, 520f);
        rig.Frames(1);
        Assert.Equal(new Vector2(0.5f, 0.75f), controls.Move);
        Assert.Equal(new Vector2(40f, 60f), rig.Headless.Find("Controls/Stick/Knob").GetComponent<RectTransform>()!.anchoredPosition);
        mouse.MoveMouse(340f, 580f); // past the rim: a full push
        rig.Frames(1);
        Assert.Equal(new Vector2(1f, 0f), controls.Move);
        mouse.MouseUp();
        rig.Frames(1);
        Assert.Equal(Vector2.Zero, controls.Move);

        // Dragging on the right half looks around, for that frame only.
        mouse.MoveMouse(900f, 300f);
        mouse.MouseDown();
        rig.Frames(1);
        mouse.MoveMouse(930f, 310f);
        rig.Frames(1);
        Assert.Equal(Vector2.Zero, controls.LookDelta); // read after the frame ended
        mouse.MoveMouse(950f, 310f);
        var walker = PhysicsRig.Walker(Vector3.Zero);
        rig.World.Input = controls;
        rig.Frames(1);
        Assert.Equal(20f * walker.lookSensitivity, walker.Yaw, 3);
        mouse.MouseUp();
        rig.Frames(1);

        // The jump button is held while pressed.
        mouse.MoveMouse(1230f, 670f);
        mouse.MouseDown();
        rig.Frames(1);
        Assert.True(controls.Jump);
        mouse.MouseUp();
        rig.Frames(1);
        Assert.False(controls.Jump);
    }

    // Keys fade the stick and the jump button out; a press on the stick brings them back, and a faded
    // control still takes the press where it stands.
    [Fact]
    public void The_touch_controls_show_only_while_the_player_plays_by_pointer()
    {
        using var rig = new PhysicsRig();
        var input = UiDriver.EnsureUi(rig.Host);
        string hud = WithImage(WithImage(Hud, "- type: TouchJoystick", "[1, 0.5, 0, 0.8]"), "- type: TouchHoldButton", "[0, 0, 0.5, 1]");
        rig.Content.AddSceneText("Hud", hud);
        rig.Headless.LoadScene("Hud");
        var controls = DeviceMoveInput.Install(rig.Host);
        rig.Frames(1);
        var stick = rig.Headless.Find("Controls/Stick").GetComponent<Image>()!;
        var jump = rig.Headless.Find("Controls/Look/Jump").GetComponent<Image>()!;
        Assert.Equal((0.8f, 1f), (stick.color.A, jump.color.A));

        input.KeyDown(Key.W);
        rig.Frames(1);
        input.KeyUp(Key.W);
        rig.Frames(1);
        Assert.Equal((0f, 0f), (stick.color.A, jump.color.A));

        input.MoveMouse(140f, 580f);
        input.MouseDown();
        rig.Frames(1);
        input.MoveMouse(180f, 580f);
        rig.Frames(1);
        Assert.Equal(new Vector2(0.5f, 0f), controls.Move);
        Assert.Equal((0.8f, 1f), (stick.color.A, jump.color.A));
        input.MouseUp();
        rig.Frames(1);
    }

    // An image beside the component on the given line, at that line's indentation.
    private static string WithImage(string yaml, string component, string colour)
    {
        var lines = yaml.Split('\n').ToList();
        int i = lines.FindIndex(l => l.TrimStart().StartsWith(component, StringComparison.Ordinal));
        string indent = lines[i][..(lines[i].Length - lines[i].TrimStart().Length)];
        lines.Insert(i, indent + "- {type: Image, color: " + colour + "}");
        return string.Join('\n', lines);
    }
}
