using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>The one Jitter body of a scene object, holding the shapes of its active volumes.</summary>
internal sealed class PhysicsBody
{
    // A kinematic object that jumps further than this in one step was placed, not driven.
    private const float TeleportDistance = 2f;

    public PhysicsBody(PhysicsWorld world, SceneObject owner, RigidBody jitter)
    {
        World = world;
        Owner = owner;
        Jitter = jitter;
        jitter.Tag = this;
    }

    public PhysicsWorld World { get; }

    public SceneObject Owner { get; }

    public RigidBody Jitter { get; }

    public List<Collider> Colliders { get; } = new(2);

    public Rigidbody? Rigidbody { get; set; }

    /// <summary>The transform's version when the body and the transform last agreed.</summary>
    public int SyncedVersion { get; set; } = int.MinValue;

    /// <summary>The world scale the shapes were built for.</summary>
    public Vector3 BuiltScale { get; set; }

    // Jitter's own MotionType getter is slow enough to show in a step over hundreds of bodies.
    public MotionType Motion { get; private set; } = MotionType.Static;

    public bool IsDynamic => Motion == MotionType.Dynamic;

    public bool IsKinematic => Motion == MotionType.Kinematic;

    public bool IsRemoved { get; set; }

    /// <summary>
    /// The nearest object, this one or above, with a rigid body: volumes on the children of a
    /// moving body belong with it and never collide with it or with each other.
    /// </summary>
    public SceneObject? Group { get; private set; }

    private Transform? _groupParent;
    private bool _groupKnown;

    public void RefreshGroup()
    {
        _groupKnown = true;
        var t = Owner.Transform;
        _groupParent = t.Parent;
        Group = null;
        for (var p = t; p != null; p = p.Parent)
        {
            var comps = p.SceneObject.Components;
            for (int i = 0; i < comps.Count; i++)
            {
                if (comps[i] is Rigidbody { Live: true, IsDestroyed: false })
                {
                    Group = p.SceneObject;
                    return;
                }
            }
        }
    }

    public bool SameGroup(PhysicsBody other) => Group != null && ReferenceEquals(Group, other.Group);

    public Collider? ColliderOf(RigidBodyShape shape)
    {
        var list = Colliders;
        for (int i = 0; i < list.Count; i++)
        {
            if (ReferenceEquals(list[i].Shape, shape))
            {
                return list[i];
            }
        }

        return null;
    }

    /// <summary>Motion type, mass, gravity, friction and allowed axes from the object's rigid body.</summary>
    public void ApplySettings()
    {
        if (IsRemoved)
        {
            return;
        }

        var rb = Rigidbody;
        if (rb == null)
        {
            if (Motion != MotionType.Static)
            {
                Jitter.MotionType = MotionType.Static;
                Motion = MotionType.Static;
            }

            Jitter.Friction = 0f;
            return;
        }

        var wanted = rb.isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (Motion != wanted)
        {
            bool wasStatic = Motion == MotionType.Static;
            Jitter.MotionType = wanted;
            Motion = wanted;
            if (wasStatic && wanted == MotionType.Dynamic && JitterMath.IsFinite(rb.StoredVelocity))
            {
                Jitter.Velocity = rb.StoredVelocity.ToJ();
            }
            else if (wanted == MotionType.Kinematic)
            {
                Jitter.Velocity = JVector.Zero;
                Jitter.AngularVelocity = JVector.Zero;
            }
        }

        float mass = rb.mass;
        if (!float.IsFinite(mass) || mass <= 0f)
        {
            World.WarnOnce(rb, $"Rigidbody on \"{Owner.Path}\": mass must be a positive number, not {mass}; using 1.");
            mass = 1f;
        }

        if (Jitter.Shapes.Count > 0)
        {
            Jitter.SetMassInertia(mass);
        }

        Jitter.AffectedByGravity = rb.useGravity && !rb.GravityOff;
        var axes = rb.AxesOverride ?? (rb.freezeRotation ? MotionAxes.Linear : MotionAxes.All);
        if (Jitter.AllowedMotion != axes)
        {
            Jitter.AllowedMotion = axes;
        }

        float friction = rb.FrictionOverride ?? rb.friction;
        Jitter.Friction = float.IsFinite(friction) && friction >= 0f ? friction : 0f;
    }

    /// <summary>True when the body keeps its rotation from the transform.</summary>
    public bool RotationFromTransform =>
        !IsDynamic || (Rigidbody != null && (Rigidbody.freezeRotation || Rigidbody.AxesOverride == MotionAxes.Linear));

    /// <summary>An upright capsule that only turns about Y looks the same at any yaw: its body never turns.</summary>
    public bool IgnoresRotation => Rigidbody != null && Rigidbody.UprightCapsule;

    /// <summary>
    /// Before a step: take moves the game made to the transform. Static and dynamic bodies are
    /// placed at once; kinematic ones wait for the kinematic pass, after the controllers ran,
    /// and then get the velocity that carries them to the transform within the step.
    /// </summary>
    public void SyncFromTransform(float dt, bool kinematicPass)
    {
        var t = Owner.Transform;
        if (t.Version == SyncedVersion)
        {
            if (kinematicPass && IsKinematic && Jitter.Velocity != JVector.Zero)
            {
                Jitter.Velocity = JVector.Zero;
            }

            return;
        }

        if (!_groupKnown || !ReferenceEquals(t.Parent, _groupParent))
        {
            RefreshGroup();
        }

        if (IsKinematic && !kinematicPass)
        {
            return;
        }

        var pos = t.Position;
        var rot = t.Rotation;
        if (!JitterMath.IsFinite(pos) || !float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            World.WarnOnce(this, $"\"{Owner.Path}\" has a position or rotation that is not a number; its body stays where it was.");
            SyncedVersion = t.Version;
            return;
        }

        if (JitterMath.Abs(t.LossyScale) != BuiltScale)
        {
            World.RebuildShapes(this);
        }

        if (IsKinematic)
        {
            var delta = pos - Jitter.Position.ToN();
            if (delta.Length() > TeleportDistance || dt <= 0f)
            {
                Jitter.Position = pos.ToJ();
                Jitter.Velocity = JVector.Zero;
            }
            else
            {
                Jitter.Velocity = (delta / dt).ToJ();
            }
        }
        else if (Vector3.DistanceSquared(pos, Jitter.Position.ToN()) > 1e-10f)
        {
            Jitter.Position = pos.ToJ();
        }

        if (!IgnoresRotation && MathF.Abs(Quaternion.Dot(rot, Jitter.Orientation.ToN())) < 0.9999999f)
        {
            Jitter.Orientation = rot.ToJ();
        }

        SyncedVersion = t.Version;
    }

    /// <summary>After a step: a dynamic body writes its pose to the transform.</summary>
    public void WriteToTransform()
    {
        if (!IsDynamic)
        {
            return;
        }

        var t = Owner.Transform;
        var pos = Jitter.Position.ToN();
        if (!JitterMath.IsFinite(pos))
        {
            return;
        }

        t.Position = pos;
        if (!RotationFromTransform)
        {
            t.Rotation = Jitter.Orientation.ToN();
        }

        SyncedVersion = t.Version;
    }

    /// <summary>Places body and transform together (controllers that lift a body over a step).</summary>
    public void MoveTo(Vector3 position)
    {
        Jitter.Position = position.ToJ();
        Owner.Transform.Position = position;
        SyncedVersion = Owner.Transform.Version;
    }
}
