using System.Globalization;
using System.Numerics;
using FuseTown.Host.Ads;
using FuseTown.Host.Android;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Ui;

/// <summary>
/// The interface size in force, set before every layout pass. It is the player's setting, brought
/// down (never below the standard size) on a screen whose pieces would not fit the window at it:
/// every button, field, touch control and text must stay inside the window, and no two that stand
/// apart at the smallest setting may come to touch. Panels marked with <see cref="PanelFit"/> are left out of that count; each is shrunk on
/// its own, when it has to, to fit the window and keep clear of the banners on screen.
/// </summary>
public sealed class UiScale
{
    /// <summary>Where buttons that stand apart are compared: the smallest interface size the setting offers.</summary>
    private const float ApartAt = GameSettings.MinUiScale / 100f;

    /// <summary>Gap, in window pixels, a fitted panel keeps from the window's edges and the banners.</summary>
    private const float Margin = 10f;

    /// <summary>Gap, in window pixels, a panel that is part of its screen keeps from the screen's other pieces.</summary>
    private const float ScreenGap = 2.5f;

    private readonly List<Canvas> _roots = [];
    private readonly List<LayoutBox> _controls = [];

    // Every limiting canvas's pieces, with the canvas each came from, for pieces of different canvases
    // (the HUD's buttons and the touch controls) that must not come to touch either.
    private readonly List<(LayoutBox Box, int Canvas)> _across = [];
    private float _acrossScale;
    private readonly List<PanelFit> _panels = [];
    private readonly List<BannerSnapshot> _banners = [];
    private readonly List<Rect> _regions = [];
    private readonly List<Rect> _split = [];
    private readonly HashSet<(int InForce, int Width, int Height, string? Scene)> _loggedClamps = [];
    private readonly HashSet<(PanelFit Panel, int Drawn, int Width, int Height)> _loggedPanels = [];

    private (int Setting, int Width, int Height, string? Scene) _situation;

    /// <summary>The player's setting, 1 for the standard size.</summary>
    public float Requested { get; private set; } = 1f;

    /// <summary>The size the screen's interface is drawn at now: the setting, or less where the window cannot hold it.</summary>
    public float InForce { get; private set; } = 1f;

