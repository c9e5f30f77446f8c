using Jitter2.Collision;
using Jitter2.Collision.Shapes;

namespace FuseTown.Host.Physics;

/// <summary>Keeps the volumes of one moving object and its children from colliding with each other.</summary>
internal sealed class GroupFilter(IBroadPhaseFilter? next) : IBroadPhaseFilter
{
    public bool Filter(IDynamicTreeProxy proxyA, IDynamicTreeProxy proxyB)
    {
        if (proxyA is RigidBodyShape a && proxyB is RigidBodyShape b
            && a.RigidBody?.Tag is PhysicsBody ba && b.RigidBody?.Tag is PhysicsBody bb && ba.SameGroup(bb))
        {
            return false;
        }

        return next == null || next.Filter(proxyA, proxyB);
    }
}
