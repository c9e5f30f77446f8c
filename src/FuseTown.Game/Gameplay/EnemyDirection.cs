using FuseTown.Host.Localization;
using System.Globalization;
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// An on-screen marker over a mission target: it follows the target's projected position, is pinned to
/// the screen edge while the target is ahead but out of view, shows the player's distance in metres, and
/// retires for good once the player has come within 10 metres. Sits on the target itself.
/// </summary>
public class EnemyDirection : Component
{
    /// <summary>Distance at which the marker retires.</summary>
    public const float RetireDistance = 10f;

    // Labels are made once per whole number of metres, so a moving player costs nothing per frame; the
    // distances the town spans are made up front, so walking to a new distance costs nothing either.
    private const int PrefilledLabels = 600;
    private static readonly Dictionary<(Language, int), string> Labels = Prefill();

    /// <summary>The marker's template (scene data); copied under the object named "Waypoints" at start.</summary>
    public RectTransform? WayPointTemplate;

    /// <summary>This target's marker.</summary>
    public RectTransform? WayPoint;

    /// <summary>The distance label inside the marker.</summary>
    public Text? Distance;

    /// <summary>The object tagged "Player".</summary>
    public Transform? Player;

    /// <summary>Added to the target's position before projection: the marker points one unit above it.</summary>
    public Vector3 offSet = new(0f, 1f, 0f);

    /// <summary>True once the player has come within 10 units; the marker then stays hidden.</summary>
    public bool IsIndicatorOffTheScreen;

    /// <summary>How much of its colour a marker that is not the one to go to first keeps.</summary>
    internal const float FadedAlpha = 0.4f;

    /// <summary>How much of its colour a marker keeps while it lies under a HUD piece or the crosshair, so both stay readable.</summary>
    internal const float UnderHudAlpha = 0.35f;

    private readonly HudKeepOut _hud = new() { WithCrosshair = true, Margin = 0f };
    private bool _underHud;

    private Image? _image;
    private Image? _pin;
    private Sprite _pinSprite;
    private bool _hollow;
    private Graphic[] _graphics = [];
    private Color[] _plain = [];
    private bool _faded;

    /// <summary>
    /// Drawn faded: another target's marker is the one to go to first. The colours the marker was made with
    /// come back when it is not.
    /// </summary>
    public bool Faded
    {
        get => _faded;
        set
        {
            if (value == _faded)
            {
                return;
            }

            _faded = value;
            Recolour();
        }
    }

    /// <summary>The marker lies under a HUD piece or the crosshair this frame (it is drawn see-through).</summary>
    public bool UnderHud => _underHud;

    private void Recolour()
    {
        float k = (_faded ? FadedAlpha : 1f) * (_underHud ? UnderHudAlpha : 1f);
        for (int i = 0; i < _graphics.Length; i++)
        {
            if (_graphics[i].Exists())
            {
                _graphics[i].color = k == 1f ? _plain[i] : _plain[i].WithAlpha(_plain[i].A * k);
            }
        }
    }
    private Language _shownLanguage;
    private int _shownMetres = int.MinValue;
    private bool _warned;

    public override void OnStart()
    {
        IsIndicatorOffTheScreen = false;
        Player = FindPlayer();
        var host = GameHost.Current;
        var holder = host?.Find("Waypoints");
        if (!WayPointTemplate.Exists() || holder == null || host == null)
        {
            Warn(WayPointTemplate.Exists() ? "no active object named \"Waypoints\" holds the markers" : "it has no marker template");
            return;
        }

        var copy = host.Copy(WayPointTemplate!.SceneObject, holder.Transform);
        WayPoint = copy.GetComponent<RectTransform>();
        Distance = copy.GetComponentInChildren<Text>(includeInactive: true);
        _image = copy.GetComponentInChildren<Image>(includeInactive: true);
        _pin = copy.Transform.Find("Pin")?.SceneObject.GetComponent<Image>();
        _pinSprite = _pin?.sprite ?? Sprite.Marker;
        _graphics = [.. copy.GetComponentsInChildren<Graphic>(includeInactive: true)];
        _plain = [.. _graphics.Select(g => g.color)];
        if (_faded)
        {
            _faded = false;
            Faded = true;
        }
    }

