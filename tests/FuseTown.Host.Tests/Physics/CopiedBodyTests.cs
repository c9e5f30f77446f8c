/*
 * Copies an object whose physics body is already live, then destroys the copy, checking the
 * world's body count and raycasts at each stage. Frames run after each change before the world is
 * queried.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Host.Tests.Physics;

// The class, not the folder's namespace of the same name.
using Physics = FuseTown.Host.Physics.Physics;

public sealed class CopiedBodyTests
{
    [Fact]
    public void A_copy_of_a_live_object_gets_its_own_body_and_destroying_it_leaves_the_template_solid()
    {
        using var rig = new PhysicsRig();
        var template = PhysicsRig.Box("Crate", new Vector3(0f, 0.5f, 5f), Vector3.One);
        template.AddComponent<Rigidbody>().isKinematic = true;
        rig.Frames(2);
        // Taken once the template is in the world, so the checks compare changes rather than a
        // fixed total.
        int before = rig.World.BodyCount;

        var copy = template.Copy();
        copy.Transform.Position = new Vector3(3f, 0.5f, 5f);
        rig.Frames(2);
        Assert.Equal(before + 1, rig.World.BodyCount);
        Assert.True(copy.GetComponent<Rigidbody>()!.HasBody);
        // The template is 1 m wide around x = 0, so a ray along x = 3 can only meet the copy.
        Assert.True(Physics.Raycast(new Vector3(3f, 0.5f, 0f), Vector3.UnitZ, 20f, out var hit));
        Assert.Same(copy, hit.Collider.SceneObject);

        copy.Destroy();
        rig.Frames(2);
        Assert.Equal(before, rig.World.BodyCount);
        Assert.True(template.GetComponent<BoxCollider>()!.IsInWorld);
        Assert.True(Physics.Raycast(new Vector3(0f, 0.5f, 0f), Vector3.UnitZ, 20f, out hit));
        Assert.Same(template, hit.Collider.SceneObject);
    }
}
