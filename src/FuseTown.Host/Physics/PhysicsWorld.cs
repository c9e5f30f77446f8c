/*
 * Keeps one Jitter body for each scene object that has an active volume, and moves poses between
 * those bodies and their transforms. Colliders and rigid bodies register changes here; the first
 * volume on an object creates its body and removing the last one drops it. Step runs in a fixed
 * order: transforms into bodies, steppers, kinematic bodies, solver, poses back to transforms,
 * then trigger events. Raycast brings moved transforms up to date before it searches the tree,
 * while RaycastIgnoring and SphereCast search it as it stands. The casts pass their filter
 * settings to the callbacks through shared fields, so one cast must finish before the next begins.
 * After shutdown, steps, queries and registrations do nothing.
 */
using System.Numerics;
using Jitter2;
using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>
/// The host's physics service: one Jitter world stepped single-threaded on the fixed step of
/// game time, so every run of the same input gives the same motion. Each step: moves the game
/// made to transforms go to the bodies, controllers act, the solver runs, dynamic bodies write
/// their pose back, and trigger enters and exits go to the components of both objects.
/// </summary>
public sealed class PhysicsWorld : IHostService
{
    public static readonly Vector3 DefaultGravity = new(0f, -9.81f, 0f);

    private readonly GameHost _host;
    private readonly World _world;
    private readonly TriggerTracker _triggers;
    private readonly List<PhysicsBody> _bodies = new(256);
    /// <summary>
    /// Keyed by identity, so two scene objects never share a body even if they compare equal.
    /// </summary>
    private readonly Dictionary<SceneObject, PhysicsBody> _byObject = new(256, ReferenceEqualityComparer.Instance);
    private readonly List<IPhysicsStepper?> _steppers = new(8);
    /// <summary>
    /// Objects already warned about, compared by reference; WarnOnce stays silent for a key found
    /// here.
    /// </summary>
    private readonly HashSet<object> _warned = new(ReferenceEqualityComparer.Instance);
    private readonly DynamicTree.RayCastFilterPre _rayPre;
    private readonly DynamicTree.RayCastFilterPost _rayPost;
    private readonly DynamicTree.SweepCastFilterPre _sweepPre;
    /// <summary>
    /// This field and _rayIgnore carry a cast's arguments to the tree filters, whose signatures
    /// have no room for them. They must be set before the cast starts.
    /// </summary>
    private bool _rayIncludeTriggers;
    private PhysicsBody? _rayIgnore;
    private int _nextColliderId;
    private bool _stepping;
    /// <summary>
    /// Set when a stepper was blanked during a step, so the list needs compacting once the loop is
    /// over.
    /// </summary>
    private bool _steppersDirty;
    private bool _disposed;
    private IMoveInput? _input;
    private readonly JitterIds _ids = new();

    private PhysicsWorld(GameHost host)
    {
        _host = host;
        _world = _ids.Make(0, static _ => new World
        {
            AllowDeactivation = false,
            Gravity = DefaultGravity.ToJ(),

            // Contacts in an order of their own, not one that follows which objects the runtime hashed
            // first on this thread: a replay solves them as the recording did.
            SolveMode = SolveMode.Deterministic,
        });
        // The filters nest: the tracker calls on the seam filter, which wraps the filter Jitter
        // came with. The existing filter must be read before it is replaced on the next line.
        _triggers = new TriggerTracker(new SeamFilter(_world.NarrowPhaseFilter));
        _world.NarrowPhaseFilter = _triggers;
        _world.BroadPhaseFilter = new GroupFilter(_world.BroadPhaseFilter);
        _rayPre = RayPre;
        _rayPost = RayPost;
        _sweepPre = SweepPre;
    }

    /// <summary>The running host's physics world, or none when it has not been installed.</summary>
    public static PhysicsWorld? Current => GameHost.Current?.GetService<PhysicsWorld>();

    public Vector3 Gravity
    {
        get => _world.Gravity.ToN();
        set
        {
            // A NaN or infinite gravity would spread into the velocity of falling bodies, so the
            // old value is kept.
            if (JitterMath.IsFinite(value))
            {
                _world.Gravity = value.ToJ();
            }
            else
            {
                Log.Warning($"Physics gravity must be a finite vector, not {value}; it stays {_world.Gravity.ToN()}.");
            }
        }
    }

    /// <summary>
    /// Where the controllers read walking and driving controls. When not set, the host's
    /// first service that implements <see cref="IMoveInput"/> is used.
    /// </summary>
    public IMoveInput? Input
    {
        // A found service is remembered, but a null result is not, so the lookup repeats until one
        // is registered. Setting Input to null brings the lookup back.
        get => _input ??= _host.GetService<IMoveInput>();
        set => _input = value;
    }

