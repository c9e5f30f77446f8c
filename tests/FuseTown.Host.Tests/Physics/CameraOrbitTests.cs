/*
 * Swings the follow camera around a plain scene object that stands in for the car, in a headless
 * host. Touch look goes in through the installed controls, frames are stepped, and the camera's
 * yaw and position are read back. Look has to be added before the frame that uses it.
 */
using System.Numerics;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Tests.Physics;

public sealed class CameraOrbitTests
{
    [Fact]
    public void Looking_while_driving_swings_the_chase_camera_round_the_car_and_it_springs_back()
    {
        using var headless = new HeadlessHost(new ContentLibrary(Path.Combine(Path.GetTempPath(), "fusetown-orbit-none"), [typeof(CameraFollow).Assembly]));
        var controls = DeviceMoveInput.Install(headless.Host);
        var car = new SceneObject("Car");
        var behind = new SceneObject("CameraTarget");
        behind.Transform.SetParent(car.Transform, keepWorld: false);
        behind.Transform.LocalPosition = new Vector3(0, 3, -6);
        var cam = new SceneObject("Camera").AddComponent<CameraFollow>();
        cam.target = behind.Transform;
        cam.orbitWithLook = true;
        // With both sharpness values at 0, the offsets below can be checked to 0.01 m with no
        // allowance for lag.
        cam.positionSharpness = 0f;
        cam.rotationSharpness = 0f;
        headless.RunFrames(2);
        Assert.Equal(0f, cam.OrbitYaw);

        // 300 look units to the right: 45 degrees round, the camera off to the car's left side and still 6 m out.
        for (int i = 0; i < 3; i++)
        {
            // Added again before each frame, because a drag counts for one frame only.
            controls.AddTouchLook(new Vector2(100, 0));
            headless.RunFrames(1);
        }

        Assert.Equal(45f, cam.OrbitYaw, 0.5f);
        var offset = cam.Transform.Position - car.Transform.Position;
        // At 45 degrees the sideways part is 6 × sin 45, about 4.2 m.
        Assert.True(offset.X < -3f, $"the camera is at {offset}");
        Assert.Equal(new Vector2(0, -6).Length(), new Vector2(offset.X, offset.Z).Length(), 0.01f);

        headless.RunFor(3);
        Assert.True(MathF.Abs(cam.OrbitYaw) < 1f, $"still {cam.OrbitYaw} degrees round after 3 s");
        Assert.True(Vector3.Distance(behind.Transform.Position, cam.Transform.Position) < 0.2f);
    }
}
