using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>
/// A walking first-person character: an upright capsule that never tips over, walking at
/// <see cref="walkSpeed"/>, jumping, falling, climbing slopes up to <see cref="slopeLimit"/> and
/// stepping onto ledges up to <see cref="stepHeight"/>. The body turns with the view (yaw); the
/// <see cref="head"/> child tilts (pitch) and carries the camera. It walks only while it is enabled
/// and its capsule is on: a character whose capsule was switched off (riding in a car) just
/// follows its parent. The object's origin is at the feet.
/// </summary>
public class FirstPersonController : Component, IPhysicsStepper
{
    /// <summary>Walking speed in metres per second.</summary>
    public float walkSpeed = 4f;

    /// <summary>Upward speed at take-off, metres per second (about 1 m high).</summary>
    public float jumpSpeed = 4.5f;

    /// <summary>Degrees of turn per look unit (mouse pixel).</summary>
    public float lookSensitivity = 0.15f;

    public float minPitch = -80f;

    public float maxPitch = 80f;

    /// <summary>Steepest walkable ground, in degrees.</summary>
    public float slopeLimit = 45f;

    /// <summary>Highest ledge the character steps onto without jumping, in metres.</summary>
    public float stepHeight = 0.35f;

    /// <summary>Height of the head above the feet when the head is made here.</summary>
    public float eyeHeight = 1.6f;

    /// <summary>The child that tilts with the view and carries the camera; the first child when not set.</summary>
    public Transform? head;

    /// <summary>Controls for this character only; the physics world's input when not set.</summary>
    public IMoveInput? Input { get; set; }

    private const float GroundProbe = 0.12f;
    private const float StickSpeed = 0.5f;
    private const float SkinWidth = 0.02f;

    private CapsuleCollider? _capsule;
    private Rigidbody? _rb;
    private PhysicsWorld? _world;
    private float _pitch;
    private bool _jumpHeld;
    private int _airSteps;

    public bool IsGrounded { get; private set; }

    /// <summary>Normal of the ground under the feet while grounded.</summary>
    public Vector3 GroundNormal { get; private set; } = Vector3.UnitY;

    /// <summary>View tilt in degrees; positive looks down.</summary>
    public float Pitch
    {
        get => _pitch;
        set
        {
            _pitch = Math.Clamp(value, minPitch, maxPitch);
            ApplyPitch();
        }
    }

    /// <summary>Heading in degrees; positive turns right from +Z.</summary>
    public float Yaw
    {
        get => JitterMath.Yaw(Transform.Rotation);
        set => Transform.Rotation = MathX.Euler(0f, value, 0f);
    }

    public Vector3 Velocity => _rb?.Body is { } b ? b.Jitter.Velocity.ToN() : Vector3.Zero;

    /// <summary>True while the character can walk: enabled, on an active object, capsule on.</summary>
    public bool CanWalk => IsActiveAndEnabled && _capsule is { IsActiveAndEnabled: true, Body: not null };

    public override void OnCreate()
    {
        _capsule = GetComponent<CapsuleCollider>();
        if (_capsule == null)
        {
            _capsule = new CapsuleCollider { radius = 0.35f, height = 1.8f, center = new Vector3(0f, 0.9f, 0f) };
            SceneObject.AddComponent(_capsule);
        }

        _rb = GetComponent<Rigidbody>();
        if (_rb == null)
        {
            _rb = new Rigidbody { mass = 70f };
            SceneObject.AddComponent(_rb);
        }

        // Upright, turned by the view only, and sliding along walls instead of sticking to them.
        _rb.AxesOverride = MotionAxes.Linear;
        _rb.UprightCapsule = true;
        _rb.FrictionOverride = 0f;
        _rb.ApplySettingsNow();

        if (head == null)
        {
            if (Transform.ChildCount > 0)
            {
                head = Transform.GetChild(0);
            }
            else
            {
                var h = new SceneObject("Head");
                h.Transform.SetParent(Transform, keepWorld: false);
                h.Transform.LocalPosition = new Vector3(0f, eyeHeight, 0f);
                head = h.Transform;
            }
        }

        _pitch = head == null ? 0f : NormalizePitch(MathX.ToEuler(head.LocalRotation).X);
    }

    public override void OnEnabled()
    {
        var host = SceneObject.Host;
        if (host != null)
        {
            _world = PhysicsWorld.For(host);
            _world.AddStepper(this);
        }
    }

    public override void OnDisabled()
    {
        _world?.RemoveStepper(this);
        if (_rb != null)
        {
            // Stops where it is; gravity still holds it to the ground.
            _rb.GravityOff = false;
            _rb.ApplySettingsNow();
            if (_rb.Body is { IsDynamic: true } b)
            {
                var v = b.Jitter.Velocity;
                b.Jitter.Velocity = new JVector(0f, MathF.Min(v.Y, 0f), 0f);
            }
        }

        IsGrounded = false;
    }

    /// <summary>Mouse or touch look, every frame.</summary>
    public override void OnFrame()
    {
        if (!CanWalk)
        {
            return;
        }

        var input = Input ?? _world?.Input;
        if (input == null)
        {
            return;
        }

        var look = input.LookDelta;
        if (!float.IsFinite(look.X) || !float.IsFinite(look.Y) || look == Vector2.Zero)
        {
            return;
        }

        float yaw = JitterMath.Yaw(Transform.Rotation) + (look.X * lookSensitivity);
        Transform.Rotation = MathX.Euler(0f, yaw, 0f);
        _pitch = Math.Clamp(_pitch + (look.Y * lookSensitivity), minPitch, maxPitch);
        ApplyPitch();
    }

