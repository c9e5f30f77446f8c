using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>
/// An arcade car: throttle and reverse on the move axis (W/S), steering on the side axis (A/D),
/// handbrake on jump (Space). It turns only about its vertical axis, so it never rolls over;
/// <see cref="grip"/> kills sideways sliding. While disabled it takes no controls and stays where
/// it stopped: it can still settle under gravity but nothing pushes it along the ground.
/// A car that also has a <see cref="WaypointFollower"/> is driven by the follower, and only
/// while this controller is enabled.
/// </summary>
public class CarController : Component, IPhysicsStepper
{
    /// <summary>Top speed forward, metres per second.</summary>
    public float maxSpeed = 20f;

    /// <summary>Top speed in reverse, metres per second.</summary>
    public float reverseSpeed = 6f;

    /// <summary>Metres per second gained each second at full throttle.</summary>
    public float acceleration = 7f;

    /// <summary>Metres per second lost each second when braking.</summary>
    public float brakeDeceleration = 16f;

    /// <summary>Metres per second lost each second with no throttle.</summary>
    public float coastDeceleration = 1.5f;

    /// <summary>Degrees per second at full steering, once the car rolls at <see cref="fullSteerSpeed"/>.</summary>
    public float turnRate = 75f;

    public float fullSteerSpeed = 6f;

    /// <summary>How fast sideways sliding dies out, per second.</summary>
    public float grip = 12f;

    /// <summary>The highest edge (a kerb, a planter) the car climbs instead of stopping, in metres.</summary>
    public float stepHeight = 0.6f;

    /// <summary>The car climbs edges only below this speed, metres per second; faster it hits them.</summary>
    public float climbMaxSpeed = 7f;

    /// <summary>Upward speed while climbing an edge, metres per second.</summary>
    public float climbSpeed = 2.6f;

    /// <summary>Where a follow camera sits; a child "CameraTarget" at <see cref="cameraOffset"/> is made when not set.</summary>
    public Transform? cameraTarget;

    public Vector3 cameraOffset = new(0f, 3f, -7f);

    /// <summary>Controls for this car only; the physics world's input when not set.</summary>
    public IMoveInput? Input { get; set; }

    /// <summary>The least share of full steering a car pushing into something keeps.</summary>
    public float blockedSteer = 0.6f;

    private float? _climbTop;
    private float _lastDriven;
    private int _blockedSteps;
    private int _restSteps;
    private float _climbDirection;
    private Rigidbody? _rb;
    private BoxCollider? _box;
    private WaypointFollower? _follower;
    private PhysicsWorld? _world;

    /// <summary>Forward speed in metres per second (negative when reversing).</summary>
    public float Speed { get; private set; }

    public float Throttle { get; private set; }

    public float Steer { get; private set; }

    public bool Braking { get; private set; }

    public bool IsGrounded { get; private set; }

    /// <summary>True while the car is lifting itself onto a low edge ahead.</summary>
    public bool Climbing { get; private set; }

    /// <summary>True while a waypoint follower on the same object drives the car.</summary>
    public bool IsAutopilot => _follower != null && !_follower.IsDestroyed;

    public override void OnCreate()
    {
        _follower = GetComponent<WaypointFollower>();
        _box = GetComponent<BoxCollider>();
        if (_box == null && GetComponent<Collider>() == null)
        {
            _box = new BoxCollider { size = new Vector3(1.9f, 1.4f, 4.2f), center = new Vector3(0f, 0.7f, 0f) };
            SceneObject.AddComponent(_box);
        }

        _rb = GetComponent<Rigidbody>();
        if (_rb == null)
        {
            _rb = new Rigidbody { mass = 1200f, isKinematic = IsAutopilot };
            SceneObject.AddComponent(_rb);
        }

        _rb.FrictionOverride = 0f;
        if (cameraTarget == null)
        {
            var target = new SceneObject("CameraTarget");
            target.Transform.SetParent(Transform, keepWorld: false);
            target.Transform.LocalPosition = cameraOffset;
            target.Transform.LocalRotation = MathX.LookRotation(new Vector3(0f, 1f, 0f) - cameraOffset, Vector3.UnitY);
            cameraTarget = target.Transform;
        }

        if (!Enabled)
        {
            Park();
        }
    }

    public override void OnEnabled()
    {
        var host = SceneObject.Host;
        if (host != null)
        {
            _world = PhysicsWorld.For(host);
            _world.AddStepper(this);
        }

        if (_rb != null && !IsAutopilot)
        {
            // Turns about its vertical axis only: an arcade car stays on its wheels.
            _rb.AxesOverride = MotionAxes.Linear | MotionAxes.AngularY;
            _rb.ApplySettingsNow();
        }
    }

    public override void OnDisabled()
    {
        _world?.RemoveStepper(this);
        Park();
    }