    /// <summary>The host's interface size, made on first use.</summary>
    public static UiScale For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<UiScale>() ?? host.AddService(new UiScale());
    }

    /// <summary>Sets the size in force on every live root canvas and fits the open panels; allocates nothing in a steady frame.</summary>
    public void Update(GameHost host, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(host);
        int setting = Math.Clamp(SettingsService.For(host).Settings.UiScale, GameSettings.MinUiScale, GameSettings.MaxUiScale);
        Requested = setting / 100f;
        _roots.Clear();
        _panels.Clear();
        var live = ScreenState.For(host).Canvases;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.Host == host && c.IsActiveAndEnabled && c.IsRoot)
            {
                _roots.Add(c);
            }
        }

        float limit = Requested;
        _across.Clear();
        _acrossScale = float.NaN;
        for (int i = 0; i < _roots.Count; i++)
        {
            limit = MathF.Min(limit, Fit(_roots[i], i, screenWidth, screenHeight));
        }

        limit = MathF.Min(limit, FitAcross(screenWidth, screenHeight));

        // Whole percents, so the size in force stays put while the layout does.
        // Never below the standard size on its account: the screens are laid out for that size.
        float inForce = Math.Clamp(MathF.Floor((limit * 100f) + 1e-3f) / 100f, MathF.Min(Requested, 1f), Requested);

        // A layout that moves a little (a label's text, a button slid aside) grows the size back only by a clear step.
        var situation = (setting, screenWidth, screenHeight, host.ActiveSceneName);
        if (situation == _situation && inForce > InForce && inForce < InForce + 0.02f)
        {
            inForce = InForce;
        }

        _situation = situation;
        InForce = inForce;
        foreach (var canvas in _roots)
        {
            canvas.InterfaceScale = InForce;
        }

        // Once for each size the screen is held to (a slider dragged past it says nothing more).
        if (InForce < Requested && _loggedClamps.Add((Percent(InForce), screenWidth, screenHeight, host.ActiveSceneName)))
        {
            Log.Info($"Interface size: {setting} % does not fit the \"{host.ActiveSceneName}\" screen in a {screenWidth}x{screenHeight} window; {Percent(InForce)} % is in force.");
        }

        FitPanels(host, screenWidth, screenHeight, setting);
    }

    private static int Percent(float scale) => (int)MathF.Round(scale * 100f);

    /// <summary>The largest interface size at which this canvas's controls (fitted panels aside) still fit the window.</summary>
    private float Fit(Canvas canvas, int index, int screenWidth, int screenHeight)
    {
        float r = canvas.ReferenceScaleFor(screenWidth, screenHeight);
        var size = new Vector2(screenWidth / r, screenHeight / r);
        _controls.Clear();
        var none = LayoutBox.Root;
        Collect(canvas.Transform, LayoutBox.Root, canvas, false, ref none);
        if (!canvas.limitsInterfaceSize)
        {
            return float.PositiveInfinity;
        }

        // Canvases laid out at the same scale share one layout space: their pieces are compared too.
        if (float.IsNaN(_acrossScale))
        {
            _acrossScale = r;
        }

        if (MathF.Abs(r - _acrossScale) < 1e-4f)
        {
            foreach (var c in _controls)
            {
                _across.Add((c, index));
            }
        }

        float limit = float.PositiveInfinity;
        for (int i = 0; i < _controls.Count; i++)
        {
            var a = _controls[i];
            limit = MathF.Min(limit, Inside(a.XMin, a.XMax, size.X));
            limit = MathF.Min(limit, Inside(a.YMin, a.YMax, size.Y));
            for (int j = i + 1; j < _controls.Count; j++)
            {
                var b = _controls[j];
                float pair = Apart(b.XMin, a.XMax, size.X);
                pair = Max(pair, Apart(a.XMin, b.XMax, size.X));
                pair = Max(pair, Apart(b.YMin, a.YMax, size.Y));
                pair = Max(pair, Apart(a.YMin, b.YMax, size.Y));
                if (!float.IsNaN(pair))
                {
                    limit = MathF.Min(limit, pair);
                }
            }
        }

        return limit;

        // NaN stands for "was not apart to begin with", which leaves the pair out.
        static float Max(float x, float y) => float.IsNaN(x) ? y : float.IsNaN(y) ? x : MathF.Max(x, y);
    }

    /// <summary>The largest size at which pieces of different canvases that stand apart at the smallest setting still do.</summary>
    private float FitAcross(int screenWidth, int screenHeight)
    {
        if (_across.Count < 2 || float.IsNaN(_acrossScale))
        {
            return float.PositiveInfinity;
        }

        var size = new Vector2(screenWidth / _acrossScale, screenHeight / _acrossScale);
        float limit = float.PositiveInfinity;
        for (int i = 0; i < _across.Count; i++)
        {
            var (a, ca) = _across[i];
            for (int j = i + 1; j < _across.Count; j++)
            {
                var (b, cb) = _across[j];
                if (ca == cb)
                {
                    continue;
                }

                float pair = Max(Apart(b.XMin, a.XMax, size.X), Apart(a.XMin, b.XMax, size.X));
                pair = Max(pair, Apart(b.YMin, a.YMax, size.Y));
                pair = Max(pair, Apart(a.YMin, b.YMax, size.Y));
                if (!float.IsNaN(pair))
                {
                    limit = MathF.Min(limit, pair);
                }
            }
        }

        return limit;

        static float Max(float x, float y) => float.IsNaN(x) ? y : float.IsNaN(y) ? x : MathF.Max(x, y);
    }

    /// <summary>
    /// The largest size at which an edge pair stays inside the canvas: the low edge at or above 0 and
    /// the high edge at or below the canvas's side, which is <paramref name="side"/> over the size.
    /// </summary>
    private static float Inside(LayoutBox.Edge low, LayoutBox.Edge high, float side)
        => MathF.Min(Holds(low.K * side, low.C), Holds((1f - high.K) * side, -high.C));

    /// <summary>As <see cref="AtLeastZero"/>, for a value that is at or above 0 at the smallest setting; one below it then is the design's own overhang.</summary>
    private static float Holds(float slope, float c) => (slope / ApartAt) + c < 0f ? float.PositiveInfinity : AtLeastZero(slope, c);

    /// <summary>
    /// The largest size at which <paramref name="upper"/> minus <paramref name="lower"/> stays at or
    /// above 0, or NaN when it is below 0 already at the smallest setting.
    /// </summary>
    private static float Apart(LayoutBox.Edge upper, LayoutBox.Edge lower, float side)
    {
        float slope = (upper.K - lower.K) * side;
        float c = upper.C - lower.C;
        if ((slope / ApartAt) + c < 0f)
        {
            return float.NaN;
        }

        return AtLeastZero(slope, c);
    }

    /// <summary>
    /// A value slope / size + c (layout grows as the size shrinks): the largest size that keeps it at or
    /// above 0. A value that does not grow with the layout never limits the size (a fixed overhang is the
    /// design's own).
    /// </summary>
    private static float AtLeastZero(float slope, float c) => slope > 1e-6f && c < 0f ? slope / -c : float.PositiveInfinity;

    /// <summary>
    /// Walks a canvas's objects, the inactive ones too, gathering the open fitted panels and the pieces
    /// that must fit: every button, text field, touch control and image kept clear (with the texts it carries,
    /// such as a label under an icon button), and every text that is not part of one.
    /// </summary>
    private void Collect(Transform t, LayoutBox parent, Canvas canvas, bool underControl, ref LayoutBox control)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var obj = child.SceneObject;
            if (obj.IsDestroyed)
            {
                continue;
            }

            var rt = obj.GetComponent<RectTransform>();
            var box = rt == null ? parent : LayoutBox.Place(rt, parent);
            if (obj.GetComponent<PanelFit>() is { } panel)
            {
                if (panel.IsActiveAndEnabled && rt != null)
                {
                    panel.Rest = box;
                    panel.RestCanvas = canvas;
                    _panels.Add(panel);
                }

                continue;
            }

            if (underControl)
            {
                if (obj.GetComponent<Text>() != null)
                {
                    control = control.Union(box);
                }

                Collect(child, box, canvas, true, ref control);
            }
            else if (obj.GetComponent<Button>() != null || obj.GetComponent<InputField>() != null || obj.GetComponent<IPointerHandler>() != null || obj.GetComponent<Image>() is { keepClear: true })
            {
                var piece = box;

                Collect(child, box, canvas, true, ref piece);
                _controls.Add(piece);
            }
            else
            {
                if (obj.GetComponent<Text>() != null)
                {
                    _controls.Add(box);
                }

                Collect(child, box, canvas, false, ref control);
            }
        }
    }

    private void FitPanels(GameHost host, int screenWidth, int screenHeight, int setting)
    {
        if (_panels.Count == 0)
        {
            return;
        }

        var ads = host.GetService<AdNetworks>();
        if (ads != null)
        {
            ads.CopyVisibleBanners(_banners);
        }
        else
        {
            _banners.Clear();
        }

        foreach (var panel in _panels)
        {
            var canvas = panel.RestCanvas!;
            float s = canvas.ScaleFor(screenWidth, screenHeight);
            var size = new Vector2(screenWidth / s, screenHeight / s);
            var own = panel.Rest.At(size);
            var rt = panel.GetComponent<RectTransform>()!;

            // The panel with what sticks out of it (a title ribbon, a close button), at rest. A panel that draws
            // nothing itself (the level grid) is as large as what it holds round its middle.
            var bounds = panel.GetComponent<Graphic>() is { Enabled: true } ? own : new Rect(own.Center.X, own.Center.Y, 0f, 0f);
            Bounds(panel.Transform, panel.Rest, size, ref bounds);

            var pivot = own.Min + (own.Size * rt.pivot);

            // A panel that is part of its screen sits as close to the edges and banners as to the screen's pieces.
            float m = (panel.keepClearOfScreen ? ScreenGap : Margin) / s;
            _regions.Clear();
            _regions.Add(new Rect(m, m, size.X - (2 * m), size.Y - (2 * m)));
            foreach (var b in _banners)
            {
                var px = BannerLayout.RectFor(b.Anchor, b.Width, b.Height, screenWidth, screenHeight);
                var banner = new Rect((px.X / s) - m, ((screenHeight - px.YMax) / s) - m, (px.Width / s) + (2 * m), (px.Height / s) + (2 * m));
                CutAway(banner);
            }

            if (panel.keepClearOfNotice)
            {
                float band = ToastLayout.BandHeight(screenWidth, screenHeight, s) / s;
                CutAway(new Rect(-m, -m, size.X + (2 * m), band + (2 * m)));
            }

            if (panel.keepClearOfScreen)
            {
                CutAwayScreen(canvas.Transform, LayoutBox.Root, size, ScreenGap / s);
            }

            float best = -1f;
            Vector2 bestOffset = Vector2.Zero;
            float bestMove = float.PositiveInfinity;
            foreach (var region in _regions)
            {
                float f = MathF.Min(1f, MathF.Min(region.Width / bounds.Width, region.Height / bounds.Height));
                if (!(f > 0f))
                {
                    continue;
                }

                var lo = pivot + ((bounds.Min - pivot) * f);
                var hi = pivot + ((bounds.Max - pivot) * f);
                var offset = new Vector2(Toward0(region.XMin - lo.X, region.XMax - hi.X), Toward0(region.YMin - lo.Y, region.YMax - hi.Y));
                float move = offset.LengthSquared();
                if (f > best + 1e-4f || (MathF.Abs(f - best) <= 1e-4f && move < bestMove))
                {
                    best = f;
                    bestOffset = offset;
                    bestMove = move;
                }
            }

            if (best <= 0f)
            {
                best = 1f;
                bestOffset = Vector2.Zero;
            }

            rt.FitScale = best;
            rt.FitOffset = bestOffset;
            if (best < 0.995f && _loggedPanels.Add((panel, Percent(best * InForce), screenWidth, screenHeight)))
            {
                Log.Info(string.Create(CultureInfo.InvariantCulture, $"Interface size: the panel \"{panel.SceneObject.Path}\" is drawn at {Percent(best * InForce)} % ({setting} % set) to fit the {screenWidth}x{screenHeight} window{(_banners.Count > 0 ? " clear of the banners" : "")}."));
            }
        }
    }

    /// <summary>Grows <paramref name="bounds"/> by the active widgets under a panel, each at rest.</summary>
    private static void Bounds(Transform t, LayoutBox parent, Vector2 size, ref Rect bounds)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed)
            {
                continue;
            }

            var rt = obj.GetComponent<RectTransform>();
            var box = rt == null ? parent : LayoutBox.Place(rt, parent);
            if (rt != null && obj.GetComponent<Graphic>() is { Enabled: true })
            {
                var r = box.At(size);
                bounds = Rect.FromMinMax(Vector2.Min(bounds.Min, r.Min), Vector2.Max(bounds.Max, r.Max));
            }

            Bounds(child, box, size, ref bounds);
        }
    }

    /// <summary>
    /// Cuts away, at rest, the buttons, texts and text-carrying chips of a screen a panel keeps clear of: every
    /// one outside fitted panels, and the texts a button carries (its label), with a hair's gap.
    /// </summary>
    private void CutAwayScreen(Transform t, LayoutBox parent, Vector2 size, float gap)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var obj = child.SceneObject;
            if (!obj.ActiveSelf || obj.IsDestroyed || obj.GetComponent<PanelFit>() != null)
            {
                continue;
            }

            var rt = obj.GetComponent<RectTransform>();
            var box = rt == null ? parent : LayoutBox.Place(rt, parent);
            bool control = obj.GetComponent<Button>() != null || obj.GetComponent<InputField>() != null || obj.GetComponent<Image>() is { keepClear: true } || CarriesText(obj);
            if (rt != null && (control || obj.GetComponent<Text>() is { Enabled: true }))
            {
                var r = box.At(size);
                CutAway(new Rect(r.X - gap, r.Y - gap, r.Width + (2 * gap), r.Height + (2 * gap)));
            }

            CutAwayScreen(child, box, size, gap);
        }
    }

    /// <summary>A drawn chip or ribbon with its words on it (a note, a title ribbon): kept clear whole.</summary>
    private static bool CarriesText(SceneObject obj)
    {
        if (obj.GetComponent<Image>() is not { Enabled: true })
        {
            return false;
        }

        for (int i = 0; i < obj.Transform.ChildCount; i++)
        {
            if (obj.Transform.GetChild(i).SceneObject.GetComponent<Text>() != null)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Replaces every free region the banner overlaps by the parts of it left, right, below and above the banner.</summary>
    private void CutAway(Rect banner)
    {
        _split.Clear();
        foreach (var r in _regions)
        {
            if (banner.XMax <= r.XMin || banner.XMin >= r.XMax || banner.YMax <= r.YMin || banner.YMin >= r.YMax)
            {
                _split.Add(r);
                continue;
            }

            AddIfAny(Rect.FromMinMax(r.Min, new Vector2(banner.XMin, r.YMax)));
            AddIfAny(Rect.FromMinMax(new Vector2(banner.XMax, r.YMin), r.Max));
            AddIfAny(Rect.FromMinMax(r.Min, new Vector2(r.XMax, banner.YMin)));
            AddIfAny(Rect.FromMinMax(new Vector2(r.XMin, banner.YMax), r.Max));
        }

        _regions.Clear();
        _regions.AddRange(_split);

        void AddIfAny(Rect r)
        {
            if (r.Width > 1f && r.Height > 1f)
            {
                _split.Add(r);
            }
        }
    }

    /// <summary>The value of [lo, hi] nearest 0 (the middle when the range is empty).</summary>
    private static float Toward0(float lo, float hi) => lo > hi ? (lo + hi) * 0.5f : Math.Clamp(0f, lo, hi);
}
