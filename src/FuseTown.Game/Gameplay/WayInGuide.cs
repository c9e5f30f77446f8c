using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// For a level whose spot is indoors and whose start lies on the house's blind side: the objective marker (and
/// with it the edge arrow and the ring) goes round the house by a short chain of steps, the last at the way in,
/// and then to the spot. A step retires when the player reaches it (or any later step); standing on the house's
/// floor retires them all. Sits in the level's own group, its steps as children.
/// </summary>
public class WayInGuide : Component
{
    /// <summary>The level this way in is for.</summary>
    public int level = -1;

    /// <summary>The objective marker the guides follow.</summary>
    public SceneObject? Marker;

    /// <summary>Where the marker goes once the player is in.</summary>
    public Transform? MarkerSpot;

    /// <summary>The steps round the house, in order, the way in last.</summary>
    public SceneObject[] steps = [];

    /// <summary>The house's floor on the ground (x, z from; x, z to): standing on it is being in.</summary>
    public Vector2 insideFrom;

    public Vector2 insideTo;

    /// <summary>Within this of a step, on the ground, the player has reached it.</summary>
    public float reached = 1.5f;

    private int _next;
    private int _for = -1;
    private EnemyDirection? _marker;

    /// <summary>The step the marker stands at now; the steps' count once the player is in.</summary>
    public int Next => _next;

    public override void OnFrame()
    {
        if (MissionContext.LevelIndex != level || !Marker.Exists() || !MarkerSpot.Exists())
        {
            return;
        }

        if (_for != level)
        {
            _for = level;
            _next = 0;
            _marker = Marker!.GetComponent<EnemyDirection>();
        }

        if (_next > steps.Length || !Marker!.ActiveSelf || _marker?.Player is not { } player || !player.Exists())
        {
            return;
        }

        var p = player.Position;
        var feet = new Vector2(p.X, p.Z);
        if (p.X > insideFrom.X && p.X < insideTo.X && p.Z > insideFrom.Y && p.Z < insideTo.Y)
        {
            _next = steps.Length;
        }
        else
        {
            for (int i = steps.Length - 1; i >= _next; i--)
            {
                var s = steps[i].Exists() ? steps[i].Transform.Position : Vector3.Zero;
                if (steps[i].Exists() && Vector2.Distance(feet, new Vector2(s.X, s.Z)) < reached)
                {
                    _next = i + 1;
                    break;
                }
            }
        }

        var at = _next < steps.Length && steps[_next].Exists() ? steps[_next].Transform.Position : MarkerSpot!.Position;
        if (Marker.Transform.Position != at)
        {
            Marker.Transform.Position = at;

            // A new step is shown afresh: the pin and its distance, until the player is near it again.
            if (_marker != null)
            {
                _marker.IsIndicatorOffTheScreen = false;
            }
        }

        if (_next == steps.Length)
        {
            _next = steps.Length + 1;
        }
    }
}
