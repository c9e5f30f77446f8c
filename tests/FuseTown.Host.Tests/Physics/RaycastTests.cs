/*
 * Checks what the static Physics.Raycast reports against boxes, spheres and capsules at known
 * positions, so each expected distance follows from simple arithmetic. Most tests create a
 * PhysicsRig for its physics world and cast from the origin along +Z at the two boxes of TwoBoxes.
 * Often no frame runs between a change and the next ray, which makes it part of the contract that
 * queries see moves, resizes and switches at once.
 */
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Scenes;
using FuseTown.Host.Tests.Core;

namespace FuseTown.Host.Tests.Physics;

// The class, not the folder's namespace of the same name.
using Physics = FuseTown.Host.Physics.Physics;

public sealed class RaycastTests
{
    // Two boxes along +Z from the origin: near face at z = 4.5, far face at z = 9.5.
    private static (SceneObject Near, SceneObject Far) TwoBoxes()
    {
        var near = PhysicsRig.Box("Near", new Vector3(0f, 0f, 5f), Vector3.One);
        var far = PhysicsRig.Box("Far", new Vector3(0f, 0f, 10f), Vector3.One);
        return (near, far);
    }

    /// <summary>
    /// The lengths reach past both boxes, end between them, and stop 0.1 short of the first face.
    /// The distance in the last case is unused, since nothing is hit.
    /// </summary>
    [Theory]
    [InlineData(20f, "Near", 4.5f)]
    [InlineData(5f, "Near", 4.5f)]
    [InlineData(4.4f, null, 0f)]
    public void A_ray_reports_the_nearest_volume_within_its_length(float maxDistance, string? expected, float distance)
    {
        using var rig = new PhysicsRig();
        TwoBoxes();
        bool hit = Physics.Raycast(Vector3.Zero, Vector3.UnitZ, maxDistance, out var info);
        Assert.Equal(expected != null, hit);
        if (hit)
        {
            Assert.Equal(expected, info.SceneObject.Name);
            Assert.Equal(distance, info.Distance, 3);
            // The hit point is the origin plus the distance along the ray, and the normal points
            // back toward the caster.
            Assert.Equal(new Vector3(0f, 0f, distance), info.Point);
            Assert.Equal(-1f, info.Normal.Z, 3);
        }
    }

    [Fact]
    public void A_ray_does_not_need_a_unit_direction_and_skips_a_volume_around_its_origin()
    {
        using var rig = new PhysicsRig();
        TwoBoxes();
        // The ray starts at the centre of Near, so the first face it may report is Far's at 9.5,
        // which is 4.5 away. The direction has length 3; a distance counted in multiples of it
        // would come out as 1.5.
        Assert.True(Physics.Raycast(new Vector3(0f, 0f, 5f), new Vector3(0f, 0f, 3f), 20f, out var hit));
        Assert.Equal("Far", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
    }

    [Fact]
    public void Switched_off_volumes_are_not_hit_and_come_back_when_switched_on()
    {
        using var rig = new PhysicsRig();
        var (near, far) = TwoBoxes();
        var box = near.GetComponent<BoxCollider>()!;

        // Two kinds of switch are tested: the collider's own flag here and the whole object's
        // active state below. Both must count for the very next ray, without a frame in between.
        box.Enabled = false;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        Assert.Equal("Far", hit.SceneObject.Name);

        far.SetActive(false);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out _));

        box.Enabled = true;
        far.SetActive(true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Equal("Near", hit.SceneObject.Name);

        near.Destroy();
        // Unlike the switches above, a destroyed object is given one frame before the test expects
        // it to be gone.
        rig.Frames(1);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Equal("Far", hit.SceneObject.Name);
    }

