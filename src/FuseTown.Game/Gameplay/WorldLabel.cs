using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// A name on the town (a house number, a shop's sign): a label made from a template in the objective
/// markers' layer, drawn over this object's place while it is in front of the camera and near enough to
/// read, so the objective's words match what the player sees.
/// </summary>
public class WorldLabel : Component
{
    /// <summary>The string table's key of what the label says.</summary>
    public string key = string.Empty;

    /// <summary>The label's template (scene data); copied under the object named "Waypoints" at start.</summary>
    public RectTransform? template;

    /// <summary>Beyond this many metres from the camera the label is not shown.</summary>
    public float maxDistance = 70f;

    private RectTransform? _label;
    private bool _warned;

    /// <summary>The label is on screen.</summary>
    public bool Shown => _label.Exists() && _label!.SceneObject.ActiveSelf;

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
        if (camera != null)
        {
            var at = Transform.Position;
            var screen = camera.WorldToScreenPoint(at);
            show = screen.Z > 0f && Vector3.Distance(at, camera.Position) <= maxDistance
                && screen.X >= 0f && screen.X <= Screen.Width && screen.Y >= 0f && screen.Y <= Screen.Height;
            if (show)
            {
                // Kept whole on the screen when its place is near an edge.
                float half = _label!.PixelRect.Width * 0.5f;
                float x = Math.Clamp(screen.X, half, MathF.Max(half, Screen.Width - half));
                _label.ScreenPosition = new Vector3(x, screen.Y, screen.Z);
            }
        }

        if (_label!.SceneObject.ActiveSelf != show)
        {
            _label.SceneObject.SetActive(show);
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
