using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Settings;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Help beside the objective markers: while the current objective's marker is not shown (the target is
/// behind the camera, or the marker has retired and the target is out of view) an arrow at the screen's edge
/// points the way; once the marker has retired, a pulsing ring on the ground shows the target itself. The
/// objective is the mission object while its marker is on and it is still there, else the objective marker
/// (which the pick-ups move on to the exit or the drop place).
/// </summary>
public class ObjectiveGuide : Component
{
    /// <summary>The edge arrow; drawn pointing right when not turned.</summary>
    public RectTransform? arrow;

    /// <summary>The ring laid on the ground at the target (scene object).</summary>
    public SceneObject? ring;

    /// <summary>Pixels between the arrow's centre and the screen edge, at the reference size.</summary>
    public float edgeMargin = 44f;

    private readonly HudKeepOut _hud = new();

    private readonly Dictionary<(string Name, bool On), string> _lines = [];
    private EnemyDirection[] _directions = [];
    private SceneObject[] _landmarks = [];
    private float _pulse;
    private SceneObject? _ringAid;

    /// <summary>The target guided to this frame, if any.</summary>
    public EnemyDirection? Target { get; private set; }

    /// <summary>The arrow is up.</summary>
    public bool Pointing => arrow.Exists() && arrow!.SceneObject.ActiveSelf;

    /// <summary>The ring is on the ground.</summary>
    public bool Ringing => ring.Exists() && ring!.ActiveSelf;

    public override void OnStart()
    {
        _directions = GameHost.Current?.FindObjectsOfType<EnemyDirection>(includeInactive: true).ToArray() ?? [];

        // What the places are shown by (the shop counter): the ring lies on the floor in front, not on top.
        _landmarks = GameHost.Current?.FindObjectsOfType<ReachedPlaceHandler>(includeInactive: true)
            .Select(p => p.Landmark).OfType<SceneObject>().ToArray() ?? [];
        Show(arrow?.SceneObject, false);
        Show(ring, false);
    }

    public override void OnFrame()
    {
        Target = PickTarget();
        MarkFirst(Target);
        var camera = Camera.Main;
        bool playing = Target != null && camera != null && SwitchOn();
        if (!playing)
        {
            Show(arrow?.SceneObject, false);
            Show(ring, false);
            return;
        }

        var target = Target!.Transform.Position;
        bool markerShown = Target.WayPoint.Exists() && Target.WayPoint!.SceneObject.ActiveSelf;
        var screen = camera!.WorldToScreenPoint(target + Target.offSet);
        bool inView = screen.Z > 0f && screen.X >= 0f && screen.X <= Screen.Width && screen.Y >= 0f && screen.Y <= Screen.Height;

        PlaceRing(Target.IsIndicatorOffTheScreen, target);
        PlaceArrow(!markerShown && !inView, camera, target, screen);
    }

    private EnemyDirection? PickTarget()
    {
        EnemyDirection? marker = null;
        EnemyDirection? other = null;
        foreach (var d in _directions)
        {
            if (!d.Exists() || !d.Enabled || !d.SceneObject.ActiveInHierarchy)
            {
                continue;
            }

            // A thing to pick up comes first; a mission object that is only where the bang goes (the boat)
            // is not where the player goes, the objective marker is.
            if (d.SceneObject.Name == "Marker" || !d.SceneObject.CompareTag("PickAble"))
            {
                marker ??= d.SceneObject.Name == "Marker" ? d : null;
                other ??= d.SceneObject.Name == "Marker" ? null : d;
            }
            else
            {
                return d;
            }
        }

        return marker ?? other;
    }

    /// <summary>
    /// The guided target's marker is drawn plainly and every other shown marker faded, so a level that
    /// starts with two markers says which comes first.
    /// </summary>
    private void MarkFirst(EnemyDirection? first)
    {
        foreach (var d in _directions)
        {
            if (d.Exists())
            {
                d.Faded = first != null && d != first;
            }
        }
    }

    // Only while the level is being played: the clock runs from the end of the start cut-scene to the
    // start of the end one.
    private static bool SwitchOn() => MissionContext.Setup?.Timer is { } timer && timer.Exists() && timer.ActiveInHierarchy;

    private void PlaceRing(bool retired, Vector3 target)
    {
        if (!ring.Exists())
        {
            return;
        }

        if (!retired)
        {
            Show(ring, false);
            return;
        }

        // On the ground round the target, not on top of it: the drop place's stand stays in sight in the ring.
        float ground = target.Y;
        var from = target + new Vector3(0f, 0.2f, 0f);
        for (int i = 0; i < 4 && Physics.Raycast(from, -Vector3.UnitY, 8f, out var hit); i++)
        {
            ground = hit.Point.Y;
            if (!IsTargetItself(hit))
            {
                break;
            }

            from = hit.Point - new Vector3(0f, 0.01f, 0f);
        }

        RingAid(GameHost.Current is { } host && SettingsService.For(host).Settings.ColourAids);
        _pulse += GameTime.DeltaTime;
        float k = 1f + (0.22f * MathF.Sin(_pulse * MathF.Tau * 1.1f));
        ring!.Transform.Position = new Vector3(target.X, ground + 0.04f, target.Z);
        ring.Transform.LocalScale = new Vector3(k, 1f, k);
        Show(ring, true);
    }

