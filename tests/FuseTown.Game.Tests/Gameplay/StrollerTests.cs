/*
 * Runs every stroller under People/Ambient through a full round of its path in the booted town,
 * then sets off the blast. The walkers list pairs each figure with its follower, its animator and
 * the two ends of its route, and the frame loop updates the flags and last position kept there.
 * The checks after the loop rely on those flags, and the blast comes last because it ends the
 * walking.
 */
using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The town's strollers walk their paths in the real scene, and stop and scare at the blast.</summary>
public sealed class StrollerTests
{
    private sealed record Walker(SceneObject Figure, WaypointFollower Walk, Animator Anim, Vector3 A, Vector3 B)
    {
        public bool WalkedForward { get; set; }

        public bool Walked { get; set; }

        public Vector3 Last { get; set; }

        /// <summary>
        /// Distance from the straight segment A to B, not from the endless line through them. With
        /// A at x = 0, B at x = 10 and p at x = 12, the raw share 1.2 is clamped to 1, so the
        /// result is 2 and overshooting an end counts as leaving the path.
        /// </summary>
        public float OffPath(Vector3 p)
        {
            var ab = B - A;
            float t = Math.Clamp(Vector3.Dot(p - A, ab) / ab.LengthSquared(), 0f, 1f);
            return Vector3.Distance(p, A + (ab * t));
        }
    }

    [Fact]
    public void Strollers_walk_forward_to_both_ends_of_their_path_and_stand_scared_once_the_cracker_goes_off()
    {
        using var rig = new TownRig(1);
        rig.RunToPlay();
        var ambient = rig.Find("People/Ambient").Transform;
        var walkers = Enumerable.Range(0, ambient.ChildCount)
            .Select(i => ambient.GetChild(i).SceneObject)
            .Where(o => o.GetComponent<Stroller>() != null)
            .Select(o =>
            {
                var walk = o.GetComponent<WaypointFollower>()!;
                return new Walker(o, walk, o.GetComponent<Animator>()!, walk.route!.GetChild(0).Position, walk.route.GetChild(1).Position) { Last = o.Transform.Position };
            })
            .ToList();
        Assert.NotEmpty(walkers);

        // Long enough for the longest walk there and back, with the stops and turns.
        float longest = walkers.Max(w => (2f * Vector3.Distance(w.A, w.B) / w.Walk.speed) + (2f * w.Figure.GetComponent<Stroller>()!.linger));
        // Seconds become frames at 60 a second, with 3 seconds to spare. Ends 12 units apart at
        // speed 1.5 with a linger of 2 give 16 + 4 + 3 = 23 seconds, or 1380 frames.
        int frames = (int)MathF.Ceiling((longest + 3f) * 60f);
        for (int f = 0; f < frames; f++)
        {
            rig.Headless.RunFrames(1);
            foreach (var w in walkers)
            {
                var p = w.Figure.Transform.Position;
                Assert.True(w.OffPath(p) < 0.01f, $"{w.Figure.Path} left its path at {p}");
                var step = p - w.Last;
                // The limit is on the squared length, so steps up to 0.001 units are skipped: a
                // figure standing or turning at an end has no usable direction to compare with its
                // facing.
                if (step.LengthSquared() > 1e-6f)
                {
                    var facing = Vector3.Transform(Vector3.UnitZ, w.Figure.Transform.Rotation);
                    Assert.True(Vector3.Dot(Vector3.Normalize(step), facing) > 0.99f, $"{w.Figure.Path} moved sideways or backwards at {p}");
                    w.WalkedForward = true;
                }

                w.Walked |= w.Anim.IsPlaying("Walk");
                w.Last = p;
            }
        }

        Assert.All(walkers, w =>
        {
            Assert.True(w.Walk.ReachedCount >= 2, $"{w.Figure.Path} reached {w.Walk.ReachedCount} ends");
            Assert.True(w.WalkedForward && w.Walked, $"{w.Figure.Path} never walked");
        });

        rig.Setup.CrackerExplode = true;
        rig.Headless.RunFrames(30);
        // Positions are taken 30 frames after the blast, then compared exactly 60 frames later, so
        // even a slight drift fails.
        var stood = walkers.Select(w => w.Figure.Transform.Position).ToList();
        rig.Headless.RunFrames(60);
        Assert.All(walkers.Zip(stood), x =>
        {
            Assert.Equal(x.Second, x.First.Figure.Transform.Position);
            Assert.True(x.First.Anim.GetTriggerCount("Scare") > 0, $"{x.First.Figure.Path} did not scare");
        });
    }
}
