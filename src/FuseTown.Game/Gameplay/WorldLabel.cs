using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// A name on the town (a house number, a shop's sign): a label made from a template in the objective
/// markers' layer, drawn over this object's place while it is in front of the camera, near enough to
/// read and in sight (no wall between), so the objective's words match what the player sees. It fades
/// out towards its greatest distance and is not drawn where it would lie over a piece of the HUD.
/// </summary>
public class WorldLabel : Component
{
    /// <summary>The string table's key of what the label says.</summary>
    public string key = string.Empty;

    /// <summary>The label's template (scene data); copied under the object named "Waypoints" at start.</summary>
    public RectTransform? template;

    /// <summary>Beyond this many metres from the camera the label is not shown.</summary>
    public float maxDistance = 70f;

    /// <summary>From this share of the greatest distance on the label fades out.</summary>
    public float fadeFrom = 0.6f;

    private readonly HudKeepOut _hud = new();
    private RectTransform? _label;
    private Graphic[] _graphics = [];
    private Color[] _colors = [];
    private float _alpha = -1f;
    private bool _warned;

    /// <summary>The label is on screen.</summary>
    public bool Shown => _label.Exists() && _label!.SceneObject.ActiveSelf;

    /// <summary>How opaque the label is drawn while shown (1 near, towards 0 at its greatest distance).</summary>
    public float Opacity => Shown ? _alpha : 0f;

    public override void OnStart()
    {
        var host = GameHost.Current;
        var holder = host?.Find("Waypoints");
        if (!template.Exists() || holder == null || host == null)
        {
            if (!_warned)
            {
                _warned = true;
                Log.Warning($"WorldLabel on \"{SceneObject.Path}\" makes no label: {(template.Exists() ? "no object named \"Waypoints\" holds it" : "it has no template")}.");
            }

            return;
        }

        var copy = host.Copy(template!.SceneObject, holder.Transform);
        _label = copy.GetComponent<RectTransform>();
        if (copy.GetComponentInChildren<Text>(includeInactive: true) is { } label)
        {
            label.key = key;
        }

        _graphics = copy.GetComponentsInChildren<Graphic>(includeInactive: true).ToArray();
        _colors = [.. _graphics.Select(static g => g.color)];
        copy.SetActive(false);
    }

    public override void OnFrame()
    {
        if (!_label.Exists())
        {
            return;
        }

        var camera = Camera.Main;
        bool show = false;
        float distance = 0f;
        if (camera != null)
        {
            var at = Transform.Position;
            var screen = camera.WorldToScreenPoint(at);
            distance = Vector3.Distance(at, camera.Position);
            show = screen.Z > 0f && distance <= maxDistance
                && screen.X >= 0f && screen.X <= Screen.Width && screen.Y >= 0f && screen.Y <= Screen.Height
                && InSight(at, camera.Position, distance);
            if (show)
            {
                // Kept whole on the screen when its place is near an edge.
                var size = _label!.PixelRect;
                float half = size.Width * 0.5f;
                float x = Math.Clamp(screen.X, half, MathF.Max(half, Screen.Width - half));
                _label.ScreenPosition = new Vector3(x, screen.Y, screen.Z);
                show = !_hud.Overlaps(new Rect(x - half, screen.Y - (size.Height * 0.5f), size.Width, size.Height));
            }
        }

        if (show)
        {
            float start = maxDistance * fadeFrom;
            Fade(distance <= start ? 1f : Math.Clamp((maxDistance - distance) / MathF.Max(maxDistance - start, 0.01f), 0f, 1f));
        }

        if (_label!.SceneObject.ActiveSelf != show)
        {
            _label.SceneObject.SetActive(show);
        }
    }

    /// <summary>Nothing solid between the label's place and the camera (the ray runs from the place, so the player's own body is not in the way).</summary>
    private static bool InSight(Vector3 at, Vector3 eye, float distance)
    {
        const float SkipAtEnds = 0.6f;
        if (distance <= SkipAtEnds * 2f)
        {
            return true;
        }

        var dir = (eye - at) / distance;
        return !Physics.Raycast(at + (dir * 0.05f), dir, distance - SkipAtEnds);
    }

    private void Fade(float alpha)
    {
        alpha = MathF.Round(alpha * 50f) / 50f;
        if (alpha == _alpha)
        {
            return;
        }

        _alpha = alpha;
        for (int i = 0; i < _graphics.Length; i++)
        {
            var c = _colors[i];
            _graphics[i].color = new Color(c.R, c.G, c.B, c.A * alpha);
        }
    }

    public override void OnDisabled()
    {
        if (_label.Exists())
        {
            _label!.SceneObject.SetActive(false);
        }
    }
}
