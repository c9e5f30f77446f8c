using FuseTown.Host.Localization;
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Settings;
using FuseTown.Host.Time;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Sits on the player beside the interaction ray and tells the player how the reach stands: the thing to
/// use or put the duck on (the stall's duck, the shelf's crackers, the drop crate) glows while it is within
/// reach, and the HUD says "too far" when the player looks at it from beyond reach and "too close" when the
/// player stands over it so that the view passes above it. The walk-in places of the door and counter
/// missions are shown the same way through what the player sees of them (the door, the shop counter),
/// while the place is still to be reached; they say "too close" when the player is pressed against them.
/// </summary>
public class ReachCue : Component
{
    /// <summary>How far beyond reach a look still counts as aiming at the thing.</summary>
    public float lookRange = 14f;

    /// <summary>Closer than this on the ground, the view passes over the thing.</summary>
    public float tooCloseDistance = 0.9f;

    /// <summary>The table's lines; each names the thing through its "thing" select (crate, counter, door, duck, crackers).</summary>
    public const string TooFarKey = "reach.too_far";

    public const string TooCloseKey = "reach.too_close";

    /// <summary>With Colour aids on, said as the thing lights, so being in reach does not rest on the glow alone.</summary>
    public const string InReachKey = "reach.in_reach";

    private enum State
    {
        None,
        InReach,
        TooFar,
        TooClose,
    }

    private State _state;
    private SceneObject? _about;
    private readonly List<MeshRenderer> _lit = [];
    private readonly List<Color> _litColours = [];
    private readonly Dictionary<(string Key, string Thing, Language Language), string> _lines = [];
    private float _glow;
    private int _placeLevel = -1;
    private ReachedPlaceHandler? _place;

    public override void OnFrame()
    {
        var camera = Camera.Main;
        if (camera is null || !SceneObject.ActiveInHierarchy)
        {
            Set(State.None, null);
            return;
        }

        SceneObject? seen = null;
        float distance = 0f;
        if (Physics.Raycast(camera.Position, camera.Forward, lookRange, out var hit))
        {
            var obj = hit.Rigidbody is { } body ? body.SceneObject : hit.SceneObject;
            if (Usable(obj))
            {
                seen = obj;
                distance = hit.Distance;
            }
        }

        if (seen != null)
        {
            var state = distance >= Interact.Reach ? State.TooFar
                : distance < tooCloseDistance && IsLandmark(seen) ? State.TooClose
                : State.InReach;
            Set(state, IsLandmark(seen) ? Landmark() : seen);
        }
        else if (Underfoot() is { } below)
        {
            Set(State.TooClose, below);
        }
        else if (NearLandmark(Interact.Reach) is { } near)
        {
            // A door or counter to walk up to lights as the player comes near, wherever the view points.
            Set(State.InReach, near);
        }
        else
        {
            Set(State.None, null);
        }

        if (_state == State.InReach)
        {
            _glow += GameTime.DeltaTime;
            float k = 0.35f + (0.2f * MathF.Sin(_glow * MathF.Tau * 1.5f));
            for (int i = 0; i < _lit.Count; i++)
            {
                if (_lit[i].Exists())
                {
                    _lit[i].color = Color.Lerp(_litColours[i], Color.White, k);
                }
            }
        }
    }

    public override void OnDisabled() => Set(State.None, null);

    /// <summary>What the player can use or put the duck on, while it is there to be used.</summary>
    private bool Usable(SceneObject obj)
    {
        if (!obj.ActiveInHierarchy)
        {
            return false;
        }

        if (IsLandmark(obj))
        {
            return true;
        }

        var setup = MissionContext.Setup;
        var mission = MissionContext.Level?.mission;
        if (obj.CompareTag("DropPos"))
        {
            return mission == MissionKind.Duck && setup is not { duckPicked: true };
        }

        return obj.CompareTag("PickAble") && (mission == MissionKind.StealCrackers || (mission == MissionKind.Duck && setup is not { duckPicked: true }));
    }

    private SceneObject? Underfoot() =>
        Near(MissionContext.Setup?.lvl1DropPos) ?? Near(MissionContext.Level?.PickAble) ?? NearLandmark(0.6f);

    /// <summary>The door or counter of the level's walk-in place while that place is still to be reached.</summary>
    private SceneObject? _markFor;
    private MeshRenderer[] _markRenderers = [];

