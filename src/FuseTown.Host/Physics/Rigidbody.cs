using System.Numerics;
using Jitter2.Dynamics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>
/// Makes its object's collision volumes one moving body. Dynamic bodies are moved by the
/// physics and write their pose back to the transform after each step; kinematic ones follow
/// their transform (moved by code) and push dynamic bodies out of the way.
/// </summary>
public class Rigidbody : Component
{
    private float _mass = 1f;
    private bool _isKinematic;
    private bool _useGravity = true;
    private bool _freezeRotation;
    private float _friction = 0.4f;
    private Vector3 _velocity;

    public float mass
    {
        get => _mass;
        set
        {
            _mass = value;
            Body?.ApplySettings();
        }
    }

    public bool isKinematic
    {
        get => _isKinematic;
        set
        {
            _isKinematic = value;
            Body?.ApplySettings();
        }
    }

    public bool useGravity
    {
        get => _useGravity;
        set
        {
            _useGravity = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>Locks rotation: the transform's rotation stays as code sets it.</summary>
    public bool freezeRotation
    {
        get => _freezeRotation;
        set
        {
            _freezeRotation = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>Friction against other surfaces; static scenery has none of its own.</summary>
    public float friction
    {
        get => _friction;
        set
        {
            _friction = value;
            Body?.ApplySettings();
        }
    }

    /// <summary>World velocity in metres per second.</summary>
    public Vector3 velocity
    {
        get => Body is { Motion: not MotionType.Static } b ? b.Jitter.Velocity.ToN() : _velocity;
        set
        {
            _velocity = value;
            if (Body is { IsDynamic: true } b && JitterMath.IsFinite(value))
            {
                b.Jitter.Velocity = value.ToJ();
            }
        }
    }

    /// <summary>True while the object has a body in the world (at least one active volume).</summary>
    public bool HasBody => Body != null;

    internal PhysicsBody? Body { get; set; }

    internal bool Live { get; private set; }

    /// <summary>Controllers narrow the allowed motion further (a car turns only about Y).</summary>
    internal MotionAxes? AxesOverride { get; set; }

    /// <summary>Controllers set the friction of their own body while they drive it.</summary>
    internal float? FrictionOverride { get; set; }

    /// <summary>Controllers switch gravity for their body step by step without touching <see cref="useGravity"/>.</summary>
    internal bool GravityOff { get; set; }

    /// <summary>Set by the walking controller: its upright capsule never turns, only the transform does.</summary>
    internal bool UprightCapsule { get; set; }

    internal Vector3 StoredVelocity
    {
        get => _velocity;
        set => _velocity = value;
    }

    public override void OnEnabled()
    {
        Live = true;
        var host = SceneObject.Host;
        if (host != null)
        {
            PhysicsWorld.For(host).RigidbodyChanged(this);
        }
    }

    public override void OnDisabled()
    {
        Live = false;
        Body?.World.RigidbodyChanged(this);
    }

    public override void OnDestroyed()
    {
        Live = false;
        Body?.World.RigidbodyChanged(this);
    }

    /// <summary>For a copy: the template's body is not this one's.</summary>
    internal override void ResetAfterCopy()
    {
        Body = null;
        Live = false;
    }

    internal void ApplySettingsNow() => Body?.ApplySettings();
}
