using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Host.Tests.Physics;

/// <summary>The host side of getting into the car and out again, done the way the driving switch does it.</summary>
public sealed class DrivingSwitchTests
{
    [Fact]
    public void Enter_drive_and_leave_puts_the_character_at_the_exit_point_walking_and_the_car_stays()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = PhysicsRig.Car(new Vector3(0f, 0f, 10f));
        car.Enabled = false;
        var entry = PhysicsRig.Box("EntryVolume", Vector3.Zero, new Vector3(5f, 2f, 6f), trigger: true);
        entry.Transform.SetParent(car.Transform, keepWorld: false);
        entry.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        var entryLog = entry.AddComponent<TriggerRecorder>();
        var exitPoint = new SceneObject("ExitPosition");
        exitPoint.Transform.SetParent(car.Transform, keepWorld: false);
        exitPoint.Transform.LocalPosition = new Vector3(-4f, 0f, 0f);
        exitPoint.Transform.LocalRotation = MathX.Euler(0f, -90f, 0f);

        var walker = PhysicsRig.Walker(Vector3.Zero);
        var capsule = walker.GetComponent<CapsuleCollider>()!;
        rig.Input.Move = new Vector2(0f, 1f);
        Assert.True(rig.Headless.RunUntil(() => entryLog.Heard.Count == 1, 5));
        rig.Input.Move = Vector2.Zero;
        Assert.Equal(["enter Player"], entryLog.Heard);

        // Get in: capsule off, ride as the car's child, the car takes the controls.
        capsule.Enabled = false;
        walker.Transform.SetParent(car.Transform);
        car.Enabled = true;
        var seat = walker.Transform.LocalPosition;
        rig.Input.Move = new Vector2(0.3f, 1f);
        rig.Run(3);
        Assert.True(Vector3.Distance(car.Transform.Position, new Vector3(0f, 0f, 10f)) > 20f);
        Assert.True(Vector3.Distance(seat, walker.Transform.LocalPosition) < 1e-4f);
        Assert.Single(entryLog.Heard); // riding inside its own car's volume: no exit, no new enter

        // Get out: placed at the exit point, capsule on, no parent, the car parked.
        var exitPos = exitPoint.Transform.Position;
        var exitRot = exitPoint.Transform.Rotation;
        walker.Transform.Position = exitPos;
        walker.Transform.Rotation = exitRot;
        capsule.Enabled = true;
        walker.Transform.SetParent(null);
        car.Enabled = false;
        rig.Input.Move = Vector2.Zero;
        rig.Frames(1);
        var parked = car.Transform.Position;
        Assert.True(Vector3.Distance(exitPos, walker.Transform.Position) < 0.05f);
        Assert.Equal(JitterMath.Yaw(exitRot), walker.Yaw, 1);

        rig.Input.Move = new Vector2(0f, 1f); // walks on along the exit point's heading
        rig.Run(1);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.02f);
        var walked = walker.Transform.Position - exitPos;
        Assert.True(Vector3.Dot(walked, Vector3.Transform(Vector3.UnitZ, exitRot)) > 3f);
        Assert.True(walker.CanWalk);
    }
}
