using System.Numerics;
using CsCheck;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Tests.Core;

public sealed class TransformTests
{
    [Fact]
    public void Reparenting_keeps_the_world_pose_unless_told_not_to()
    {
        using var h = CoreRig.NewHost();
        var parent = new SceneObject("Parent");
        parent.Transform.Position = new Vector3(10, 0, 0);
        parent.Transform.Rotation = MathX.Euler(0, 90, 0);
        parent.Transform.LocalScale = new Vector3(2);

        var child = new SceneObject("Child");
        child.Transform.Position = new Vector3(1, 2, 3);
        child.Transform.Rotation = MathX.Euler(10, 20, 0);
        // The world pose stays, so the local values must change. The offset (-9, 2, 3) from the
        // parent, turned back by 90 degrees and halved, gives a local position of (-1.5, 1, -4.5).
        child.Transform.SetParent(parent.Transform);

        Near.Equal(new Vector3(1, 2, 3), child.Transform.Position);
        Near.SameTurn(MathX.Euler(10, 20, 0), child.Transform.Rotation);
        // Under a parent scaled by 2 the child's local scale has to become 0.5 for the world scale
        // to remain 1.
        Near.Equal(Vector3.One, child.Transform.LossyScale);
        Assert.Same(parent.Transform, child.Transform.Parent);
        Assert.DoesNotContain(child, h.Host.Roots);

        // The child now follows its parent.
        parent.Transform.Position += new Vector3(0, 5, 0);
        Near.Equal(new Vector3(1, 7, 3), child.Transform.Position);

        // Without keeping the world pose, the local values stay as they were.
        var other = new SceneObject("Other");
        other.Transform.Position = new Vector3(0, 0, 100);
        var local = child.Transform.LocalPosition;
        child.Transform.SetParent(other.Transform, keepWorld: false);
        Near.Equal(local, child.Transform.LocalPosition);
        // Other has no rotation and a scale of 1, so its position is simply added to the local
        // one.
        Near.Equal(new Vector3(0, 0, 100) + local, child.Transform.Position);

        // Back to the top: a root again, world pose kept.
        var world = child.Transform.Position;
        child.Transform.SetParent(null);
        Assert.Contains(child, h.Host.Roots);
        // A root has no parent to combine with, so its local position equals its world position.
        Near.Equal(world, child.Transform.LocalPosition);
    }