    private SceneObject? Landmark()
    {
        var mission = MissionContext.Level?.mission;
        if (mission is not (MissionKind.BuyCrackers or MissionKind.FridgeDoor or MissionKind.StoreDoor))
        {
            return null;
        }

        int level = MissionContext.LevelIndex;
        if (level != _placeLevel || !_place.Exists())
        {
            _placeLevel = level;
            _place = FindObjectsOfType<ReachedPlaceHandler>().FirstOrDefault();
        }

        if (!_place.Exists() || !_place!.SceneObject.ActiveInHierarchy)
        {
            return null;
        }

        var mark = _place.Landmark ?? _place.StoreDoor ?? _place.FridgeDoor;
        return mark.Exists() && mark!.ActiveInHierarchy ? mark : null;
    }

    private bool IsLandmark(SceneObject obj)
    {
        var mark = Landmark();
        for (var t = obj.Transform; mark != null && t != null; t = t.Parent)
        {
            if (t.SceneObject == mark)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// The door or counter when the player stands within the distance of it on the ground: against it the view
    /// passes beside or over it; within reach it lights wherever the player looks.
    /// </summary>
    private SceneObject? NearLandmark(float within)
    {
        if (Landmark() is not { } mark)
        {
            return null;
        }

        // Asked every frame: the place's renderers are gathered once for each place, not each frame.
        if (!ReferenceEquals(mark, _markFor))
        {
            _markFor = mark;
            _markRenderers = [.. mark.GetComponentsInChildren<MeshRenderer>()];
        }

        var p = Transform.Position;
        foreach (var r in _markRenderers)
        {
            var b = r.WorldBounds;
            float dx = MathF.Max(0f, MathF.Max(b.Min.X - p.X, p.X - b.Max.X));
            float dz = MathF.Max(0f, MathF.Max(b.Min.Z - p.Z, p.Z - b.Max.Z));
            if (!b.IsEmpty && (dx * dx) + (dz * dz) < within * within)
            {
                return mark;
            }
        }

        return null;
    }

    private SceneObject? Near(SceneObject? thing)
    {
        if (!thing.Exists() || !Usable(thing!))
        {
            return null;
        }

        var a = thing!.Transform.Position;
        var p = Transform.Position;
        return Vector2.Distance(new Vector2(a.X, a.Z), new Vector2(p.X, p.Z)) < tooCloseDistance ? thing : null;
    }

    private void Set(State state, SceneObject? about)
    {
        if (state == _state && about == _about)
        {
            return;
        }

        Unlight();
        _state = state;
        _about = about;
        if (about == null)
        {
            return;
        }

        string name = Called(about);
        switch (state)
        {
            case State.InReach:
                about.GetComponentsInChildren(_lit);
                foreach (var r in _lit)
                {
                    _litColours.Add(r.color);
                }

                _glow = 0f;
                if (GameHost.Current is { } host && SettingsService.For(host).Settings.ColourAids)
                {
                    Say(Line(InReachKey, name));
                }

                break;
            case State.TooFar:
                Say(Line(TooFarKey, name));
                break;
            case State.TooClose:
                Say(Line(TooCloseKey, name));
                break;
        }
    }

    private void Unlight()
    {
        for (int i = 0; i < _lit.Count; i++)
        {
            if (_lit[i].Exists())
            {
                _lit[i].color = _litColours[i];
            }
        }

        _lit.Clear();
        _litColours.Clear();
    }

    private string Called(SceneObject obj) =>
        obj.CompareTag("DropPos") ? "crate"
        : IsLandmark(obj) ? (MissionContext.Level?.mission == MissionKind.BuyCrackers ? "counter" : "door")
        : MissionContext.Level?.mission == MissionKind.Duck ? "duck" : "crackers";

    /// <summary>The few lines there are, made once each.</summary>
    private string Line(string key, string thing)
    {
        var language = Strings.Language;
        if (!_lines.TryGetValue((key, thing, language), out var line))
        {
            line = Line(key, (object)thing);
            _lines[(key, thing, language)] = line;
        }

        return line;
    }

    /// <summary>The whole line about a thing ("crate", "counter", "door", "duck" or "crackers") in the language in force.</summary>
    public static string Line(string key, object thing) => Strings.Format(key, ("thing", thing));

    private static void Say(string line)
    {
        if (UIManager.instance.Exists())
        {
            UIManager.instance!.ShowToast(line);
        }
    }
}
