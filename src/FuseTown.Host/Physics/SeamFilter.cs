using Jitter2.Collision;
using Jitter2.Collision.Shapes;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace FuseTown.Host.Physics;

/// <summary>
/// Ground made of several flat boxes side by side has seams, and a box sliding over one (a car) meets the
/// next box's upper edge as a wall: it stops dead or crawls along the seam. A sideways contact at the top
/// edge of a wide, flat static box, with the moving body resting on that top, is such a seam and is dropped;
/// the tops of the boxes either side carry the body. Walls, kerbs and anything the body is not on top of
/// keep their contacts.
/// </summary>
internal sealed class SeamFilter(INarrowPhaseFilter? next) : INarrowPhaseFilter
{
    /// <summary>A box at least this wide both ways is ground, not a kerb or a wall, in metres.</summary>
    private const float GroundSize = 4f;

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
        return box.Max.X - box.Min.X >= GroundSize && box.Max.Z - box.Min.Z >= GroundSize
            && onGround.Y > box.Max.Y - AtTop && mover.WorldBoundingBox.Min.Y > box.Max.Y - AtTop;
    }
}
