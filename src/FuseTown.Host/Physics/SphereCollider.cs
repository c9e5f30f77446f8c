using System.Numerics;
using Jitter2.Collision.Shapes;

namespace FuseTown.Host.Physics;

/// <summary>A sphere volume; the radius is scaled by the largest axis of the object's scale.</summary>
public class SphereCollider : Collider
{
    private float _radius = 0.5f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 absScale)
    {
        float scale = MathF.Max(absScale.X, MathF.Max(absScale.Y, absScale.Z));
        return new SphereShape(Positive(_radius * scale, "radius"));
    }
}
