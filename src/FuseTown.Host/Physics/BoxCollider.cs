using System.Numerics;
using Jitter2.Collision.Shapes;

namespace FuseTown.Host.Physics;

/// <summary>A box volume; <see cref="size"/> is the full size in local units, scaled by the object's scale.</summary>
public class BoxCollider : Collider
{
    private Vector3 _size = Vector3.One;

    public Vector3 size
    {
        get => _size;
        set
        {
            _size = value;
            Rebuild();
        }
    }

    internal override RigidBodyShape CreateShape(Vector3 absScale)
    {
        var s = _size * absScale;
        return new BoxShape(Positive(s.X, "size.x"), Positive(s.Y, "size.y"), Positive(s.Z, "size.z"));
    }
}
