using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>
/// The player's car in the real town, driven into what a new driver hits: walls and shop fronts head on
/// and at a slant, a planter and the fountain. However it hit, it backs out or steers off and drives on
/// with its usual pull. A car left resting on a planter it climbed, its middle over the edge, used to
/// feel no ground and crawl on with no throttle.
/// </summary>
public sealed class DrivingTests
{
    /// <summary>Where the car starts (x, z), its heading, the throttle, and how long it is held into the thing.</summary>
    public static TheoryData<string, float, float, float, float, float> Crashes => new()
    {
        { "the shop front head on", 5f, -10f, 0f, 1f, 5f },
        { "the shop front at a slant", 5f, -10f, 20f, 1f, 5f },
        { "the shop's doorway post", 5f, -10f, -20f, 1f, 5f },
        { "the wall of house No. 2", 1f, 26f, 0f, 1f, 4f },
        { "the fountain", 14f, -24f, 0f, 1f, 4f },
        { "a planter at a crawl", 6f, -20f, 0f, 0.35f, 6f },
    };

    [Theory]
    [MemberData(nameof(Crashes))]
    public void After_hitting_it_the_car_backs_out_and_drives_on_at_its_usual_pull(string what, float x, float z, float yaw, float throttle, float seconds)
    {
        using var rig = Drive(x, z, yaw, out var input, out var car);
        input.Move = new Vector2(0f, throttle);
        rig.Headless.RunForGameTime(seconds);

        // Backing out: brake, then straight back, as a driver who has hit something does.
        input.Move = Vector2.Zero;
        input.Jump = true;
        rig.Headless.RunForGameTime(1);
        input.Jump = false;
        var hit = car.Transform.Position;
        input.Move = new Vector2(0f, -1f);
        rig.Headless.RunForGameTime(1.5);
        float backed = Flat(car.Transform.Position - hit);
        Assert.True(backed > 3f, $"{what}: the car backed only {backed:0.00} m in 1.5 s");
        Assert.InRange(car.Transform.Position.Y, -0.2f, 0.8f);

        // Forward again from a stop: the speed a fresh start has (7 m/s each second) within a little.
        input.Move = Vector2.Zero;
        input.Jump = true;
        rig.Headless.RunForGameTime(1);
        input.Jump = false;
        var controller = car.GetComponent<CarController>()!;
        input.Move = new Vector2(0f, 1f);
        rig.Headless.RunForGameTime(1);

        Assert.True(controller.Speed > 6f, $"{what}: a second of full throttle after backing out reached {controller.Speed:0.00} m/s");
    }

    [Theory]
    [InlineData(0f, -1f)]
    [InlineData(0f, 1f)]
    [InlineData(-20f, 1f)]
    public void Pressed_against_a_wall_with_the_throttle_held_steering_turns_the_car_off_it(float yaw, float steer)
    {
        using var rig = Drive(5f, -10f, yaw, out var input, out var car);
        var controller = car.GetComponent<CarController>()!;
        input.Move = new Vector2(0f, 1f);
        rig.Headless.RunForGameTime(4);
        Assert.True(controller.Speed < 1f, $"the car should be against the shop front, at {controller.Speed:0.00} m/s");

        // No reverse: only the wheel turned away and the throttle kept on.
        var at = car.Transform.Position;
        input.Move = new Vector2(steer, 1f);
        rig.Headless.RunForGameTime(3);
        float gone = Flat(car.Transform.Position - at);
        Assert.True(gone > 1.5f && controller.Speed > 3f, $"steering off the wall moved the car {gone:0.00} m, at {controller.Speed:0.00} m/s");
    }

    /// <summary>
    /// The ground is flat boxes side by side, and the seams between them run across Market Square (z -10
    /// and 8): a car crossing one slowly and at a slant used to catch on the next box's edge and crawl.
    /// </summary>
    [Theory]
    [InlineData(-1f, -18f, 20f, 0.4f)]
    [InlineData(-1f, -18f, -20f, 0.3f)]
    [InlineData(19.5f, -16f, 0f, 0.3f)]
    public void Crossing_a_seam_of_the_ground_at_a_slant_the_car_rolls_on(float x, float z, float yaw, float throttle)
    {
        using var rig = Drive(x, z, yaw, out var input, out var car);
        var from = car.Transform.Position;
        input.Move = new Vector2(0f, throttle);
        rig.Headless.RunForGameTime(3);

        var controller = car.GetComponent<CarController>()!;
        float gone = Flat(car.Transform.Position - from);
        float free = 0.5f * controller.acceleration * throttle * 9f;
        Assert.True(gone > free * 0.8f, $"the car rolled {gone:0.00} m of the {free:0.00} m a free road gives, to {car.Transform.Position}");
    }

    private static TownRig Drive(float x, float z, float yaw, out ScriptedMoveInput input, out FuseTown.Host.Objects.SceneObject car)
    {
        var rig = new TownRig(0);
        rig.RunToPlay();
        input = rig.ScriptControls();
        SwitchCntrols.instance!.SwitchCamera();
        rig.Headless.RunFrames(2);
        car = rig.Car;
        car.Transform.Position = new Vector3(x, 0.05f, z);
        car.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f);
        rig.Headless.RunFrames(2);
        return rig;
    }

    private static float Flat(Vector3 v) => new Vector2(v.X, v.Z).Length();
}
