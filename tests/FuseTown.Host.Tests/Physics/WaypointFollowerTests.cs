/*
 * Drives a car round a square of waypoints in a physics rig and checks its order of visits, pace,
 * turning, stopping and effect on a bystander. Each test makes the rig and its ground first,
 * builds the scene through Route and PoliceCar, and only then lets time pass with Run or Frames.
 * PoliceCar sets no position, so the car starts at the origin and expected times and distances
 * count from there.
 */
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Time;

namespace FuseTown.Host.Tests.Physics;

public sealed class WaypointFollowerTests
{
    // A 20 m square, corners in child order: (0,0,20), (20,0,20), (20,0,0), (0,0,0).
    private static Transform Route()
    {
        var route = new SceneObject("Route");
        Vector3[] corners = [new(0f, 0f, 20f), new(20f, 0f, 20f), new(20f, 0f, 0f), new(0f, 0f, 0f)];
        for (int i = 0; i < corners.Length; i++)
        {
            var wp = new SceneObject("WP" + i);
            // The order in which the corners are parented is the order of visits, because the test
            // looks up a visited index with GetChild.
            wp.Transform.SetParent(route.Transform, keepWorld: false);
            wp.Transform.LocalPosition = corners[i];
        }

        return route.Transform;
    }

    private static (WaypointFollower Follower, CarController Car) PoliceCar(Transform route)
    {
        var o = new SceneObject("AICar") { Tag = "Car" };
        var box = o.AddComponent<BoxCollider>();
        box.size = new Vector3(1.9f, 1.4f, 4.2f);
        box.center = new Vector3(0f, 0.75f, 0f);
        var car = o.AddComponent<CarController>();
        var follower = o.AddComponent<WaypointFollower>();
        follower.route = route;
        follower.speed = 10f;
        return (follower, car);
    }

    [Fact]
    public void Drives_the_route_in_order_at_its_speed_and_loops()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var route = Route();
        var (follower, _) = PoliceCar(route);
        var visits = new List<(int Index, Vector3 At, double Time)>();
        // The position is taken inside the event, so the distance check below is about the moment
        // of arrival, not a later frame.
        follower.WaypointReached += i => visits.Add((i, follower.Transform.Position, rig.Host.Clock.Time));

        // Arrivals fall at 2, 4, 6 and so on up to 18 s, nine in all; the extra 0.2 s leaves room
        // for the last one.
        rig.Run(18.2); // 10 m/s: the first 20 m leg, then two laps of 80 m
        Assert.Equal([0, 1, 2, 3, 0, 1, 2, 3, 0], visits.Select(v => v.Index));
        foreach (var v in visits)
        {
            Assert.True(Vector3.Distance(v.At, route.GetChild(v.Index).Position) < 0.01f);
        }

        // One 20 m side at 10 m/s takes 2 s, compared to one decimal.
        Assert.Equal(2.0, visits[1].Time - visits[0].Time, 1);
        Assert.Equal(1f, follower.Transform.Up.Y, 4);
    }

    [Fact]
    public void Turns_smoothly_toward_the_next_leg()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var (follower, _) = PoliceCar(Route());
        follower.turnSpeed = 90f;
        float last = 0f;
        float biggest = 0f;
        // At 60 frames a second this is 4 s: the first corner comes at about 2 s and a quarter
        // turn at 90 degrees a second needs 1 s, so the turn is over before the end.
        for (int i = 0; i < 240; i++)
        {
            rig.Frames(1);
            float yaw = JitterMath.Yaw(follower.Transform.Rotation);
            // DeltaAngle keeps a step across the wrap of the circle small; the lower bound of 1
            // below shows that the car turned at all.
            biggest = MathF.Max(biggest, MathF.Abs(MathX.DeltaAngle(last, yaw)));
            last = yaw;
        }

        Assert.InRange(biggest, 1f, 1.51f); // 90 degrees a second is 1.5 a frame, never a snap
        Assert.Equal(90f, JitterMath.Yaw(follower.Transform.Rotation), 1); // along the second leg, toward +X
    }

    [Fact]
    public void Stops_where_it_is_when_its_car_controller_or_itself_is_disabled()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var (follower, car) = PoliceCar(Route());
        rig.Run(1);
        car.Enabled = false;
        // Taken after disabling but before any frame runs, so the exact comparison allows no drift
        // at all.
        var stopped = follower.Transform.Position;
        rig.Run(2);
        Assert.Equal(stopped, follower.Transform.Position);

        car.Enabled = true;
        rig.Run(0.5);
        // Half a second at 10 m/s is 5 m along the first leg; 4 leaves room for a late start.
        Assert.True(Vector3.Distance(stopped, follower.Transform.Position) > 4f);

        follower.Enabled = false;
        stopped = follower.Transform.Position;
        rig.Run(1);
        Assert.Equal(stopped, follower.Transform.Position);
    }

    [Fact]
    public void Pushes_a_character_out_of_its_way()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var (follower, _) = PoliceCar(Route());
        // The walker stands in the middle of the first leg. In 1.5 s the car covers about 15 m, so
        // ending beyond z = 14 means the walker did not hold it up.
        var walker = PhysicsRig.Walker(new Vector3(0f, 0f, 10f));
        rig.Run(1.5);
        Assert.True(Vector3.Distance(walker.Transform.Position, follower.Transform.Position) > 1f);
        Assert.True(follower.Transform.Position.Z > 14f);
    }

    [Fact]
    public void Without_a_route_it_warns_once_and_stays()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // A route object without children counts as no route. A whole second of frames must still
        // log just one such warning.
        var (follower, _) = PoliceCar(new SceneObject("Empty").Transform);
        rig.Run(1);
        Assert.Equal(Vector3.Zero, follower.Transform.Position);
        Assert.Single(rig.Headless.LogSink.Messages(LogLevel.Warning), m => m.Contains("no route", StringComparison.Ordinal));
    }
}