    public override void OnFrame()
    {
        // The tagged object is looked up again only when the one held is no longer it.
        if (!Player.Exists() || !Player!.SceneObject.ActiveInHierarchy || !Player.SceneObject.CompareTag("Player"))
        {
            Player = FindPlayer();
        }

        if (!WayPoint.Exists())
        {
            return;
        }

        var marker = WayPoint!.SceneObject;
        ShapeForOrder();
        var size = _image.Exists() ? _image!.RectTransform?.PixelRect ?? default : default;
        float w = size.Width;
        float h = size.Height;

        var camera = Camera.Main;
        if (camera != null)
        {
            var screen = camera.WorldToScreenPoint(Transform.Position + offSet);
            float x = Clamp(screen.X, w * 0.5f, Screen.Width - (w * 0.5f));
            float y = Clamp(screen.Y, h * 0.5f, Screen.Height - (h * 0.5f));
            if (!IsIndicatorOffTheScreen)
            {
                // Ahead: shown, pinned to the edge if need be. Behind: hidden, never pinned.
                SetShown(marker, screen.Z > 0f);
            }

            WayPoint.ScreenPosition = new Vector3(x, y, screen.Z);
            bool under = marker.ActiveSelf && _hud.Overlaps(WayPoint.PixelRect);
            if (under != _underHud)
            {
                _underHud = under;
                Recolour();
            }
        }

        if (!Player.Exists())
        {
            return;
        }

        float d = Vector3.Distance(Transform.Position, Player!.Position);
        ShowDistance(d);
        if (d < RetireDistance && !IsIndicatorOffTheScreen)
        {
            IsIndicatorOffTheScreen = true;
            SetShown(marker, false);
        }
    }

    /// <summary>
    /// With Colour aids on, a marker that is not the one to go to first is drawn as a hollow ring instead
    /// of the pin, so the order does not rest on the faded colour alone.
    /// </summary>
    private void ShapeForOrder()
    {
        bool hollow = _faded && GameHost.Current is { } host && SettingsService.For(host).Settings.ColourAids;
        if (hollow != _hollow && _pin.Exists())
        {
            _hollow = hollow;
            _pin!.sprite = hollow ? Sprite.Ring : _pinSprite;
        }
    }

    /// <summary>The marker is drawn as a hollow ring (Colour aids: not the one to go to first).</summary>
    public bool Hollow => _hollow;

    /// <summary>The label text for a distance: rounded to whole metres, in the table's words ("34m").</summary>
    internal static string Label(float metres)
    {
        double rounded = Math.Round(metres, MidpointRounding.AwayFromZero);
        int key = rounded >= int.MaxValue ? int.MaxValue : rounded <= int.MinValue ? int.MinValue : (int)rounded;
        var language = Strings.Language;

        // Shared by every running game (tests run several side by side).
        lock (Labels)
        {
            if (!Labels.TryGetValue((language, key), out var text))
            {
                text = Say(metres.ToString("0", CultureInfo.InvariantCulture));
                if (Labels.Count < 4096)
                {
                    Labels[(language, key)] = text;
                }
            }

            return text;
        }
    }

    private static string Say(string metres) => Strings.Format("hud.distance", ("metres", metres));

    private static Dictionary<(Language, int), string> Prefill()
    {
        var labels = new Dictionary<(Language, int), string>(PrefilledLabels * 2);
        for (int m = 0; m < PrefilledLabels; m++)
        {
            labels[(Language.English, m)] = StringTables.For(Language.English).Message("hud.distance")!.Format(CultureInfo.InvariantCulture, [("metres", m.ToString(CultureInfo.InvariantCulture))]);
        }

        return labels;
    }

    private void ShowDistance(float d)
    {
        if (!Distance.Exists() || !float.IsFinite(d))
        {
            return;
        }

        int metres = (int)Math.Round(d, MidpointRounding.AwayFromZero);
        var language = Strings.Language;
        if (metres != _shownMetres || Distance!.text == null || language != _shownLanguage)
        {
            _shownMetres = metres;
            _shownLanguage = language;
            Distance!.text = Label(d);
        }
    }

    // Limited to [lo, hi]: below lo takes lo, otherwise above hi takes hi.
    private static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;

    private static void SetShown(SceneObject marker, bool on)
    {
        if (marker.ActiveSelf != on)
        {
            marker.SetActive(on);
        }
    }

    private Transform? FindPlayer() => GameHost.Current?.FindWithTag("Player")?.Transform;

    private void Warn(string problem)
    {
        if (!_warned)
        {
            _warned = true;
            Log.Warning($"EnemyDirection on \"{SceneObject.Path}\" makes no marker: {problem}.");
        }
    }
}
