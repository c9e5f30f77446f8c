/*
 * Plays one scripted ten-second scene twice, each time in a fresh rig, and compares the recorded
 * positions exactly. The controls depend on the frame number alone, so a difference between the
 * runs has to come from the simulation.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Host.Tests.Physics;

public sealed class DeterminismTests
{
    [Fact]
    public void The_same_controls_give_the_same_motion_bit_for_bit()
    {
        var first = Play();
        var second = Play();
        // Compares element by element with no tolerance, so a difference in one float fails.
        Assert.Equal(first, second);
    }

    // A walker, a driven car, a police car on its route and a few loose crates, under scripted controls.
    private static List<Vector3> Play()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        var car = PhysicsRig.Car(new Vector3(10f, 0f, 0f));
        var route = new SceneObject("Route");
        for (int i = 0; i < 3; i++)
        {
            var wp = new SceneObject("WP" + i);
            wp.Transform.SetParent(route.Transform, keepWorld: false);
            // Gives waypoints at (x, z) = (-10, 15), (-3, 6) and (4, -3).
            wp.Transform.LocalPosition = new Vector3(-10f + (i * 7f), 0f, 15f - (i * 9f));
        }

        var police = PhysicsRig.Car(new Vector3(-10f, 0f, 0f), "Police");
        police.SceneObject.AddComponent<WaypointFollower>().route = route.Transform;
        var crates = new List<SceneObject>();
        for (int i = 0; i < 4; i++)
        {
            // Each crate overhangs the one below by 0.3 m with a 0.1 m gap, so they fall and
            // collide.
            var crate = PhysicsRig.Box("Crate" + i, new Vector3(2f + (i * 0.3f), 1f + (i * 1.1f), 6f), Vector3.One);
            crate.AddComponent<Rigidbody>().mass = 20f;
            crates.Add(crate);
        }

        var trace = new List<Vector3>();
        for (int frame = 0; frame < 600; frame++)
        {
            float t = frame / 60f;
            rig.Input.Move = new Vector2(MathF.Sin(t * 1.3f), 1f);
            rig.Input.LookDelta = new Vector2(MathF.Cos(t) * 4f, 0f);
            rig.Input.Jump = frame % 97 < 3;
            rig.Frames(1);
            // Twenty samples of seven positions each, 140 in all.
            if (frame % 30 == 0)
            {
                trace.Add(walker.Transform.Position);
                trace.Add(car.Transform.Position);
                trace.Add(police.Transform.Position);
                trace.AddRange(crates.Select(c => c.Transform.Position));
            }
        }

        return trace;
    }
}
