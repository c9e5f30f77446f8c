/*
 * Checks how keys, mouse and touch become walking controls, first on the controls themselves and
 * then through a walker in a physics world. Scripted devices are registered with the host before
 * the controls are installed. Device changes and TouchMove are checked after a frame has run,
 * while AddTouchLook shows in LookDelta at once.
 */
using System.Numerics;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Tests.Physics;

public sealed class DeviceMoveInputTests
{
    [Fact]
    public void Keys_mouse_and_touch_become_the_walking_controls()
    {
        using var rig = new PhysicsRig();
        var devices = new ScriptedInput();
        rig.Host.AddService(devices);
        var controls = DeviceMoveInput.Install(rig.Host);
        // A second install must return the same controls, or callers would hold separate states.
        Assert.Same(controls, DeviceMoveInput.Install(rig.Host));

        devices.KeyDown(Key.W);
        rig.Frames(1);
        Assert.Equal(new Vector2(0f, 1f), controls.Move);
        devices.KeyDown(Key.Right);
        rig.Frames(1);
        Assert.Equal(1f, controls.Move.Length(), 4); // diagonal, not faster
        // Two equal axes scaled to length 1 are about 0.707 each.
        Assert.True(controls.Move.X > 0.7f);
        devices.KeyUp(Key.W);
        devices.KeyUp(Key.Right);
        devices.KeyDown(Key.S);
        devices.KeyDown(Key.Space);
        rig.Frames(1);
        Assert.Equal(new Vector2(0f, -1f), controls.Move);
        Assert.True(controls.Jump);

        // The mouse looks only while the right button is held.
        devices.MoveMouse(100f, 100f);
        // Gives the mouse a known position, so the next move is a real 30-pixel drag that must be
        // ignored without the button.
        rig.Frames(1);
        devices.MoveMouse(130f, 90f);
        rig.Frames(1);
        Assert.Equal(Vector2.Zero, controls.LookDelta);
        devices.MouseDown(MouseButton.Right);
        devices.MoveMouse(150f, 100f);
        // The press and the move fall in the same frame, and the move still counts in full: (130,
        // 90) to (150, 100) is (20, 10).
        rig.Frames(1);
        // The mouse looks at its own scale; a drag of the on-screen look area, one unit a pixel.
        Assert.Equal(new Vector2(20f, 10f) * DeviceMoveInput.MouseLookScale, controls.LookDelta);

        controls.AddTouchLook(new Vector2(5f, 0f));
        Assert.Equal((new Vector2(20f, 10f) * DeviceMoveInput.MouseLookScale) + new Vector2(5f, 0f), controls.LookDelta);
        rig.Frames(1);
        Assert.Equal(Vector2.Zero, controls.LookDelta); // one frame's drag

        // The keys are released so that only the touch stick feeds Move.
        devices.KeyUp(Key.S);
        devices.KeyUp(Key.Space);
        controls.TouchMove = new Vector2(-0.5f, 0.5f);
        rig.Frames(1);
        Assert.Equal(new Vector2(-0.5f, 0.5f), controls.Move);
        Assert.False(controls.Jump);
    }

    [Fact]
    public void The_walker_reads_the_installed_controls_through_the_physics_world()
    {
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "fusetown-physics-none"), [typeof(PhysicsWorld).Assembly]);
        using var headless = new HeadlessHost(content);
        headless.Host.AddService(new ScriptedInput());
        var controls = DeviceMoveInput.Install(headless.Host);
        // Installed after the controls, which the world then takes as its input.
        var world = PhysicsWorld.Install(headless.Host);
        Assert.Same(controls, world.Input);

        var ground = new SceneObject("Ground");
        // Half the slab's 1 m thickness, putting its top at y = 0 under the walker.
        ground.Transform.Position = new Vector3(0f, -0.5f, 0f);
        ground.AddComponent<BoxCollider>().size = new Vector3(50f, 1f, 50f);
        var walker = PhysicsRig.Walker(Vector3.Zero);
        controls.TouchMove = new Vector2(0f, 1f);
        headless.RunForGameTime(1);
        Assert.True(walker.Transform.Position.Z > 3f);
    }
}
