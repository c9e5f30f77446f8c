using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// In the levels with a police patrol, a "POLICE!" chip while the car closes in: over the car when it is in
/// view, else at the screen's edge on its side (the bottom edge when it is behind), early enough to get away
/// (near, or closing fast enough to catch the player within a few seconds).
/// </summary>
public class PoliceWarning : Component
{
    /// <summary>The chip; placed in screen pixels.</summary>
    public RectTransform? chip;

    /// <summary>Closer than this the police is always warned of, in metres.</summary>
    public float warnDistance = 35f;

    /// <summary>Warned of too when it would reach catching distance within this many seconds at the speed it closes in.</summary>
    public float warnSeconds = 3.5f;

    /// <summary>Pixels between the chip's centre and the screen edge, at the reference size.</summary>
    public float edgeMargin = 90f;

    private float _lastDistance = -1f;
    private float _closing;

    /// <summary>The chip is up.</summary>
    public bool Warning => chip.Exists() && chip!.SceneObject.ActiveSelf;

    public override void OnFrame()
    {
        var setup = MissionContext.Setup;
        var police = setup?.AICar;
        var player = setup?.Player;
        var camera = Camera.Main;
        bool playing = MissionContext.Level is { policePatrol: true } && police.Exists() && police!.ActiveInHierarchy
            && player.Exists() && player!.ActiveInHierarchy && setup!.Timer is { } timer && timer.Exists() && timer.ActiveInHierarchy && camera != null;
        if (!playing)
        {
            _lastDistance = -1f;
            Show(false, 0f);
            return;
        }

        var at = police!.Transform.Position;
        float d = Vector3.Distance(player!.Transform.Position, at);
        float dt = GameTime.DeltaTime;
        if (_lastDistance >= 0f && dt > 1e-5f)
        {
            // Smoothed over a few frames, so one odd frame neither raises nor drops the chip.
            float now = (_lastDistance - d) / dt;
            _closing += (now - _closing) * MathF.Min(1f, dt * 8f);
        }

        _lastDistance = d;
        float room = d - PlayerManager.CaptureDistance;
        bool warn = d < warnDistance || (_closing > 0.5f && room / _closing < warnSeconds);
        Show(warn, d);
        if (warn)
        {
            Place(camera!, at);
        }
    }

    private void Place(Camera camera, Vector3 at)
    {
        var screen = camera.WorldToScreenPoint(at + new Vector3(0f, 2.4f, 0f));
        float scale = chip!.Canvas?.ScaleFactor ?? 1f;
        float m = edgeMargin * scale;
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        Vector2 p;
        if (screen.Z > 0f && screen.X >= m && screen.X <= Screen.Width - m && screen.Y >= m && screen.Y <= Screen.Height - m)
        {
            p = new Vector2(screen.X, screen.Y);
        }
        else
        {
            Vector2 dir;
            if (screen.Z > 0f)
            {
                dir = new Vector2(screen.X, screen.Y) - centre;
            }
            else
            {
                // Behind: toward the bottom edge (screen y grows upward), leaning to the side it is on.
                float side = Vector3.Dot(at - camera.Position, camera.Right);
                dir = new Vector2(side >= 0f ? 0.6f : -0.6f, -1f);
            }

            dir = dir.LengthSquared() > 1e-6f ? Vector2.Normalize(dir) : Vector2.UnitY;
            float hx = centre.X - m;
            float hy = centre.Y - m;
            float t = MathF.Min(MathF.Abs(dir.X) > 1e-4f ? hx / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-4f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
            p = centre + (dir * t);
        }

        chip.ScreenPosition = new Vector3(p.X, p.Y, 0f);
    }

    // One line per whole metre, made once: the warning comes and goes in play, which must not allocate.
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<int, string> OnLines = new();

    private static string OnLine(float distance) =>
        OnLines.GetOrAdd((int)MathF.Round(distance, MidpointRounding.AwayFromZero), static m => $"Police warning: on, the police car {m} m away.");

    private void Show(bool on, float distance)
    {
        if (!chip.Exists() || chip!.SceneObject.ActiveSelf == on)
        {
            return;
        }

        chip.SceneObject.SetActive(on);
        if (on)
        {
            Log.Debug(OnLine(distance));
        }
        else
        {
            Log.Debug("Police warning: off.");
        }
    }
}
