using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Time;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// A bystander who walks a short path of the town (its <see cref="WaypointFollower"/>), lingers at each
/// end, and stops where it is once the level's cracker has gone off, so the scare plays on the spot as
/// the standing crowd's does.
/// </summary>
public class Stroller : Component
{
    /// <summary>What walks the figure along its path, taken from its own object at start.</summary>
    public WaypointFollower? walk;

    /// <summary>Seconds of game time the figure stands at an end of its path before turning back.</summary>
    public float linger = 2f;

    private bool _warned;
    private float _rest;

    public override void OnStart()
    {
        var found = GetComponent<WaypointFollower>();
        walk = found;
        if (found is null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"Stroller on \"{SceneObject.Path}\" has no WaypointFollower; the figure stands still.");
            }

            return;
        }

        found.WaypointReached += Reached;
    }

    public override void OnDestroyed()
    {
        if (walk != null)
        {
            walk.WaypointReached -= Reached;
        }
    }

    public override void OnFrame()
    {
        if (walk.Exists())
        {
            _rest -= GameTime.DeltaTime;
            walk!.Enabled = MissionContext.Setup is not { CrackerExplode: true } && _rest <= 0f;
        }
    }

    private void Reached(int index)
    {
        // Stops at once (the step that reached the end), not a frame later.
        walk!.Enabled = false;
        _rest = float.IsFinite(linger) ? Math.Max(0f, linger) : 0f;
    }
}
