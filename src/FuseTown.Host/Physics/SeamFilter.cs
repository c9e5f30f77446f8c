using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FuseTown.Host.Physics;

/// <summary>
/// Ground made of several flat boxes side by side has seams, and a box sliding over one (a car) meets the
/// next box's upper edge as a wall: it stops dead or crawls along the seam. The same happens where two kerbs
/// meet under a car riding along their tops. A sideways contact at the top edge of a static box that rises no
/// higher than the moving body's underside is such a seam and is dropped; the tops either side carry the
/// body. Anything that rises above the underside (a wall, a kerb met from the road) keeps its contacts.
/// </summary>
internal sealed class SeamFilter(INarrowPhaseFilter? next) : INarrowPhaseFilter
{
    /// <summary>How close to the box's top the contact and the body's underside lie, in metres.</summary>
    private const float AtTop = 0.08f;

    public bool Filter(RigidBodyShape shapeA, RigidBodyShape shapeB, ref JVector pointA, ref JVector pointB, ref JVector normal, ref float penetration)
    {
        if (MathF.Abs(normal.Y) < 0.5f && (Seam(shapeA, shapeB, pointA) || Seam(shapeB, shapeA, pointB)))
        {
            return false;
        }

        return next == null || next.Filter(shapeA, shapeB, ref pointA, ref pointB, ref normal, ref penetration);
    }

    private static bool Seam(RigidBodyShape ground, RigidBodyShape mover, JVector onGround)
    {
        if (ground.RigidBody is not { MotionType: MotionType.Static } || mover.RigidBody is not { MotionType: not MotionType.Static })
        {
            return false;
        }

        var box = ground.WorldBoundingBox;
        return onGround.Y > box.Max.Y - AtTop && mover.WorldBoundingBox.Min.Y > box.Max.Y - AtTop;
    }
}