    [Fact]
    public void Triggers_are_seen_only_when_asked_for()
    {
        using var rig = new PhysicsRig();
        TwoBoxes();
        // The zone's near face is at 1.5, in front of both boxes, so whether it is reported
        // depends only on includeTriggers.
        PhysicsRig.Box("Zone", new Vector3(0f, 0f, 2f), Vector3.One, trigger: true);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        Assert.Equal("Near", hit.SceneObject.Name);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out hit, includeTriggers: true));
        Assert.Equal("Zone", hit.SceneObject.Name);
    }

    [Fact]
    public void A_ray_sees_where_code_just_moved_an_object_and_the_volume_size_and_scale()
    {
        using var rig = new PhysicsRig();
        var (near, _) = TwoBoxes();
        near.Transform.Position = new Vector3(0f, 0f, 2f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        // The box is 1 m deep and now centred at 2, so its face is at 1.5. Stale data from before
        // the move would give 4.5.
        Assert.Equal(1.5f, hit.Distance, 3);

        // Depth 2 around z = 2 brings the face to 1.
        near.GetComponent<BoxCollider>()!.size = new Vector3(1f, 1f, 2f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Equal(1f, hit.Distance, 3);

        // Scaled to 6 m deep it reaches back over the origin, and a ray from inside looks past it.
        near.Transform.LocalScale = new Vector3(1f, 1f, 3f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Equal("Far", hit.SceneObject.Name);
        // Size and scale multiply: 2 × 0.5 is 1 m of depth, so the face is back at 1.5.
        near.Transform.LocalScale = new Vector3(1f, 1f, 0.5f);
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out hit));
        Assert.Equal(1.5f, hit.Distance, 3);
    }

    [Fact]
    public void Sphere_capsule_and_offset_centres_are_hit_where_they_are()
    {
        using var rig = new PhysicsRig();
        var ball = new SceneObject("Ball");
        ball.Transform.Position = new Vector3(0f, 0f, 10f);
        ball.AddComponent<SphereCollider>().radius = 2f;
        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 20f, out var hit));
        // Centre at 10 minus the radius of 2.
        Assert.Equal(8f, hit.Distance, 3);

        var pole = new SceneObject("Pole");
        pole.Transform.Position = new Vector3(5f, 0f, 0f);
        var capsule = pole.AddComponent<CapsuleCollider>();
        capsule.radius = 0.5f;
        capsule.height = 4f;
        capsule.center = new Vector3(0f, 2f, 0f);
        // The capsule spans y = 0 to 4, with straight sides from 0.5 to 3.5. At y = 3 the ray
        // meets a straight side at 5 - 0.5 = 4.5; if the centre offset were ignored the capsule
        // would end at y = 2 and the ray would miss.
        Assert.True(Physics.Raycast(new Vector3(0f, 3f, 0f), Vector3.UnitX, 20f, out hit));
        Assert.Equal("Pole", hit.SceneObject.Name);
        Assert.Equal(4.5f, hit.Distance, 3);
        // At y = 4.2 the ray passes just above the top.
        Assert.False(Physics.Raycast(new Vector3(0f, 4.2f, 0f), Vector3.UnitX, 20f, out _));
    }

    [Fact]
    public void A_volume_on_a_child_of_a_moving_body_reports_the_body_s_object()
    {
        using var rig = new PhysicsRig();
        var car = new SceneObject("PlayerCar") { Tag = "Car" };
        car.Transform.Position = new Vector3(0f, 0f, 6f);
        car.AddComponent<Rigidbody>().isKinematic = true;
        var shell = PhysicsRig.Box("Shell", Vector3.Zero, new Vector3(2f, 1f, 2f));
        // With keepWorld false the shell keeps its local position of zero and so moves to the
        // car's place. Its near face is then at z = 5, within the ray's length of 10.
        shell.Transform.SetParent(car.Transform, keepWorld: false);
        var sign = PhysicsRig.Box("Sign", new Vector3(5f, 0f, 6f), Vector3.One);

        Assert.True(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out var hit));
        // SceneObject names the object that owns the body, so a caller can test the Car tag
        // whichever part was struck; Collider still leads to the exact part.
        Assert.Same(car, hit.SceneObject);
        Assert.Same(shell, hit.Collider.SceneObject);
        Assert.Equal("Car", hit.SceneObject.Tag);

        Assert.True(Physics.Raycast(new Vector3(5f, 0f, 0f), Vector3.UnitZ, 10f, out hit));
        // Without a body above it, a volume reports its own object.
        Assert.Same(sign, hit.SceneObject);
    }

    /// <summary>
    /// A zero direction and one containing NaN give no usable heading.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 10f)]
    [InlineData(float.NaN, 0f, 1f, 10f)]
    public void Bad_rays_hit_nothing_and_say_so_once(float dx, float dy, float dz, float max)
    {
        using var rig = new PhysicsRig();
        TwoBoxes();
        var dir = new Vector3(dx, dy, dz);
        Assert.False(Physics.Raycast(Vector3.Zero, dir, max, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, dir, max, out _));
        // Two bad rays must leave exactly one matching warning, so repeated calls don't flood the
        // log. The zero and negative lengths below come after this check, which therefore says
        // nothing about whether they log.
        Assert.Single(rig.Headless.LogSink.Messages(LogLevel.Warning), m => m.Contains("A ray needs", StringComparison.Ordinal));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 0f, out _));
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, -1f, out _));
    }

    [Fact]
    public void Without_a_physics_world_a_ray_hits_nothing()
    {
        // The physics assembly is supplied but PhysicsWorld.Install is not called, so the missing
        // world is the only thing under test. The call must return false rather than throw.
        var content = new ContentLibrary(Path.Combine(Path.GetTempPath(), "fusetown-physics-none"), [typeof(PhysicsWorld).Assembly]);
        using var headless = new HeadlessHost(content);
        Assert.False(Physics.Raycast(Vector3.Zero, Vector3.UnitZ, 10f, out _));
    }
}