    [Fact]
    public void Children_keep_their_order_and_can_be_found_by_path()
    {
        using var h = CoreRig.NewHost();
        var panel = new SceneObject("Panel");
        var names = new[] { "Frame", "Title", "OK", "Cancel", "Footer" };
        foreach (var n in names)
        {
            new SceneObject(n).Transform.SetParent(panel.Transform);
        }

        Assert.Equal(5, panel.Transform.ChildCount);
        Assert.Equal(names, panel.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.Equal("Footer", panel.Transform.GetChild(4).SceneObject.Name);
        Assert.Equal(2, panel.Transform.Find("OK")!.GetSiblingIndex());

        // Moving Footer to the front shifts the others back by one and keeps their relative order.
        panel.Transform.GetChild(4).SetSiblingIndex(0);
        Assert.Equal(["Footer", "Frame", "Title", "OK", "Cancel"], panel.Transform.Children.Select(c => c.SceneObject.Name));

        var icon = new SceneObject("Icon");
        icon.Transform.SetParent(panel.Transform.Find("OK"));
        Assert.Same(icon.Transform, panel.Transform.Find("OK/Icon"));
        // Path starts at the root object's own name, whereas Find takes a path relative to the
        // transform it is called on.
        Assert.Equal("Panel/OK/Icon", icon.Path);
        Assert.Null(panel.Transform.Find("OK/Nothing"));

        // Moving a child to another parent takes it out of the first.
        icon.Transform.SetParent(panel.Transform.Find("Title"));
        Assert.Equal(0, panel.Transform.Find("OK")!.ChildCount);
        Assert.Same(panel.Transform, icon.Transform.Root);

        // An object cannot be put under its own child.
        Assert.Throws<InvalidOperationException>(() => panel.Transform.SetParent(icon.Transform));
    }

    [Fact]
    public void World_values_combine_the_parents_position_rotation_and_scale()
    {
        using var h = CoreRig.NewHost();
        var car = new SceneObject("Car");
        car.Transform.LocalPosition = new Vector3(0, 0, 10);
        car.Transform.LocalRotation = MathX.Euler(0, 90, 0);
        car.Transform.LocalScale = new Vector3(2);

        var seat = new SceneObject("Seat");
        seat.Transform.SetParent(car.Transform, keepWorld: false);
        seat.Transform.LocalPosition = new Vector3(0, 0, 1);
        seat.Transform.LocalRotation = MathX.Euler(0, 90, 0);

        // Local +Z of a car turned right is world +X, doubled by the scale.
        Near.Equal(new Vector3(2, 0, 10), seat.Transform.Position);
        Near.SameTurn(MathX.Euler(0, 180, 0), seat.Transform.Rotation);
        Near.Equal(new Vector3(0, 0, -1), seat.Transform.Forward);
        Near.Equal(new Vector3(-1, 0, 0), seat.Transform.Right);
        Near.Equal(Vector3.UnitY, seat.Transform.Up);
        Near.Equal(new Vector3(0, 180, 0), seat.Transform.EulerAngles, 1e-3f);

        var p = new Vector3(0.5f, -1, 3);
        Near.Equal(p, seat.Transform.InverseTransformPoint(seat.Transform.TransformPoint(p)));
        Near.Equal(seat.Transform.TransformPoint(p), Vector3.Transform(p, seat.Transform.LocalToWorld));
        Near.Equal(seat.Transform.TransformPoint(p), MathX.TransformPoint(p, seat.Transform.ExactLocalToWorld));
        Near.Equal(new Vector3(0, 0, -1), seat.Transform.TransformDirection(Vector3.UnitZ));

        // Setting world values goes through the parent.
        seat.Transform.Position = new Vector3(0, 4, 10);
        Near.Equal(new Vector3(0, 2, 0), seat.Transform.LocalPosition);
        seat.Transform.Rotation = Quaternion.Identity;
        Near.SameTurn(MathX.Euler(0, -90, 0), seat.Transform.LocalRotation);

        // Moving the parent moves (and re-versions) the child.
        int before = seat.Transform.Version;
        car.Transform.Translate(new Vector3(1, 0, 0));
        Assert.NotEqual(before, seat.Transform.Version);
        Near.Equal(new Vector3(1, 4, 10), seat.Transform.Position);
    }

    [Fact]
    public void Euler_angles_turn_the_documented_way()
    {
        Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, 90, 0)));
        Near.Equal(-Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, MathX.Euler(0, -90, 0)));

        // Positive pitch looks down.
        var down = Vector3.Transform(Vector3.UnitZ, MathX.Euler(30, 0, 0));
        // The sine of 30 degrees is 0.5, so Y should be about -0.5; the limit leaves room for
        // rounding.
        Assert.True(down.Y < -0.49f, $"pitch 30 gave {down}");

        // Z, then X, then Y: a rolled and pitched object keeps the yaw as its heading.
        var q = MathX.Euler(0, 90, 45);
        Near.Equal(Vector3.UnitX, Vector3.Transform(Vector3.UnitZ, q));

        // ToEuler reports angles from 0 up to 360, so -90 comes back as 270 and -10 as 350.
        Near.Equal(new Vector3(10, 270, 350), MathX.ToEuler(MathX.Euler(10, -90, -10)), 1e-3f);
        // DeltaAngle gives the shorter signed turn: 350 - 10 is 340, which is the same as -20. An
        // exact half turn comes out as +180.
        Assert.Equal(-20f, MathX.DeltaAngle(10, 350), 3);
        Assert.Equal(180f, MathX.DeltaAngle(0, 180), 3);

        using var h = CoreRig.NewHost();
        var o = new SceneObject("Looker");
        o.Transform.LocalEulerAngles = new Vector3(0, 30, 0);
        Near.Equal(new Vector3(0, 30, 0), o.Transform.LocalEulerAngles, 1e-3f);
        o.Transform.Position = new Vector3(1, 1, 1);
        // LookAt takes a point and not a direction. From (1, 1, 1) this target lies 10 units along
        // +Z, and the next one 5 units along -X.
        o.Transform.LookAt(new Vector3(1, 1, 11));
        Near.Equal(Vector3.UnitZ, o.Transform.Forward);
        o.Transform.LookAt(new Vector3(-4, 1, 1));
        Near.Equal(-Vector3.UnitX, o.Transform.Forward);
        Near.Equal(Vector3.UnitY, o.Transform.Up);
    }

    [Fact]
    public void Euler_angles_survive_a_round_trip()
    {
        // Pitch stops at 89 degrees either way, because at 90 yaw and roll share an axis and the
        // three angles can no longer be recovered one by one.
        Gen.Select(Gen.Float[-89f, 89f], Gen.Float[-360f, 360f], Gen.Float[-180f, 180f]).Sample((x, y, z) =>
        {
            var q = MathX.Euler(x, y, z);
            var e = MathX.ToEuler(q);
            Near.SameTurn(q, MathX.Euler(e));
            Assert.InRange(e.X, 0f, 360f);
            Assert.InRange(e.Y, 0f, 360f);
            Assert.InRange(e.Z, 0f, 360f);
            // Inputs may be negative or exceed a half turn, so the angles are compared by the turn
            // between them. A yaw of -350 returns as 10, and the difference is 0.
            Assert.Equal(0f, MathX.DeltaAngle(x, e.X), 1);
            Assert.Equal(0f, MathX.DeltaAngle(y, e.Y), 1);
            Assert.Equal(0f, MathX.DeltaAngle(z, e.Z), 1);
        });

        // Straight up or down: the roll folds into the yaw, the turn stays the same.
        foreach (var pitch in new[] { 90f, -90f })
        {
            var q = MathX.Euler(pitch, 40, 25);
            // Just the resulting turn is compared here, with a wider tolerance than the default,
            // since the separate angles may differ from the inputs.
            Near.SameTurn(q, MathX.Euler(MathX.ToEuler(q)), 1e-3f);
        }
    }

    [Theory]
    [InlineData(0.1f, -3.7f, 1e7f)]
    [InlineData(-0.3f, 0.3f, 1.1f)]
    public void The_lerp_the_game_state_uses_lands_exactly_on_both_ends_and_between_them_on_the_line(float x, float y, float z)
    {
        var a = new Vector3(x, y, z);
        var b = new Vector3(z, x, -y);
        Assert.Equal(a, MathX.Lerp(a, b, 0f));
        Assert.Equal(b, MathX.Lerp(a, b, 1f));
        Near.Equal(Vector3.Lerp(a, b, 0.37f), MathX.Lerp(a, b, 0.37f), MathF.Abs(z) * 1e-6f);
    }
}
