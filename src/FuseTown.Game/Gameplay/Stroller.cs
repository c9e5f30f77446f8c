using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// A bystander who walks a short path of the town (its <see cref="WaypointFollower"/>) and stops where it
/// is once the level's cracker has gone off, so the scare plays on the spot as the standing crowd's does.
/// </summary>
public class Stroller : Component
{
    /// <summary>What walks the figure along its path, taken from its own object at start.</summary>
    public WaypointFollower? walk;

    private bool _warned;

    public override void OnStart()
    {
        walk = GetComponent<WaypointFollower>();
        if (walk is null && !_warned)
        {
            _warned = true;
            Log.Warning($"Stroller on \"{SceneObject.Path}\" has no WaypointFollower; the figure stands still.");
        }
    }

    public override void OnFrame()
    {
        if (walk.Exists())
        {
            walk!.Enabled = MissionContext.Setup is not { CrackerExplode: true };
        }
    }
}