    private void Park()
    {
        Speed = 0f;
        Throttle = 0f;
        Steer = 0f;
        Braking = false;
        if (_rb == null || IsAutopilot)
        {
            return;
        }

        _rb.AxesOverride = MotionAxes.LinearY;
        _rb.ApplySettingsNow();
        if (_rb.Body is { IsDynamic: true } b)
        {
            var v = b.Jitter.Velocity;
            b.Jitter.Velocity = new JVector(0f, MathF.Min(v.Y, 0f), 0f);
            b.Jitter.AngularVelocity = JVector.Zero;
        }
    }

    void IPhysicsStepper.PhysicsStep(PhysicsWorld world, float dt)
    {
        if (!IsActiveAndEnabled || IsAutopilot || _rb?.Body is not { IsDynamic: true } body)
        {
            return;
        }

        var input = Input ?? world.Input;
        var move = input?.Move ?? Vector2.Zero;
        float throttle = float.IsFinite(move.Y) ? Math.Clamp(move.Y, -1f, 1f) : 0f;
        float steer = float.IsFinite(move.X) ? Math.Clamp(move.X, -1f, 1f) : 0f;
        bool brake = input?.Jump ?? false;
        Throttle = throttle;
        Steer = steer;
        Braking = brake;

        var rot = body.Jitter.Orientation.ToN();
        var fwd3 = Vector3.Transform(Vector3.UnitZ, rot);
        var forward = new Vector3(fwd3.X, 0f, fwd3.Z);
        forward = forward.LengthSquared() > 1e-8f ? Vector3.Normalize(forward) : Vector3.UnitZ;
        var right = new Vector3(forward.Z, 0f, -forward.X);

        var v = body.Jitter.Velocity.ToN();
        float vf = Vector3.Dot(v, forward);
        float vl = Vector3.Dot(v, right);

        // Resting on something the probes miss (the car cannot tip, so it can lie on a planter between
        // them) counts as the ground too: it has stood still vertically for a few steps.
        _restSteps = MathF.Abs(v.Y) < 0.05f ? Math.Min(_restSteps + 1, 100) : 0;
        IsGrounded = CheckGround(world, body) || _restSteps >= 4;
        float yawRate = 0f;
        float vy = v.Y;
        if (IsGrounded)
        {
            bool blocked = Blocked(vf, throttle);
            vf = Drive(vf, throttle, brake, dt);
            vl *= MathF.Exp(-MathF.Max(0f, grip) * dt);

            // Steering grows with the square root of speed up to full: a slow car turns tightly instead of
            // needing room to build speed first.
            float steerFactor = fullSteerSpeed > 0f ? MathF.Sqrt(Math.Clamp(MathF.Abs(vf) / fullSteerSpeed, 0f, 1f)) : 1f;

            // Pressed against a wall with the throttle held, the contact takes the speed each step and the
            // car would grind along it at a crawl, unable to turn away: the wheel turns it off the wall.
            if (blocked)
            {
                steerFactor = MathF.Max(steerFactor, blockedSteer);
            }
            yawRate = steer * turnRate * steerFactor * MathF.Sign(vf) * MathX.Deg2Rad;
        }

        _lastDriven = IsGrounded ? vf : 0f;

        // A low edge ahead (a kerb, a planter) at a crawl: lift the car onto it instead of stopping dead,
        // until its underside clears the edge's top.
        if (!IsGrounded && !Climbing)
        {
            _climbTop = null;
        }

        if (throttle != 0f && MathF.Abs(vf) < climbMaxSpeed && EdgeAhead(world, body, forward, right, MathF.Sign(throttle), out float top))
        {
            _climbTop = top;
            _climbDirection = MathF.Sign(throttle);
        }

        Climbing = _climbTop is { } edgeTop && throttle != 0f && MathF.Sign(throttle) == _climbDirection && Bottom() < edgeTop + 0.06f;
        if (Climbing)
        {
            vy = MathF.Max(vy, climbSpeed);
            if (MathF.Sign(vf) != _climbDirection || MathF.Abs(vf) < 1.5f)
            {
                vf = 1.5f * _climbDirection;
            }
        }
        else
        {
            _climbTop = null;
        }

        Speed = vf;

        // The velocity turns with the car during the step, so steering alone builds no sideways slide.
        float turn = yawRate * dt;
        float cos = MathF.Cos(turn);
        float sin = MathF.Sin(turn);
        var nextForward = new Vector3((forward.X * cos) + (forward.Z * sin), 0f, (forward.Z * cos) - (forward.X * sin));
        var nextRight = new Vector3(nextForward.Z, 0f, -nextForward.X);
        var newV = (nextForward * vf) + (nextRight * vl) + new Vector3(0f, vy, 0f);
        body.Jitter.Velocity = newV.ToJ();
        body.Jitter.AngularVelocity = new JVector(0f, yawRate, 0f);
    }

    /// <summary>
    /// The throttle has been held one way for several steps and the speed the last step gave the car was
    /// taken away again by a contact: the car is pushing into something.
    /// </summary>
    private bool Blocked(float vfNow, float throttle)
    {
        bool pushing = MathF.Abs(throttle) > 0.3f && MathF.Sign(_lastDriven) == MathF.Sign(throttle)
            && MathF.Abs(_lastDriven) > 0.05f && MathF.Abs(vfNow) < MathF.Abs(_lastDriven) * 0.5f;
        _blockedSteps = pushing ? _blockedSteps + 1 : MathF.Abs(vfNow) > 2f ? 0 : _blockedSteps;
        return _blockedSteps >= 3 && MathF.Abs(vfNow) < 2f;
    }

