using System.Numerics;

namespace FuseTown.Host.Physics;

/// <summary>Ray queries against the running host's physics world.</summary>
public static class Physics
{
    /// <summary>
    /// Casts a ray at most <paramref name="maxDistance"/> long and reports the nearest volume hit.
    /// Volumes that contain the origin are not hit (a camera inside its own character sees past it).
    /// Trigger volumes count only when asked for.
    /// </summary>
    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, out RaycastHit hit, bool includeTriggers = false)
    {
        var world = PhysicsWorld.Current;
        if (world == null)
        {
            hit = default;
            return false;
        }

        return world.Raycast(origin, direction, maxDistance, out hit, includeTriggers);
    }

    public static bool Raycast(Vector3 origin, Vector3 direction, float maxDistance, bool includeTriggers = false) =>
        Raycast(origin, direction, maxDistance, out _, includeTriggers);

    /// <summary>The gravity of the running world (default 9.81 m/s² down).</summary>
    public static Vector3 Gravity
    {
        get => PhysicsWorld.Current?.Gravity ?? PhysicsWorld.DefaultGravity;
        set
        {
            if (PhysicsWorld.Current is { } w)
            {
                w.Gravity = value;
            }
        }
    }
}
