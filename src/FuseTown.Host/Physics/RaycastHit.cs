using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>The nearest volume a ray met.</summary>
public readonly struct RaycastHit
{
    internal RaycastHit(Collider collider, SceneObject bodyObject, Vector3 point, Vector3 normal, float distance)
    {
        Collider = collider;
        SceneObject = bodyObject;
        Point = point;
        Normal = normal;
        Distance = distance;
    }

    /// <summary>The volume hit; its own object is <c>Collider.SceneObject</c>.</summary>
    public Collider Collider { get; }

    /// <summary>
    /// The object hit: for a volume that belongs to a moving body (on the object with the
    /// <see cref="Host.Rigidbody"/> or on one of its children) the body's object, else the volume's own.
    /// </summary>
    public SceneObject SceneObject { get; }

    public Transform Transform => SceneObject.Transform;

    public Rigidbody? Rigidbody => Collider.attachedRigidbody;

    /// <summary>Where the ray met the surface, in world space.</summary>
    public Vector3 Point { get; }

    /// <summary>The surface normal at <see cref="Point"/>, facing the ray.</summary>
    public Vector3 Normal { get; }

    /// <summary>Distance from the ray's origin to <see cref="Point"/>.</summary>
    public float Distance { get; }
}