    private float Drive(float vf, float throttle, bool brake, float dt)
    {
        if (brake)
        {
            return JitterMath.MoveTowards(vf, 0f, brakeDeceleration * dt);
        }

        if (throttle > 0f)
        {
            // Pressing forward while rolling back brakes first.
            return vf < -0.05f
                ? JitterMath.MoveTowards(vf, 0f, brakeDeceleration * throttle * dt)
                : MathF.Min(MathF.Max(vf, 0f) + (acceleration * throttle * dt), MathF.Max(vf, maxSpeed));
        }

        if (throttle < 0f)
        {
            return vf > 0.05f
                ? JitterMath.MoveTowards(vf, 0f, brakeDeceleration * -throttle * dt)
                : MathF.Max(MathF.Min(vf, 0f) + (acceleration * throttle * dt), MathF.Min(vf, -reverseSpeed));
        }

        return JitterMath.MoveTowards(vf, 0f, coastDeceleration * dt);
    }

    /// <summary>
    /// Something solid just ahead of the bumper near the ground (left, middle or right) with nothing at
    /// <see cref="stepHeight"/> above it: an edge low enough to climb.
    /// </summary>
    private bool EdgeAhead(PhysicsWorld world, PhysicsBody body, Vector3 forward, Vector3 right, float direction, out float top)
    {
        top = 0f;
        if (_box == null || !_box.IsInWorld)
        {
            return false;
        }

        var t = Transform;
        var s = t.LossyScale;
        float halfLength = _box.size.Z * 0.5f * MathF.Abs(s.Z);
        float halfWidth = _box.size.X * 0.5f * MathF.Abs(s.X) * 0.8f;
        var dir = forward * direction;
        var basePoint = new Vector3(t.Position.X, Bottom(), t.Position.Z) + (forward * (_box.center.Z * MathF.Abs(s.Z)));
        const float Reach = 0.6f;
        for (int i = -1; i <= 1; i++)
        {
            var side = right * (halfWidth * i);
            var low = basePoint + side + new Vector3(0f, 0.04f, 0f);
            var high = basePoint + side + new Vector3(0f, stepHeight + 0.05f, 0f);
            if (world.RaycastIgnoring(low, dir, halfLength + Reach, out var hit, includeTriggers: false, ignore: body)
                && MathF.Abs(hit.Normal.Y) < 0.5f
                && !world.RaycastIgnoring(high, dir, halfLength + Reach + 0.3f, out _, includeTriggers: false, ignore: body))
            {
                // The edge's top: straight down onto it from just past its face.
                var above = hit.Point + (dir * 0.08f) + new Vector3(0f, stepHeight + 0.05f - 0.04f, 0f);
                top = world.RaycastIgnoring(above, -Vector3.UnitY, stepHeight + 0.1f, out var onTop, includeTriggers: false, ignore: body)
                    ? onTop.Point.Y
                    : hit.Point.Y + stepHeight;
                return true;
            }
        }

        return false;
    }

    /// <summary>World height of the car's underside.</summary>
    private float Bottom()
    {
        var t = Transform;
        float local = _box != null ? _box.center.Y - (_box.size.Y * 0.5f) : 0f;
        return t.Position.Y + (local * MathF.Abs(t.LossyScale.Y));
    }

    private bool CheckGround(PhysicsWorld world, PhysicsBody body)
    {
        var t = Transform;
        float bottom = 0f;
        if (_box != null && _box.IsInWorld)
        {
            var s = t.LossyScale;
            bottom = (_box.center.Y - (_box.size.Y * 0.5f)) * MathF.Abs(s.Y);
        }

        // The middle and the four corners: the car cannot tip, so after climbing a planter or a bench it can
        // rest on it with its middle over the edge; it still stands on something and drives off.
        for (int i = 0; i < GroundProbes.Length; i++)
        {
            var local = new Vector3(0f, bottom + 0.3f, 0f);
            if (_box != null && i > 0)
            {
                var s = t.LossyScale;
                local += new Vector3(
                    (_box.center.X + (GroundProbes[i].X * _box.size.X * 0.5f)) * MathF.Abs(s.X),
                    0f,
                    (_box.center.Z + (GroundProbes[i].Y * _box.size.Z * 0.5f)) * MathF.Abs(s.Z));
            }

            var origin = t.Position + Vector3.Transform(local, t.Rotation);
            if (world.RaycastIgnoring(origin, -Vector3.UnitY, 0.6f, out _, includeTriggers: false, ignore: body))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Where the car feels for the ground, as shares of its half width and half length.</summary>
    private static readonly Vector2[] GroundProbes = [Vector2.Zero, new(-0.8f, 0.85f), new(0.8f, 0.85f), new(-0.8f, -0.85f), new(0.8f, -0.85f)];
}
