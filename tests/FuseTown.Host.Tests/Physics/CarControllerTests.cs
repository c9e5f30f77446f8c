/*
 * Drives the car controller through simulated play and checks the motion that comes out. Each test
 * builds its own rig with ground, places a car, sets the rig's input, runs seconds or frames, then
 * reads speed and pose, so no state passes between tests. Move.Y is throttle and reverse, Move.X
 * is steering and Jump is the brake. Input stays as set until it is changed, so each phase of a
 * test starts from the controls and motion the previous one left.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Host.Tests.Physics;

public sealed class CarControllerTests
{
    [Fact]
    public void Accelerates_to_its_top_speed_and_no_further()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = PhysicsRig.Car(Vector3.Zero);
        // Lets the car settle on the ground before any throttle, so the acceleration below is
        // measured from rest.
        rig.Run(0.5);
        Assert.True(car.IsGrounded);
        Assert.Equal(0f, car.Transform.Position.Z, 1);

        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(1);
        float early = car.Speed;
        // Bounds the acceleration from both sides: 5 to 9 m/s after one second from rest.
        Assert.InRange(early, 5f, 9f);
        rig.Run(5);
        Assert.Equal(car.maxSpeed, car.Speed, 1);
        // Metres covered in one second equal the speed in m/s, so this checks the real motion
        // against the limit and not just the reported Speed.
        float z = car.Transform.Position.Z;
        rig.Run(1);
        Assert.InRange(car.Transform.Position.Z - z, car.maxSpeed - 0.5f, car.maxSpeed + 0.1f);
        Assert.InRange(MathF.Abs(car.Transform.Position.X), 0f, 0.05f);
        Assert.Equal(1f, car.Transform.Up.Y, 3);
    }

    [Theory]
    [InlineData(1f)]
    [InlineData(-1f)]
    public void Steers_toward_the_side_pressed_and_only_while_rolling(float steer)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = PhysicsRig.Car(Vector3.Zero);
        rig.Input.Move = new Vector2(steer, 0f);
        rig.Run(1);
        Assert.Equal(0f, JitterYaw(car), 1); // standing still: no turning on the spot

        rig.Input.Move = new Vector2(0f, 1f);
        // The car has to be rolling before the steering can bite, as the standing phase above
        // shows.
        rig.Run(1.5);
        rig.Input.Move = new Vector2(steer, 1f);
        rig.Run(1);
        float yaw = JitterYaw(car);
        // Multiplying by the steer sign lets one check serve both cases: steer -1 with yaw -40
        // gives 40.
        Assert.True(steer * yaw > 30f, $"yaw {yaw}");
        Assert.True(steer * car.Transform.Position.X > 1f);

        // Grip: the car goes where it points, not sideways.
        var v = car.GetComponent<Rigidbody>()!.velocity;
        // The dot product with the car's right axis leaves only the sideways part of the velocity.
        var side = Vector3.Dot(v, car.Transform.Right);
        Assert.InRange(MathF.Abs(side), 0f, 1.5f);
    }

    [Fact]
    public void Brakes_to_a_stop_and_reverses_after_stopping()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = PhysicsRig.Car(Vector3.Zero);
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(3);
        Assert.True(car.Speed > 15f);

        rig.Input.Move = Vector2.Zero;
        rig.Input.Jump = true;
        float z = car.Transform.Position.Z;
        rig.Run(2);
        Assert.Equal(0f, car.Speed, 2);
        // Stopping from over 15 m/s within 15 m takes an average of at least 7.5 m/s²; the lower
        // bound rules out an instant stop.
        Assert.InRange(car.Transform.Position.Z - z, 5f, 15f);

        rig.Input.Jump = false;
        rig.Input.Move = new Vector2(0f, -1f);
        rig.Run(3);
        // Speed is signed, so reversing reads as negative.
        Assert.Equal(-car.reverseSpeed, car.Speed, 1);
    }

    [Fact]
    public void A_disabled_car_ignores_the_controls_and_stays_where_it_stopped()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = PhysicsRig.Car(Vector3.Zero);
        rig.Input.Move = new Vector2(0.5f, 1f);
        rig.Run(2);
        car.Enabled = false;
        // One frame passes before the pose is recorded, so the checks measure from the car's state
        // after it was disabled, with throttle and steering still held.
        rig.Frames(1);
        var parked = car.Transform.Position;
        var heading = car.Transform.Rotation;
        rig.Run(3);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.02f);
        Assert.Equal(heading, car.Transform.Rotation);

        // A character walking into the parked car does not shove it.
        var walker = PhysicsRig.Walker(parked + (car.Transform.Right * 4f));
        // The walker stands 4 m to the car's right, so the car's heading minus 90 degrees faces
        // it: with the car at yaw 0, the walker is at +X looking toward -X. The Move still held
        // walks it forward.
        walker.Yaw = JitterMath.Yaw(car.Transform.Rotation) - 90f;
        rig.Run(3);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) < 0.02f);
        Assert.True(Vector3.Distance(walker.Transform.Position, car.Transform.Position) > 1f);

        // Takes the walker out of the way first, so the car's motion afterwards is its own.
        walker.SceneObject.SetActive(false);
        car.Enabled = true;
        rig.Run(1);
        Assert.True(Vector3.Distance(parked, car.Transform.Position) > 3f);
    }

    [Fact]
    public void A_car_that_starts_disabled_is_parked_and_settles_on_the_ground()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var o = new SceneObject("Car");
        o.Transform.Position = new Vector3(0f, 0.5f, 0f);
        // The object is inactive while the controller is added and disabled, so the car is already
        // disabled when SetActive(true) brings it up.
        o.SetActive(false);
        var car = o.AddComponent<CarController>();
        car.Enabled = false;
        o.SetActive(true);
        // The test added neither a collider nor a camera target, so the controller has to supply
        // both even while disabled.
        Assert.NotNull(o.GetComponent<BoxCollider>());
        Assert.NotNull(car.cameraTarget);
        Assert.Equal("CameraTarget", car.cameraTarget!.SceneObject.Name);

        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(2);
        // It drops from 0.5 m to the ground, yet the held throttle must not move it along Z.
        Assert.Equal(0f, o.Transform.Position.Y, 1);
        Assert.Equal(0f, o.Transform.Position.Z, 2);
    }

    /// <summary>An edge's height and depth (the quay kerb, a planter); the car crawls at it and must end up on or past it.</summary>
    [Theory]
    [InlineData(0.25f, 0.3f)]
    [InlineData(0.5f, 1.5f)]
    public void At_a_crawl_the_car_climbs_a_kerb_or_a_planter_instead_of_sticking(float height, float depth)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        PhysicsRig.Box("Edge", new Vector3(0f, height * 0.5f, 6f + (depth * 0.5f)), new Vector3(12f, height, depth)); // near face at z = 6
        var car = PhysicsRig.Car(Vector3.Zero);
        car.maxSpeed = 3f;
        rig.Run(0.5);
        rig.Input.Move = new Vector2(0f, 1f);
        float highest = 0f;
        // Gives up after 6 s at 60 frames a second. It ends sooner once the centre is 2.2 m past
        // the far face, just over half the 4.2 m car, so the tail is clear: for a depth of 0.3
        // that is z = 8.5.
        for (int i = 0; i < 60 * 6 && car.Transform.Position.Z < 6f + depth + 2.2f; i++)
        {
            rig.Frames(1);
            // The peak is tracked because the car may be back on the ground when the loop ends.
            highest = MathF.Max(highest, car.Transform.Position.Y);
        }

        Assert.True(car.Transform.Position.Z > 6f + depth, $"stuck at z {car.Transform.Position.Z:0.00} before a {height} m edge");
        Assert.True(highest > height - 0.05f, $"never rose onto the edge (highest {highest:0.00})");
        Assert.Equal(1f, car.Transform.Up.Y, 2);
    }

    /// <summary>Speed, the widest turn radius allowed at full steering, in metres.</summary>
    [Theory]
    [InlineData(5f, 4.3f)]
    [InlineData(2f, 3f)]
    public void At_low_speed_full_steering_turns_tightly(float speed, float widest)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = PhysicsRig.Car(Vector3.Zero);
        car.maxSpeed = speed;
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(3);
        Assert.Equal(speed, car.Speed, 1);

        rig.Input.Move = new Vector2(1f, 1f);
        // Gets the turn under way before the heading is sampled, so the measured second leaves out
        // the change from straight driving.
        rig.Run(0.5);
        float before = JitterYaw(car);
        rig.Run(1);
        float turned = JitterYaw(car) - before;
        // Brings the difference into 0 to 360 when the heading wraps: from 170 to -170 gives -340,
        // which becomes 20. This holds only for less than one full turn in the measured second.
        turned = ((turned % 360f) + 360f) % 360f;
        // Radius is speed over turn rate in radians per second, and the turn lasted one second: 5
        // m/s with 90 degrees turned gives about 3.2 m.
        float radius = car.Speed / (turned * MathF.PI / 180f);
        Assert.InRange(radius, 1.2f, widest);
    }

    [Fact]
    public void Driving_into_a_wall_stops_the_car()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        PhysicsRig.Box("Wall", new Vector3(0f, 1.5f, 30.5f), new Vector3(20f, 3f, 1f)); // near face at z = 30
        var car = PhysicsRig.Car(Vector3.Zero);
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(6);
        Assert.InRange(car.Transform.Position.Z, 27.5f, 28f); // half the car's 4.2 m length short of the wall
        // The throttle is still held, so Speed must reflect the blocked motion and not the demand.
        Assert.InRange(car.Speed, -0.5f, 0.5f);
    }

    [Fact]
    public void Volumes_on_the_car_s_children_ride_along_without_fighting_the_car()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = PhysicsRig.Car(Vector3.Zero);
        var cabin = PhysicsRig.Box("Cabin", Vector3.Zero, new Vector3(1.7f, 0.8f, 2f));
        cabin.Transform.SetParent(car.Transform, keepWorld: false);
        cabin.Transform.LocalPosition = new Vector3(0f, 1.2f, -0.3f); // sunk into the car's own box
        var entry = PhysicsRig.Box("EntryVolume", Vector3.Zero, new Vector3(4f, 2f, 5f), trigger: true);
        entry.Transform.SetParent(car.Transform, keepWorld: false);
        entry.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        // Recorders sit on both the volume and the car, so an event reported to either side would
        // be caught.
        var entryLog = entry.AddComponent<TriggerRecorder>();
        var carLog = car.SceneObject.AddComponent<TriggerRecorder>();

        rig.Run(1);
        var p = car.Transform.Position;
        Assert.True(new Vector2(p.X, p.Z).Length() < 0.01f && car.Transform.Up.Y > 0.9999f, $"car at {p}"); // not shoved by its own cabin
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(3);
        Assert.True(car.Speed > 15f);
        // The offset is purely vertical, so the sum holds at any heading as long as the car stays
        // level.
        Assert.Equal(car.Transform.Position + new Vector3(0f, 1f, 0f), entry.Transform.Position);
        Assert.Empty(entryLog.Heard);
        Assert.Empty(carLog.Heard);
    }

    [Fact]
    public void The_follow_camera_trails_the_car()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var car = PhysicsRig.Car(Vector3.Zero);
        var cam = new SceneObject("CarCamera");
        cam.AddComponent<CameraFollow>().target = car.cameraTarget;
        rig.Frames(1);
        // The first frame puts the camera exactly on its target; smoothing shows only once the
        // target moves.
        Assert.Equal(car.cameraTarget!.Position, cam.Transform.Position);

        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(3);
        float lag = car.cameraTarget.Position.Z - cam.Transform.Position.Z;
        // The lower bound proves the camera is smoothed, the upper one that it keeps up at speed.
        Assert.InRange(lag, 0.1f, 5f);
        Assert.True(cam.Transform.Position.Z < car.Transform.Position.Z - 4f);
    }

    /// <summary>
    /// Heading in degrees. Differences between two headings can wrap, so normalise them as the
    /// turning test does.
    /// </summary>
    private static float JitterYaw(CarController car) => JitterMath.Yaw(car.Transform.Rotation);
}