    /// <summary>Bodies in the world: one per object with at least one active volume.</summary>
    public int BodyCount => _bodies.Count;

    public int ColliderCount { get; private set; }

    /// <summary>Trigger contacts currently touching.</summary>
    public int TriggerContactCount => _triggers.TouchingCount;

    /// <summary>
    /// Counts steps whose solver pass finished; a rejected dt, or an exception inside the step,
    /// leaves it unchanged.
    /// </summary>
    public long StepCount { get; private set; }

    /// <summary>Adds the physics service to a host, once; later calls return the same world.</summary>
    public static PhysicsWorld Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<PhysicsWorld>() ?? host.AddService(new PhysicsWorld(host));
    }

    internal static PhysicsWorld For(GameHost host) => Install(host);

    // ---------------------------------------------------------------- stepping

    void IHostService.FixedStep(GameHost host, float dt) => Step(dt);

    /// <summary>One physics step of <paramref name="dt"/> seconds (the host calls this on its fixed step).</summary>
    public void Step(float dt)
    {
        // Written as a negated comparison so that NaN is refused along with zero and negative
        // values; the last test refuses infinity.
        if (_disposed || !(dt > 0f) || !float.IsFinite(dt))
        {
            return;
        }

        // While this is set, RemoveStepper blanks slots instead of shifting the list, and
        // SyncTransforms does nothing.
        _stepping = true;
        try
        {
            var bodies = _bodies;
            // Places static and dynamic bodies. A kinematic body that moved only refreshes its
            // group here and keeps its old version, so the later pass still sees the move.
            for (int i = 0; i < bodies.Count; i++)
            {
                bodies[i].SyncFromTransform(dt, kinematicPass: false);
            }

            // Count is read again on each turn, so a stepper added by another one acts in this
            // same step. Slots blanked by RemoveStepper are null and are skipped.
            for (int i = 0; i < _steppers.Count; i++)
            {
                _steppers[i]?.PhysicsStep(this, dt);
            }

            // Runs after the steppers so that kinematic moves they make count in this step. The
            // move becomes a velocity: 0.1 units in a step of 0.02 s gives 5 units per second,
            // while a jump of more than 2 units is placed directly with zero velocity.
            for (int i = 0; i < bodies.Count; i++)
            {
                if (bodies[i].IsKinematic)
                {
                    bodies[i].SyncFromTransform(dt, kinematicPass: true);
                }
            }

            _triggers.BeginStep();
            _world.Step(dt, false);

            // Saves the transform's new version with the pose, so the next sync doesn't mistake
            // the solver's own result for a move made by the game.
            for (int i = 0; i < bodies.Count; i++)
            {
                bodies[i].WriteToTransform();
            }
        }
        finally
        {
            // In a finally block, because a stepper that throws would otherwise leave the flag
            // set, and later queries would stop taking in transform moves.
            _stepping = false;
            if (_steppersDirty)
            {
                _steppers.RemoveAll(static s => s == null);
                _steppersDirty = false;
            }
        }

        StepCount++;
        // Events go out only after the stepping flag is cleared, so handlers can remove steppers
        // directly and cast rays that see fresh transforms.
        _triggers.EndStep();
        DeliverTriggers();
    }

    private void DeliverTriggers()
    {
        var events = _triggers.Events;
        for (int i = 0; i < events.Count; i++)
        {
            var e = events[i];
            var a = e.Pair.A;
            var b = e.Pair.B;

            // The trigger's own object hears first; both sides hear even if the first switched the other off.
            if (!a.isTrigger && b.isTrigger)
            {
                (a, b) = (b, a);
            }

            var objA = a.SceneObject;
            var objB = b.SceneObject;
            GameHost.SendTrigger(objA, objB, e.Enter);
            GameHost.SendTrigger(objB, objA, e.Enter);
        }
    }

    void IHostService.Shutdown(GameHost host)
    {
        if (_disposed)
        {
            return;
        }

        // Set before the teardown, so that calls coming in later take their early exits and don't
        // touch the disposed Jitter world.
        _disposed = true;
        foreach (var b in _bodies)
        {
            // The links are cut directly and not through RemoveCollider, which would change the
            // collections being walked here.
            foreach (var c in b.Colliders)
            {
                c.Shape = null;
                c.Body = null;
                c.World = null;
            }

            if (b.Rigidbody != null)
            {
                b.Rigidbody.Body = null;
            }

            b.IsRemoved = true;
        }

        _bodies.Clear();
        _byObject.Clear();
        _steppers.Clear();
        _world.Dispose();
    }

    internal void AddStepper(IPhysicsStepper stepper)
    {
        if (!_disposed && !_steppers.Contains(stepper))
        {
            _steppers.Add(stepper);
        }
    }

    internal void RemoveStepper(IPhysicsStepper stepper)
    {
        int i = _steppers.IndexOf(stepper);
        if (i < 0)
        {
            return;
        }

        if (_stepping)
        {
            // Removing the entry now would shift the later ones down and make the running loop
            // skip one. The slot is blanked and the step's finally block compacts the list.
            _steppers[i] = null;
            _steppersDirty = true;
        }
        else
        {
            _steppers.RemoveAt(i);
        }
    }

    // ---------------------------------------------------------------- volumes and bodies

    internal void AddCollider(Collider c)
    {
        // A shape that is already set means the collider is registered, so a repeated call changes
        // nothing.
        if (_disposed || c.Shape != null || c.IsDestroyed)
        {
            return;
        }

        // Zero means no number yet; the first collider gets 1. A collider that is removed and
        // added again keeps its number.
        if (c.Id == 0)
        {
            c.Id = ++_nextColliderId;
        }

        c.World = this;
        var obj = c.SceneObject;
        if (!_byObject.TryGetValue(obj, out var body))
        {
            body = CreateBody(obj);
        }

        c.Body = body;
        body.Colliders.Add(c);
        AttachShape(body, c);
        ColliderCount++;
        // Comes last because mass can only be set on a body with at least one shape. For a new
        // body, this is also what moves it from static to the type its rigid body asks for.
        body.ApplySettings();
    }

    internal void RemoveCollider(Collider c)
    {
        var body = c.Body;
        // A collider that isn't attached, or whose world has shut down, just has its links
        // cleared; the count stays as it is.
        if (c.Shape == null || body == null || _disposed)
        {
            c.Shape = null;
            c.Body = null;
            return;
        }

        if (!body.IsRemoved)
        {
            body.Jitter.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        }

        body.Colliders.Remove(c);
        c.Shape = null;
        c.Body = null;
        ColliderCount--;
        _triggers.Forget(c);

        // A body lives only as long as it has volumes. Otherwise the mass is spread again over the
        // shapes that remain.
        if (body.Colliders.Count == 0)
        {
            RemoveBody(body);
        }
        else
        {
            body.ApplySettings();
        }
    }

    internal void RebuildCollider(Collider c)
    {
        var body = c.Body;
        if (_disposed || body == null || c.Shape == null)
        {
            return;
        }

        // The old shape has to go first, since AttachShape overwrites c.Shape and the reference
        // would be lost. The collider keeps its number, its place in the list and its share of the
        // count.
        body.Jitter.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
        AttachShape(body, c);
        body.ApplySettings();
    }

    /// <summary>The object's scale changed: every shape is rebuilt at the new size.</summary>
    internal void RebuildShapes(PhysicsBody body)
    {
        foreach (var c in body.Colliders)
        {
            if (c.Shape != null)
            {
                body.Jitter.RemoveShape(c.Shape, MassInertiaUpdateMode.Preserve);
                AttachShape(body, c);
            }
        }

        // Shapes are swapped with mass left alone, so one call at the end sets the inertia for the
        // new sizes.
        body.ApplySettings();
    }

    internal void RigidbodyChanged(Rigidbody rb)
    {
        if (_disposed)
        {
            return;
        }

        // No body means the object has no active volume of its own, but volumes on its children
        // may still group under this rigid body.
        if (!_byObject.TryGetValue(rb.SceneObject, out var body))
        {
            if (!rb.Live)
            {
                rb.Body = null;
            }

            // Volumes on the children may join or leave this object's group.
            RefreshGroups();
            return;
        }

        if (rb.Live)
        {
            // The first live rigid body keeps the role; a second one on the same object is ignored
            // until the first is switched off.
            if (body.Rigidbody == null || !body.Rigidbody.Live)
            {
                body.Rigidbody = rb;
                rb.Body = body;
            }
        }
        else if (ReferenceEquals(body.Rigidbody, rb))
        {
            rb.Body = null;
            // Another live rigid body on the object takes over. If there is none, this becomes
            // null and ApplySettings makes the body static.
            body.Rigidbody = FindLiveRigidbody(rb.SceneObject, except: rb);
            if (body.Rigidbody != null)
            {
                body.Rigidbody.Body = body;
            }
        }

        body.ApplySettings();
        RefreshGroups();
    }

    /// <summary>
    /// Covers the whole world, because a rigid body change can regroup volumes at any depth below
    /// its object.
    /// </summary>
    private void RefreshGroups()
    {
        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            bodies[i].RefreshGroup();
        }
    }

    private PhysicsBody CreateBody(SceneObject obj)
    {
        var jitter = _ids.Make(_world, static w => w.CreateRigidBody());
        jitter.DeactivationTime = TimeSpan.MaxValue;
        // Matches the static state a new PhysicsBody assumes. The later change to dynamic is then
        // noticed by ApplySettings, which hands over the stored velocity.
        jitter.MotionType = MotionType.Static;
        jitter.Friction = 0f;
        var t = obj.Transform;
        var pos = t.Position;
        var rot = t.Rotation;
        if (JitterMath.IsFinite(pos))
        {
            jitter.Position = pos.ToJ();
        }

        // NaN or infinity in one component makes the sum non-finite, so a single test covers all
        // four. A bad rotation leaves Jitter's starting orientation in place.
        if (float.IsFinite(rot.X + rot.Y + rot.Z + rot.W))
        {
            jitter.Orientation = rot.ToJ();
        }

        var body = new PhysicsBody(this, obj, jitter)
        {
            SyncedVersion = t.Version,
            BuiltScale = JitterMath.Abs(t.LossyScale),
        };
        _bodies.Add(body);
        _byObject[obj] = body;
        body.RefreshGroup();

        var rb = FindLiveRigidbody(obj, except: null);
        if (rb != null)
        {
            body.Rigidbody = rb;
            rb.Body = body;
        }

        return body;
    }

    private void RemoveBody(PhysicsBody body)
    {
        _bodies.Remove(body);
        _byObject.Remove(body.Owner);
        if (body.Rigidbody != null)
        {
            // Keep the last velocity, so a body switched off and on again carries on.
            if (body.IsDynamic)
            {
                // Has to be read before the body leaves the Jitter world below.
                body.Rigidbody.StoredVelocity = body.Jitter.Velocity.ToN();
            }

            body.Rigidbody.Body = null;
            body.Rigidbody = null;
        }

        body.IsRemoved = true;
        _world.Remove(body.Jitter);
    }

    private static Rigidbody? FindLiveRigidbody(SceneObject obj, Rigidbody? except)
    {
        var comps = obj.Components;
        for (int i = 0; i < comps.Count; i++)
        {
            // The first match in component order wins, so the choice is the same each time for the
            // same component list.
            if (comps[i] is Rigidbody rb && rb.Live && !rb.IsDestroyed && !ReferenceEquals(rb, except))
            {
                return rb;
            }
        }

        return null;
    }

    private void AttachShape(PhysicsBody body, Collider c)
    {
        var t = body.Owner.Transform;
        var lossy = t.LossyScale;
        var scale = JitterMath.Abs(lossy);
        body.BuiltScale = scale;
        // The offset uses the signed scale and the size uses the absolute one, so a mirrored
        // object mirrors where its volume sits without a negative size. A center of (1, 0, 0)
        // under scale (-2, 1, 1) gives offset (-2, 0, 0) and size scale (2, 1, 1).
        var offset = c.center * lossy;
        RigidBodyShape shape = _ids.Make((c, scale, offset), static a =>
        {
            RigidBodyShape made = a.c.CreateShape(a.scale);
            return a.offset != Vector3.Zero && JitterMath.IsFinite(a.offset) ? new TransformedShape(made, a.offset.ToJ()) : made;
        });

        c.Shape = shape;
        // Leaves mass and inertia as they were, so callers must run ApplySettings once their
        // shapes are in place.
        body.Jitter.AddShape(shape, MassInertiaUpdateMode.Preserve);
    }

    internal void WarnOnce(object key, string message)
    {
        if (_warned.Add(key))
        {
            Log.Warning(message);
        }
    }

    // ---------------------------------------------------------------- queries

    /// <summary>Takes moves of static and dynamic objects made since the last step, so queries see them.</summary>
    public void SyncTransforms()
    {
        // Steppers may cast rays in the middle of a step; the bodies were synced at its start and
        // must not be moved again by a query.
        if (_disposed || _stepping)
        {
            return;
        }

        var bodies = _bodies;
        for (int i = 0; i < bodies.Count; i++)
        {
            // Kinematic moves wait for the next step, where they become velocity. Until then a ray
            // meets a kinematic body at its last simulated place.
            if (!bodies[i].IsKinematic)
            {
                bodies[i].SyncFromTransform(0f, kinematicPass: false);
            }
        }
    }

    /// <inheritdoc cref="Physics.Raycast(Vector3, Vector3, float, out RaycastHit, bool)"/>
    public bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        SyncTransforms();
        return RaycastIgnoring(origin, direction, maxDistance, out hit, includeTriggers, ignore: null);
    }

    internal bool RaycastIgnoring(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers, PhysicsBody? ignore)
    {
        hit = default;
        // A length of zero or less, or NaN, is an ordinary miss without a warning.
        if (_disposed || float.IsNaN(maxDistance) || maxDistance <= 0f)
        {
            return false;
        }

        float len = direction.Length();
        if (!JitterMath.IsFinite(origin) || !float.IsFinite(len) || len < 1e-9f)
        {
            // The filter delegate serves as a fixed key, so bad rays give one warning per world
            // and not one per call.
            WarnOnce(_rayPre, $"A ray needs a finite origin and a non-zero direction (origin {origin}, direction {direction}); it hits nothing.");
            return false;
        }

        // With a unit direction, lambda is the distance itself: (0, 0, 5) becomes (0, 0, 1), and a
        // lambda of 3 puts the hit point 3 units from the origin.
        var dir = direction / len;
        _rayIncludeTriggers = includeTriggers;
        _rayIgnore = ignore;
        bool ok;
        IDynamicTreeProxy? proxy;
        JVector normal;
        float lambda;
        if (float.IsPositiveInfinity(maxDistance))
        {
            ok = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), _rayPre, _rayPost, out proxy, out normal, out lambda);
        }
        else
        {
            ok = _world.DynamicTree.RayCast(origin.ToJ(), dir.ToJ(), maxDistance, _rayPre, _rayPost, out proxy, out normal, out lambda);
        }

        // Cleared at once, so that the next cast doesn't skip this body by accident.
        _rayIgnore = null;
        if (!ok || proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body || body.ColliderOf(shape) is not { } collider)
        {
            return false;
        }

        // A hit on a child volume reports the object that carries the rigid body, such as the car
        // and not its door. If that object is destroyed or there is none, the volume's own object
        // is reported.
        var owner = body.Group is { IsDestroyed: false } g ? g : collider.SceneObject;
        hit = new RaycastHit(collider, owner, origin + (dir * lambda), normal.ToN(), lambda);
        return true;
    }

    /// <summary>A sphere swept along a direction, ignoring triggers and one body (a controller's own).</summary>
    internal bool SphereCast(Vector3 origin, float radius, Vector3 direction, float maxDistance, PhysicsBody? ignore, out float distance, out Vector3 normal, out Vector3 point)
    {
        // These values stand when nothing is hit, so callers must check the result before using
        // them.
        distance = 0f;
        normal = Vector3.UnitY;
        point = origin;
        if (_disposed)
        {
            return false;
        }

        // SweepPre reads this during the cast. The direction is passed on as given, not normalised
        // as RaycastIgnoring does.
        _rayIgnore = ignore;
        var pos = origin.ToJ();
        var dir = direction.ToJ();
        bool ok = _world.DynamicTree.SweepCastSphere(radius, in pos, in dir, maxDistance, _sweepPre, null, out _, out _, out var pointB, out var n, out float lambda);
        _rayIgnore = null;
        if (!ok)
        {
            return false;
        }

        distance = lambda;
        point = pointB.ToN();

        // Jitter's sweep normal points along the sweep, into the surface; ours faces back out.
        var outward = -n.ToN();
        // If Jitter gives a normal too short to normalise, the surface is taken to face straight
        // against the sweep: a sweep along (0, -1, 0) gives (0, 1, 0).
        normal = outward.LengthSquared() > 1e-12f ? Vector3.Normalize(outward) : -Vector3.Normalize(direction);
        return true;
    }

    private bool RayPre(IDynamicTreeProxy proxy) => AcceptShape(proxy, _rayIncludeTriggers);

    private bool SweepPre(IDynamicTreeProxy proxy) => AcceptShape(proxy, includeTriggers: false);

    private bool AcceptShape(IDynamicTreeProxy proxy, bool includeTriggers)
    {
        if (proxy is not RigidBodyShape shape || shape.RigidBody?.Tag is not PhysicsBody body)
        {
            return false;
        }

        // Skips the ignored body and also bodies grouped under the same rigid body, so a
        // controller's cast doesn't hit volumes on its own children.
        if (_rayIgnore != null && (ReferenceEquals(body, _rayIgnore) || body.SameGroup(_rayIgnore)))
        {
            return false;
        }

        return includeTriggers || body.ColliderOf(shape) is not { isTrigger: true };
    }

    // A volume around the origin is not hit; the ray goes on to what lies beyond.
    private static bool RayPost(DynamicTree.RayCastResult result) => result.Lambda > 0f;
}
