/*
 * Drives a walking character through small box worlds and checks where it ends up, using scripted
 * input instead of a keyboard or mouse. Each test creates a PhysicsRig first, builds ground,
 * obstacles and a walker, sets the rig's input, advances simulated time and then reads the
 * walker's transform. Input.Move stays in force until a test changes it, so later phases of a test
 * inherit it, while a look delta lasts one frame. Positions are those of the feet, which is why
 * standing on the ground means Y near 0.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Host.Tests.Physics;

public sealed class FirstPersonControllerTests
{
    [Fact]
    public void Walks_at_its_speed_along_its_heading_and_stands_on_the_ground()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        // The walker gets half a second to settle, so the grounded check doesn't depend on its
        // state at creation.
        rig.Run(0.5);
        Assert.True(walker.IsGrounded);
        Assert.Equal(0f, walker.Transform.Position.Y, 1);

        walker.Yaw = 90f; // facing +X
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(2);
        var p = walker.Transform.Position;
        // The bounds fit a walk of about 4 m/s: two seconds give just under 8 m, with some room
        // below for getting up to speed.
        Assert.InRange(p.X, 7.3f, 8.1f);
        Assert.InRange(MathF.Abs(p.Z), 0f, 0.05f);
        Assert.InRange(p.Y, -0.05f, 0.05f);

        // Strafing right from +X heading goes toward -Z; a diagonal is no faster than straight.
        rig.Input.Move = new Vector2(1f, 1f);
        var before = walker.Transform.Position;
        rig.Run(1);
        var moved = walker.Transform.Position - before;
        // Only the horizontal length counts. At about 4 m/s a diagonal must still cover about 4 m
        // in a second; adding both axes unscaled would give about 5.7 m and fail. Its sideways
        // share is 4 / √2, about 2.8 m, hence the limit of -2 on Z below.
        Assert.InRange(new Vector2(moved.X, moved.Z).Length(), 3.6f, 4.1f);
        Assert.True(moved.Z < -2f);

        rig.Input.Move = Vector2.Zero;
        // A short pause lets the walker come to rest before the reference position is taken, so
        // that only drift while standing is measured.
        rig.Run(0.2);
        before = walker.Transform.Position;
        rig.Run(1);
        Assert.True(Vector3.Distance(before, walker.Transform.Position) < 0.01f);
    }

    [Fact]
    public void Walking_into_a_wall_stops_at_the_wall()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        PhysicsRig.Box("Wall", new Vector3(0f, 1.5f, 5.5f), new Vector3(10f, 3f, 1f)); // near face at z = 5
        var walker = PhysicsRig.Walker(Vector3.Zero);
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(4);
        var z = walker.Transform.Position.Z;
        // The capsule's radius is 0.35, so its centre must stop at 5 - 0.35 = 4.65. The tolerance
        // is 3 cm short of that and 2 cm into the wall.
        Assert.InRange(z, 5f - 0.35f - 0.03f, 5f - 0.35f + 0.02f);
        Assert.InRange(walker.Transform.Position.Y, -0.05f, 0.05f); // did not climb it
    }

    [Fact]
    public void Looks_around_with_the_look_delta_and_the_head_pitch_is_clamped()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        Assert.NotNull(walker.head);
        Assert.Equal(1.6f, walker.head!.LocalPosition.Y, 3);

        rig.Input.LookDelta = new Vector2(600f, 0f); // 90 degrees at 0.15 per unit
        rig.Frames(1);
        Assert.Equal(90f, walker.Yaw, 2);
        rig.Frames(1);
        Assert.Equal(90f, walker.Yaw, 2); // the delta is one frame's

        rig.Input.LookDelta = new Vector2(0f, 200f); // 30 degrees down
        rig.Frames(1);
        Assert.Equal(30f, walker.Pitch, 2);
        // Positive pitch looks down: at 30 degrees the head's forward vector has Y = -sin 30° =
        // -0.5.
        Assert.True(Vector3.Transform(Vector3.UnitZ, walker.head.Rotation).Y < -0.45f);
        // At 0.15 per unit this asks for 750 degrees upward, far past the limit, so the pitch has
        // to end exactly on minPitch.
        rig.Input.LookDelta = new Vector2(0f, -5000f);
        rig.Frames(1);
        Assert.Equal(walker.minPitch, walker.Pitch, 2);

        // The body stays upright whatever the view does.
        Assert.Equal(1f, walker.Transform.Up.Y, 4);
    }

    [Fact]
    public void Jumps_when_space_goes_down_and_lands_again()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        // The walker must be standing before the key goes down, so it settles first.
        rig.Run(0.3);
        float top = 0f;
        // Jump stays true from here to the end of the test, so both loops run with the key held
        // and only the first may see a jump.
        rig.Input.Jump = true;
        for (int i = 0; i < 90; i++)
        {
            rig.Frames(1);
            // The peak is sampled after every frame because the position at the end shows only the
            // landing.
            top = MathF.Max(top, walker.Transform.Position.Y);
        }

        Assert.InRange(top, 0.8f, 1.3f);
        Assert.True(walker.IsGrounded);
        Assert.Equal(0f, walker.Transform.Position.Y, 1);

        // Holding the key does not jump again.
        top = 0f;
        for (int i = 0; i < 60; i++)
        {
            rig.Frames(1);
            top = MathF.Max(top, walker.Transform.Position.Y);
        }

        Assert.True(top < 0.05f);
    }

    /// <summary>
    /// The cases are a ledge below the step height, one above it, and a low ledge with stepping
    /// turned off. The last shows that it is stepHeight that lifts the walker, not the round bottom
    /// of the capsule riding up the edge.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 0.35f, true)]
    [InlineData(0.6f, 0.35f, false)]
    [InlineData(0.25f, 0f, false)]
    public void Steps_onto_ledges_up_to_its_step_height(float ledge, float stepHeight, bool climbs)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // Centring the box at half its height puts its top at exactly the ledge height. It reaches
        // to z = 12, so a walker covering about 10 m in 2.5 seconds is still on top when it is
        // measured.
        PhysicsRig.Box("Kerb", new Vector3(0f, ledge / 2f, 8f), new Vector3(10f, ledge, 8f)); // near face at z = 4
        var walker = PhysicsRig.Walker(Vector3.Zero);
        walker.stepHeight = stepHeight;
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(2.5);
        var p = walker.Transform.Position;
        if (climbs)
        {
            Assert.True(p.Z > 6f, $"z = {p.Z}");
            Assert.Equal(ledge, p.Y, 1);
        }
        else
        {
            // A blocked walker rests one radius before the face, at 4 - 0.35 = 3.65.
            Assert.InRange(p.Z, 3.55f, 3.7f);
            Assert.True(p.Y < ledge, $"y = {p.Y}");
        }
    }

    [Theory]
    [InlineData(25f, true)]
    [InlineData(60f, false)]
    public void Walks_up_gentle_slopes_not_steep_ones_and_does_not_slide_while_standing(float degrees, bool climbs)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        // A ramp rising along +Z whose foot is at z = 3.
        var ramp = new SceneObject("Ramp");
        float length = 12f;
        float rad = degrees * MathX.Deg2Rad;
        ramp.Transform.Rotation = MathX.Euler(-degrees, 0f, 0f);
        // Places the centre so that the lower front edge of the top face lies at y = 0, z = 3 for
        // any angle. From that edge the centre is half the length up the slope and half the 1 m
        // thickness below the surface; the sine and cosine terms are those two offsets. Without
        // them the foot would form a step or float, and the test would measure climbing a ledge
        // instead of a slope.
        ramp.Transform.Position = new Vector3(0f, (MathF.Sin(rad) * length / 2f) - (MathF.Cos(rad) * 0.5f), 3f + (MathF.Cos(rad) * length / 2f) + (MathF.Sin(rad) * 0.5f));
        ramp.AddComponent<BoxCollider>().size = new Vector3(6f, 1f, length);

        var walker = PhysicsRig.Walker(Vector3.Zero);
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(2.5);
        var p = walker.Transform.Position;
        if (climbs)
        {
            // About 3 m of the walk is flat and the remaining 7 m or so rises at 25 degrees, which
            // gives roughly 3 m of height.
            Assert.True(p.Y > 2f, $"y = {p.Y}");
            rig.Input.Move = Vector2.Zero;
            rig.Run(0.2);
            var before = walker.Transform.Position;
            rig.Run(2);
            Assert.True(Vector3.Distance(before, walker.Transform.Position) < 0.02f, $"slid {Vector3.Distance(before, walker.Transform.Position)}");
        }
        else
        {
            // Some contact with the foot of the ramp is allowed, but no real progress up it.
            Assert.True(p.Y < 0.4f, $"y = {p.Y}");
            Assert.True(p.Z < 3.5f, $"z = {p.Z}");
        }
    }

    [Fact]
    public void A_disabled_controller_does_nothing_and_a_switched_off_capsule_rides_with_its_parent()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        rig.Run(0.3);
        walker.Enabled = false;
        rig.Input.Move = new Vector2(0f, 1f);
        rig.Input.LookDelta = new Vector2(300f, 300f);
        // Move and look are both set, so a controller that still read either would walk off or
        // turn.
        rig.Run(1);
        Assert.True(walker.Transform.Position.Length() < 0.02f);
        Assert.Equal(0f, walker.Yaw, 2);
        Assert.Equal(0f, walker.Pitch, 2);

        walker.Enabled = true;
        rig.Input.LookDelta = Vector2.Zero;
        rig.Run(0.5);
        Assert.True(walker.Transform.Position.Z > 1f);

        // Capsule off and carried: the character only follows its parent.
        var carrier = new SceneObject("Carrier");
        walker.GetComponent<CapsuleCollider>()!.Enabled = false;
        walker.Transform.SetParent(carrier.Transform);
        // Read after the reparenting, so the comparison holds whatever SetParent does to the local
        // position. Move is still forward here; any walking would change the local value.
        var local = walker.Transform.LocalPosition;
        carrier.Transform.Position = new Vector3(30f, 0f, 0f);
        rig.Run(1);
        Assert.Equal(local, walker.Transform.LocalPosition);
        Assert.False(walker.CanWalk);

        walker.Transform.SetParent(null);
        // The position is set while the capsule is still off and after the parent is gone, so it
        // is a world position and physics resumes from there.
        walker.Transform.Position = new Vector3(-5f, 0f, 0f);
        walker.GetComponent<CapsuleCollider>()!.Enabled = true;
        rig.Run(0.5);
        Assert.True(walker.CanWalk);
        Assert.True(walker.Transform.Position.Z > 1f);
        Assert.Equal(-5f, walker.Transform.Position.X, 1);
    }

    [Fact]
    public void Falls_off_a_ledge_under_gravity()
    {
        using var rig = new PhysicsRig();
        PhysicsRig.Box("Roof", new Vector3(0f, 4.5f, 0f), new Vector3(4f, 1f, 4f)); // top at 5
        rig.Ground();
        var walker = PhysicsRig.Walker(new Vector3(0f, 5f, 0f));
        rig.Run(0.3);
        Assert.Equal(5f, walker.Transform.Position.Y, 1);
        rig.Input.Move = new Vector2(0f, 1f);
        // At about 4 m/s the roof's edge, 2 m away, is passed in roughly half a second, and a 5 m
        // drop takes about one second at 9.81 m/s², so the walker has landed before the check.
        rig.Run(2);
        Assert.Equal(0f, walker.Transform.Position.Y, 1);
        Assert.True(walker.IsGrounded);
    }
}
