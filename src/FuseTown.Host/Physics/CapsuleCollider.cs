using System.Numerics;
using Jitter2.Collision.Shapes;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>
/// An upright capsule volume: <see cref="height"/> is the full height, caps included, along the
/// object's Y axis. The radius scales with the larger horizontal scale, the height with Y.
/// </summary>
public class CapsuleCollider : Collider
{
    private float _radius = 0.5f;
    private float _height = 2f;

    public float radius
    {
        get => _radius;
        set
        {
            _radius = value;
            Rebuild();
        }
    }

    public float height
    {
        get => _height;
        set
        {
            _height = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 absScale)
    {
        float r = Positive(_radius * MathF.Max(absScale.X, absScale.Z), "radius");
        float h = Positive(_height * absScale.Y, "height");
        float cylinder = h - (2f * r);
        return cylinder > 1e-4f ? new CapsuleShape(r, cylinder) : new SphereShape(r);
    }

    /// <summary>The scaled radius and full height, as the volume uses them.</summary>
    internal (float Radius, float Height) WorldSize()
    {
        var s = JitterMath.Abs(Transform.LossyScale);
        float r = MathF.Max(1e-3f, _radius * MathF.Max(s.X, s.Z));
        float h = MathF.Max(2f * r, _height * s.Y);
        return (r, h);
    }
}