    void IPhysicsStepper.PhysicsStep(PhysicsWorld world, float dt)
    {
        if (!CanWalk || _rb?.Body is not { IsDynamic: true } body)
        {
            return;
        }

        var input = Input ?? world.Input;
        var move = input?.Move ?? Vector2.Zero;
        if (!float.IsFinite(move.X) || !float.IsFinite(move.Y))
        {
            move = Vector2.Zero;
        }

        if (move.LengthSquared() > 1f)
        {
            move = Vector2.Normalize(move);
        }

        bool jumpHeld = input?.Jump ?? false;
        bool jumpPressed = jumpHeld && !_jumpHeld;
        _jumpHeld = jumpHeld;

        var (radius, height) = _capsule!.WorldSize();
        var t = Transform;
        var feet = t.Position + Vector3.Transform(_capsule.center * t.LossyScale, t.Rotation) - new Vector3(0f, height * 0.5f, 0f);

        // Heading on the ground plane.
        float yawRad = JitterMath.Yaw(t.Rotation) * MathX.Deg2Rad;
        var forward = new Vector3(MathF.Sin(yawRad), 0f, MathF.Cos(yawRad));
        var right = new Vector3(forward.Z, 0f, -forward.X);
        var desired = ((forward * move.Y) + (right * move.X)) * walkSpeed;

        var velocity = body.Jitter.Velocity.ToN();
        bool rising = _airSteps > 0 && velocity.Y > 0.1f;
        if (_airSteps > 0)
        {
            _airSteps--;
        }

        ProbeGround(world, body, feet, radius, rising, out bool grounded, out var normal);
        float walkableY = MathF.Cos(slopeLimit * MathX.Deg2Rad);

        if (grounded && normal.Y >= walkableY)
        {
            IsGrounded = true;
            GroundNormal = normal;
            if (desired != Vector3.Zero)
            {
                TryStepUp(world, body, feet, radius, Vector3.Normalize(desired), walkableY);
            }

            if (jumpPressed)
            {
                velocity = desired with { Y = jumpSpeed };
                IsGrounded = false;
                _airSteps = 6;
                SetGravity(true);
            }
            else
            {
                // Along the slope, pressed lightly into it: no creeping downhill, no hopping over bumps.
                var along = desired - (normal * Vector3.Dot(desired, normal));
                if (along.LengthSquared() > 1e-8f)
                {
                    along = Vector3.Normalize(along) * desired.Length();
                }

                velocity = along - (normal * StickSpeed);
                SetGravity(false);
            }
        }
        else
        {
            IsGrounded = false;
            GroundNormal = Vector3.UnitY;
            if (grounded)
            {
                // Too steep to stand on: no walking up it.
                var flat = new Vector3(normal.X, 0f, normal.Z);
                if (flat.LengthSquared() > 1e-8f)
                {
                    flat = Vector3.Normalize(flat);
                    float into = Vector3.Dot(desired, flat);
                    if (into < 0f)
                    {
                        desired -= flat * into;
                    }
                }
            }

            velocity = new Vector3(desired.X, velocity.Y, desired.Z);
            SetGravity(true);
        }

        body.Jitter.Velocity = velocity.ToJ();
    }

    private void ProbeGround(PhysicsWorld world, PhysicsBody body, Vector3 feet, float radius, bool rising, out bool grounded, out Vector3 normal)
    {
        grounded = false;
        normal = Vector3.UnitY;
        if (rising)
        {
            return;
        }

        float probeRadius = radius * 0.9f;
        const float lift = 0.05f;
        var start = feet + new Vector3(0f, probeRadius + lift, 0f);
        if (!world.SphereCast(start, probeRadius, -Vector3.UnitY, lift + GroundProbe, body, out float distance, out var n, out _))
        {
            return;
        }

        grounded = distance - lift <= GroundProbe;
        normal = distance <= 0f ? Vector3.UnitY : n;
        if (normal.Y < 0f)
        {
            normal = -normal;
        }
    }

    private void TryStepUp(PhysicsWorld world, PhysicsBody body, Vector3 feet, float radius, Vector3 dir, float walkableY)
    {
        if (!(stepHeight > 0f))
        {
            return;
        }

        float reach = radius + 0.15f;
        var low = feet + new Vector3(0f, SkinWidth * 2f, 0f);
        if (!world.RaycastIgnoring(low, dir, reach, out var wall, includeTriggers: false, ignore: body) || wall.Normal.Y >= walkableY)
        {
            return;
        }

        var high = feet + new Vector3(0f, stepHeight + SkinWidth, 0f);
        if (world.RaycastIgnoring(high, dir, reach, out _, includeTriggers: false, ignore: body))
        {
            return;
        }

        var above = high + (dir * MathF.Min(reach, wall.Distance + 0.05f));
        if (!world.RaycastIgnoring(above, -Vector3.UnitY, stepHeight + SkinWidth, out var top, includeTriggers: false, ignore: body) || top.Normal.Y < walkableY)
        {
            return;
        }

        float rise = top.Point.Y - feet.Y;
        if (rise <= SkinWidth || rise > stepHeight + SkinWidth)
        {
            return;
        }

        body.MoveTo(Transform.Position + new Vector3(0f, rise + 0.01f, 0f));
    }

    private void SetGravity(bool on)
    {
        if (_rb != null && _rb.GravityOff == on)
        {
            _rb.GravityOff = !on;
            if (_rb.Body != null)
            {
                _rb.Body.Jitter.AffectedByGravity = _rb.useGravity && on;
            }
        }
    }

    private void ApplyPitch()
    {
        if (head != null)
        {
            head.LocalRotation = MathX.Euler(_pitch, 0f, 0f);
        }
    }

    private static float NormalizePitch(float degrees) => degrees > 180f ? degrees - 360f : degrees;
}