    /// <summary>
    /// With Colour aids on, four navy bars cross the ring like a gun sight, so the ring stands out from the
    /// grass and the road by its shape and not by its orange alone. Made the first time it is asked for.
    /// </summary>
    private void RingAid(bool on)
    {
        if (on && !_ringAid.Exists() && ring.Exists())
        {
            _ringAid = new SceneObject("ColourAid");
            _ringAid.Transform.SetParent(ring!.Transform, keepWorld: false);
            var navy = Palette.NightNavy;
            foreach (var (size, centre) in new (Vector3, Vector3)[]
            {
                (new(0.16f, 0.12f, 0.72f), new(0f, 0f, 0.86f)),
                (new(0.16f, 0.12f, 0.72f), new(0f, 0f, -0.86f)),
                (new(0.72f, 0.12f, 0.16f), new(0.86f, 0f, 0f)),
                (new(0.72f, 0.12f, 0.16f), new(-0.86f, 0f, 0f)),
            })
            {
                var bar = _ringAid.AddComponent<MeshRenderer>();
                bar.shape = MeshShape.Box;
                bar.size = size;
                bar.center = centre;
                bar.color = navy;
            }
        }

        if (_ringAid.Exists() && _ringAid!.ActiveSelf != on)
        {
            _ringAid.SetActive(on);
        }
    }

    /// <summary>The ring wears its sight bars (Colour aids).</summary>
    public bool RingSighted => _ringAid.Exists() && _ringAid!.ActiveInHierarchy;

    /// <summary>
    /// What the ring goes through to the ground under it: the target itself, the duck's stand, the place's
    /// landmark (the shop counter), and any solid thing smaller than the ring (a crate, a mailbox, a table).
    /// </summary>
    private bool IsTargetItself(RaycastHit hit)
    {
        if (hit.Collider is BoxCollider box)
        {
            var scale = box.Transform.LossyScale;
            float x = MathF.Abs(box.size.X * scale.X);
            float z = MathF.Abs(box.size.Z * scale.Z);
            if (MathF.Min(x, z) < 1.3f && x * z < 4f)
            {
                return true;
            }
        }

        var own = Target?.SceneObject;
        var seen = hit.Rigidbody is { } body ? body.SceneObject : hit.SceneObject;
        var drop = MissionContext.Setup?.lvl1DropPos;
        for (var t = seen.Transform; t != null; t = t.Parent)
        {
            if (t.SceneObject == own || t.SceneObject == drop || Array.IndexOf(_landmarks, t.SceneObject) >= 0)
            {
                return true;
            }
        }

        return false;
    }

    private void PlaceArrow(bool show, Camera camera, Vector3 target, Vector3 screen)
    {
        if (!arrow.Exists())
        {
            return;
        }

        Show(arrow!.SceneObject, show);
        if (!show)
        {
            return;
        }

        // Which way to turn: ahead but off the screen, toward the projected point; behind, to the side it lies on.
        var centre = new Vector2(Screen.Width * 0.5f, Screen.Height * 0.5f);
        Vector2 dir;
        if (screen.Z > 0f)
        {
            dir = new Vector2(screen.X, screen.Y) - centre;
        }
        else
        {
            float side = Vector3.Dot(target - camera.Position, camera.Right);
            dir = new Vector2(side >= 0f ? 1f : -1f, 0f);
        }

        if (dir.LengthSquared() < 1e-6f)
        {
            dir = Vector2.UnitX;
        }

        dir = Vector2.Normalize(dir);
        float scale = arrow.Canvas?.ScaleFactor ?? 1f;
        float hx = centre.X - (edgeMargin * scale);
        float hy = centre.Y - (edgeMargin * scale);

        // Out along the direction to the edge of the box the arrow keeps inside.
        float t = MathF.Min(MathF.Abs(dir.X) > 1e-4f ? hx / MathF.Abs(dir.X) : float.MaxValue, MathF.Abs(dir.Y) > 1e-4f ? hy / MathF.Abs(dir.Y) : float.MaxValue);
        var at = KeepClearOfHud(centre + (dir * t), centre, hx, hy, arrow.PixelRect.Size * 0.5f);
        arrow.ScreenPosition = new Vector3(at.X, at.Y, 0f);
        arrow.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.Atan2(dir.Y, dir.X));
    }

    /// <summary>
    /// Slides the arrow along its edge, towards the edge's middle, past any HUD piece it would touch (the
    /// clock, the objective bar, the coins, the buttons, the touch controls).
    /// </summary>
    private Vector2 KeepClearOfHud(Vector2 at, Vector2 centre, float hx, float hy, Vector2 half)
    {
        bool onSide = MathF.Abs(MathF.Abs(at.X - centre.X) - hx) < 1f;
        for (int pass = 0; pass < 6; pass++)
        {
            bool moved = false;
            // By index: a foreach over the interface would box its enumerator every frame.
            var rects = _hud.Rects;
            for (int r = 0; r < rects.Count; r++)
            {
                var k = rects[r];
                float m = _hud.Margin;
                if (at.X - half.X >= k.XMax + m || at.X + half.X <= k.XMin - m || at.Y - half.Y >= k.YMax + m || at.Y + half.Y <= k.YMin - m)
                {
                    continue;
                }

                if (onSide)
                {
                    at.Y = at.Y > centre.Y ? k.YMin - m - half.Y : k.YMax + m + half.Y;
                }
                else
                {
                    at.X = at.X > centre.X ? k.XMin - m - half.X : k.XMax + m + half.X;
                }

                moved = true;
            }

            if (!moved)
            {
                break;
            }
        }

        return at;
    }

    private void Show(SceneObject? obj, bool on)
    {
        if (obj.Exists() && obj!.ActiveSelf != on)
        {
            obj.SetActive(on);
            Log.Debug(Line(obj.Name, on));
        }
    }

    // The lines name the arrow and the ring; made once each, so a switch in play costs no new string.
    private string Line(string name, bool on)
    {
        if (!_lines.TryGetValue((name, on), out var line))
        {
            line = "Guide: " + name + (on ? " on" : " off");
            _lines[(name, on)] = line;
        }

        return line;
    }
}
