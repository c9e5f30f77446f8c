using System.Numerics;
using Jitter2.Collision.Shapes;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>
/// A collision volume on its object. Solid volumes block bodies and rays; trigger volumes
/// (<see cref="isTrigger"/>) only report enter and exit to the components of both objects.
/// A volume takes part while it is enabled and its object is active; switching it off
/// forgets its contacts without an exit, and switching it on inside a trigger is a fresh enter.
/// The object's body is static unless the object has a <see cref="Rigidbody"/>.
/// </summary>
public abstract class Collider : Component
{
    private Vector3 _center;
    private bool _isTrigger;
    private bool _warned;

    /// <summary>Centre of the volume in the object's local space.</summary>
    public Vector3 center
    {
        get => _center;
        set
        {
            _center = value;
            Rebuild();
        }
    }

    public bool isTrigger
    {
        get => _isTrigger;
        set => _isTrigger = value;
    }

    /// <summary>The object's rigid body, when it has an enabled one.</summary>
    public Rigidbody? attachedRigidbody => Body?.Rigidbody;

    /// <summary>True while the volume is part of the physics world.</summary>
    public bool IsInWorld => Shape != null;

    internal int Id { get; set; }

    internal PhysicsWorld? World { get; set; }

    internal PhysicsBody? Body { get; set; }

    internal RigidBodyShape? Shape { get; set; }

    /// <summary>For a copy: the template's world, body and shape are not this one's.</summary>
    internal override void ResetAfterCopy()
    {
        Id = 0;
        World = null;
        Body = null;
        Shape = null;
    }

    public override void OnEnabled()
    {
        var host = SceneObject.Host;
        if (host != null)
        {
            PhysicsWorld.For(host).AddCollider(this);
        }
    }

    public override void OnDisabled() => World?.RemoveCollider(this);

    public override void OnDestroyed() => World?.RemoveCollider(this);

    /// <summary>The Jitter shape at the given world scale, before the centre offset.</summary>
    internal abstract RigidBodyShape CreateShape(Vector3 absScale);

    /// <summary>Rebuilds the shape after a size change while the volume is in the world.</summary>
    protected void Rebuild()
    {
        if (Shape != null)
        {
            World?.RebuildCollider(this);
        }
    }

    /// <summary>Clamps a size to a small positive value, warning once about bad scene data.</summary>
    internal float Positive(float value, string field)
    {
        if (float.IsFinite(value) && value > 0f)
        {
            return value;
        }

        if (!_warned)
        {
            _warned = true;
            Log.Warning($"{GetType().Name} on \"{SceneObject.Path}\": {field} must be a positive number, not {value}; using 0.001.");
        }

        return 0.001f;
    }
}
