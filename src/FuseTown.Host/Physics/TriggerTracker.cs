using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace FuseTown.Host.Physics;

/// <summary>
/// Jitter has no trigger volumes: this narrow-phase filter records every touching pair that
/// involves a trigger, drops its collision response, and compares the pairs of consecutive
/// steps to find enters and exits.
/// </summary>
internal sealed class TriggerTracker : INarrowPhaseFilter
{
    private readonly INarrowPhaseFilter? _next;
    private readonly List<TriggerEvent> _events = new(16);
    private readonly List<ColliderPair> _scratch = new(8);
    private HashSet<ColliderPair> _current = new(64);
    private HashSet<ColliderPair> _previous = new(64);

    public TriggerTracker(INarrowPhaseFilter? next)
    {
        _next = next;
    }

    public IReadOnlyList<TriggerEvent> Events => _events;

    /// <summary>Pairs touching after the last step.</summary>
    public int TouchingCount => _previous.Count;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        var a = (shapeA.RigidBody?.Tag as PhysicsBody)?.ColliderOf(shapeA);
        var b = (shapeB.RigidBody?.Tag as PhysicsBody)?.ColliderOf(shapeB);
        if (a != null && b != null && (a.isTrigger || b.isTrigger))
        {
            if (penetration >= 0f)
            {
                _current.Add(new ColliderPair(a, b));
            }

            return false;
        }

        return _next == null || _next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    public void BeginStep() => _current.Clear();

    /// <summary>After a step: the sorted enters and exits, and the step's pairs become the touching set.</summary>
    public void EndStep()
    {
        _events.Clear();
        foreach (var pair in _current)
        {
            if (!_previous.Contains(pair))
            {
                _events.Add(new TriggerEvent(pair, enter: true));
            }
        }

        foreach (var pair in _previous)
        {
            if (!_current.Contains(pair))
            {
                _events.Add(new TriggerEvent(pair, enter: false));
            }
        }

        if (_events.Count > 1)
        {
            _events.Sort();
        }

        (_previous, _current) = (_current, _previous);
        _current.Clear();
    }

    /// <summary>A volume left the world: its contacts are dropped without an exit.</summary>
    public void Forget(Collider c)
    {
        Drop(_previous, c);
        Drop(_current, c);
    }

    private void Drop(HashSet<ColliderPair> set, Collider c)
    {
        _scratch.Clear();
        foreach (var pair in set)
        {
            if (pair.Involves(c))
            {
                _scratch.Add(pair);
            }
        }

        foreach (var pair in _scratch)
        {
            set.Remove(pair);
        }
    }
}
