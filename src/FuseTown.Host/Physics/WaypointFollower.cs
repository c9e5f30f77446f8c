using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>
/// Drives its object through the children of <see cref="route"/>, in child order, at
/// <see cref="speed"/>, looping back to the first. The path runs straight from point to point;
/// the heading turns toward the direction of travel at <see cref="turnSpeed"/>, so corners are
/// taken smoothly. When the object has a <see cref="CarController"/>, the car moves only while
/// that controller is enabled. The object's body, if any, is kinematic, so it pushes what is in the way.
/// </summary>
public class WaypointFollower : Component, IPhysicsStepper
{
    /// <summary>The route: its children, in order, are the waypoints.</summary>
    public Transform? route;

    /// <summary>Metres per second along the route.</summary>
    public float speed = 8f;

    /// <summary>Degrees per second the heading turns toward the direction of travel.</summary>
    public float turnSpeed = 180f;

    public bool loop = true;

    /// <summary>
    /// Stops to face the next waypoint before setting off toward it, as a walker turns at the end of a
    /// path; off, the heading turns while the object moves on.
    /// </summary>
    public bool turnInPlace;

    /// <summary>The waypoint driven to first.</summary>
    public int startIndex;

    private CarController? _car;
    private PhysicsWorld? _world;
    private bool _warned;
    private bool _started;

    /// <summary>Index of the waypoint being driven to.</summary>
    public int TargetIndex { get; private set; } = -1;

    /// <summary>Waypoints reached since the start.</summary>
    public int ReachedCount { get; private set; }

    /// <summary>True once a route without looping has been driven to its end.</summary>
    public bool Finished { get; private set; }

    /// <summary>Raised with the index of each waypoint as it is reached.</summary>
    public event Action<int>? WaypointReached;

    public override void OnCreate()
    {
        _car = GetComponent<CarController>();
        var rb = GetComponent<Rigidbody>();
        if (rb == null)
        {
            SceneObject.AddComponent(new Rigidbody { isKinematic = true, mass = 1200f });
        }
        else if (!rb.isKinematic)
        {
            rb.isKinematic = true;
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
    }

    public override void OnDisabled() => _world?.RemoveStepper(this);

    /// <summary>Starts the route again from <see cref="startIndex"/>.</summary>
    public void Restart()
    {
        _started = false;
        Finished = false;
    }

    void IPhysicsStepper.PhysicsStep(PhysicsWorld world, float dt)
    {
        if (!IsActiveAndEnabled || Finished || (_car != null && !_car.IsActiveAndEnabled))
        {
            return;
        }

        int count = route == null || route.SceneObject.IsDestroyed ? 0 : route.ChildCount;
        if (count == 0)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"WaypointFollower on \"{SceneObject.Path}\" has no route with waypoints to follow.");
            }

            return;
        }

        if (!_started || TargetIndex >= count)
        {
            _started = true;
            TargetIndex = ((startIndex % count) + count) % count;
        }

        var t = Transform;
        var pos = t.Position;
        if (turnInPlace && TurnToward(t, route!.GetChild(TargetIndex).Position - pos, dt))
        {
            return;
        }

        float budget = MathF.Max(0f, speed) * dt;
        var travel = Vector3.Zero;

        // Several waypoints may pass in one step when they are close together.
        for (int guard = 0; guard < count + 1 && budget > 0f; guard++)
        {
            var target = route!.GetChild(TargetIndex).Position;
            var toTarget = target - pos;
            float dist = toTarget.Length();
            if (dist > budget)
            {
                var stepDir = toTarget / dist;
                pos += stepDir * budget;
                travel = stepDir;
                budget = 0f;
                break;
            }

            pos = target;
            budget -= dist;
            if (dist > 1e-5f)
            {
                travel = toTarget / dist;
            }

            int reached = TargetIndex;
            ReachedCount++;
            if (TargetIndex + 1 >= count && !loop)
            {
                Finished = true;
                t.Position = pos;
                WaypointReached?.Invoke(reached);
                return;
            }

            TargetIndex = (TargetIndex + 1) % count;
            WaypointReached?.Invoke(reached);
            if (turnInPlace)
            {
                break; // the next leg starts with the turn
            }
        }

        t.Position = pos;
        var flat = new Vector3(travel.X, 0f, travel.Z);
        if (flat.LengthSquared() > 1e-8f)
        {
            float current = JitterMath.Yaw(t.Rotation);
            float wanted = MathF.Atan2(flat.X, flat.Z) * MathX.Rad2Deg;
            float yaw = JitterMath.MoveTowardsAngle(current, wanted, MathF.Max(0f, turnSpeed) * dt);
            t.Rotation = MathX.Euler(0f, yaw, 0f);
        }
    }

    /// <summary>Turns toward a direction on the ground; true while still turning (more than a degree off).</summary>
    private bool TurnToward(Transform t, Vector3 toward, float dt)
    {
        if ((toward.X * toward.X) + (toward.Z * toward.Z) < 1e-8f)
        {
            return false;
        }

        float current = JitterMath.Yaw(t.Rotation);
        float wanted = MathF.Atan2(toward.X, toward.Z) * MathX.Rad2Deg;
        if (MathF.Abs(MathX.DeltaAngle(current, wanted)) <= 1f)
        {
            return false;
        }

        float yaw = JitterMath.MoveTowardsAngle(current, wanted, MathF.Max(0f, turnSpeed) * dt);
        t.Rotation = MathX.Euler(0f, yaw, 0f);
        return true;
    }
}
