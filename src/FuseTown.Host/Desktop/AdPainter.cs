/*
 * Paints the ads that AdNetworks currently reports, working from snapshots, so it shows ad state
 * and never changes it. Draw runs once a frame: it rebuilds the list of banner rectangles, paints
 * each banner as a strip or a big card, then paints an open full-window ad over them. The
 * rectangles outlive the call, because OnBanner and BannerRects answer from the last Draw when
 * presses are tested and toasts are placed. Sizes in the drawing methods are ad units multiplied
 * by the scale s, while positions are window pixels.
 */
using System.Numerics;
using FuseTown.Host.Localization;
using FuseTown.Host.Ads;
using Raylib_cs;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using Color = FuseTown.Host.Objects.Color;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Draws the simulated networks' test ads in the window: banners at their anchors and sizes (scaled
/// like the canvases), and full-window interstitials and rewarded videos, which take every click
/// and key until closed (the interface's event system presses their close button). Each ad says it is a test ad and which network and unit served it.
/// </summary>
internal sealed class AdPainter
{
    private readonly Painter _p;
    private readonly TextPainter _text;
    private readonly IconPainter _icons;
    /// <summary>
    /// Reused every frame so that copying the snapshots needs no new list.
    /// </summary>
    private readonly List<BannerSnapshot> _banners = [];
    /// <summary>
    /// Handed out live through BannerRects, so a caller holding that list sees it change at the
    /// next Draw.
    /// </summary>
    private readonly List<Rect> _bannerRects = [];
    /// <summary>
    /// Holds "0" to "10", eleven entries indexed by their own value; the close countdown clamps to
    /// this range before indexing and so formats no text per frame.
    /// </summary>
    private static readonly string[] Digits = [.. Enumerable.Range(0, 11).Select(i => i.ToString(System.Globalization.CultureInfo.InvariantCulture))];
    private readonly GameHost _host;

    public AdPainter(Painter painter, TextPainter text, GameHost host)
    {
        _host = host;
        _p = painter;
        _text = text;
        _icons = new IconPainter(painter);
    }

    /// <summary>Whether a full-window ad is up (the game gets no input then).</summary>
    public bool FullWindowAdOpen => _host.GetService<AdNetworks>()?.OpenAd is not null;

    /// <summary>Whether a window point lies on a banner (presses there do not reach the game).</summary>
    /// <summary>The banners drawn last frame, in window pixels (y down).</summary>
    public IReadOnlyList<Rect> BannerRects => _bannerRects;

    /// <summary>
    /// Input is polled before the frame is drawn, so a press is tested against the banners the
    /// player was looking at, not those about to be drawn.
    /// </summary>
    public bool OnBanner(Vector2 p)
    {
        foreach (var r in _bannerRects)
        {
            if (r.Contains(p))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Window pixels per ad unit (see <see cref="BannerLayout"/>): ads grow with the window's narrower side.</summary>
    public static float ScaleFor(int w, int h) => BannerLayout.ScaleFor(w, h);

    /// <summary>
    /// The real time only moves the star pattern; countdowns come ready in the ad's snapshot.
    /// </summary>
    public void Draw(int w, int h, double realTime)
    {
        // The texts come from the host's language, which the drawing thread may not be bound to.
        using var bound = _host.Bind();
        // Cleared before the service check, so a host without ad networks leaves no stale
        // rectangles to swallow presses.
        _bannerRects.Clear();
        var ads = _host.GetService<AdNetworks>();
        if (ads == null)
        {
            return;
        }

        // The painter is shared with the interface, which may leave its own transform and opacity
        // set; the coordinates below are plain window pixels.
        _p.Transform = Matrix3x2.Identity;
        _p.Alpha = 1f;
        ads.CopyVisibleBanners(_banners);
        float s = ScaleFor(w, h);
        foreach (var b in _banners)
        {
            var r = BannerLayout.RectFor(b.Anchor, b.Width, b.Height, w, h);
            float x = r.X;
            float y = r.Y;
            float bw = r.Width;
            float bh = r.Height;
            _bannerRects.Add(new Rect(x, y, bw, bh));
            // The test uses the unscaled height, so the window's size never switches a banner's
            // layout: 50 units gives the strip, 250 the card.
            if (b.Height >= 200)
            {
                DrawBigBanner(b, x, y, bw, bh, s);
            }
            else
            {
                DrawBanner(b, x, y, bw, bh, s);
            }
        }

        // Comes after the banners because its opaque backdrop must cover them.
        if (ads.OpenAd is { } open)
        {
            DrawFullWindow(open, w, h, s, realTime);
        }
    }

    // Parsed once: parsing the hex text each frame cost a string per banner drawn.
    private static readonly Color RewardedBackdrop = Color.Hex("#101935");
    private static readonly Color InterstitialBackdrop = Color.Hex("#14204A");
    private static readonly Color CardEdge = Color.Hex("#FFE3B8");

    // Each network's colour is its own (SimulatedAdNetwork.Accent); an ad of a network the host does not run keeps the ink.
    private Color NetworkColor(string network) => _host.GetService<AdNetworks>()?.NetworkNamed(network)?.Accent ?? Palette.Ink;

    /// <summary>
    /// A coloured square as wide as the strip is high sits on the left, so text starts at x + h.
    /// The badge spans 6 to 48 units past the square, the title starts at 52, and its width leaves
    /// 4 units free on the right.
    /// </summary>
    private void DrawBanner(BannerSnapshot b, float x, float y, float w, float h, float s)
    {
        _p.Rect(x, y, w, h, Color.White);
        _p.Rect(x, y, h, h, NetworkColor(b.Network));
        _icons.Draw(Sprite.Star, x + (h * 0.2f), y + (h * 0.2f), h * 0.6f, h * 0.6f, Palette.SunnyYellow);
        Badge(x + h + (6 * s), y + (5 * s), s);
        _text.Draw(AdTexts.TestBanner, x + h + (52 * s), y + (4 * s), w - h - (56 * s), 20 * s, 15 * s, true, TextAnchor.MiddleLeft, false, true, 1, Palette.Ink, 0, default, false);
        _text.Draw(AdTexts.BannerUnit(b.Network, b.Unit), x + h + (6 * s), y + (26 * s), w - h - (10 * s), 18 * s, 11 * s, false, TextAnchor.MiddleLeft, false, true, 1, new Color(0.3f, 0.33f, 0.42f), 0, default, false);
        _p.Rect(x, y + h - s, w, s, new Color(0, 0, 0, 0.25f));
    }

    /// <summary>
    /// Rows are placed from the top, but the install button from the bottom. At 250 units high the
    /// description ends at 194 and the button starts at 204.
    /// </summary>
    private void DrawBigBanner(BannerSnapshot b, float x, float y, float w, float h, float s)
    {
        _p.SoftShadow(x, y + (4 * s), w, h, 8 * s, 10 * s, new Color(0, 0, 0, 0.25f));
        _p.RoundedRect(x, y, w, h, 8 * s, Color.White);
        // The card's own shape cut to its top 34 units, so the coloured header keeps the card's
        // rounded upper corners.
        _p.RoundedRectCut(x, y, w, h, 8 * s, NetworkColor(b.Network), NetworkColor(b.Network), x, x + w, y, y + (34 * s));
        Badge(x + (8 * s), y + (8 * s), s);
        _text.Draw(b.Network, x + (60 * s), y + (6 * s), w - (68 * s), 22 * s, 14 * s, true, TextAnchor.MiddleLeft, false, true, 1, Color.White, 0, default, false);
        _icons.Draw(Sprite.Trophy, x + (w * 0.5f) - (40 * s), y + (46 * s), 80 * s, 80 * s, Palette.SunnyYellow);
        _text.Draw(AdTexts.TestAd, x, y + (128 * s), w, 30 * s, 24 * s, true, TextAnchor.MiddleCenter, false, true, 1, Palette.Ink, 0, default, false);
        _text.Draw(AdTexts.MediumRectangle(b.Network, b.Unit), x + (10 * s), y + (160 * s), w - (20 * s), 34 * s, 11 * s, false, TextAnchor.MiddleCenter, true, true, 1, new Color(0.3f, 0.33f, 0.42f), 0, default, false);
        _p.RoundedRect(x + (w * 0.5f) - (60 * s), y + h - (46 * s), 120 * s, 34 * s, 17 * s, Palette.ParkGreen);
        _text.Draw(AdTexts.Install, x + (w * 0.5f) - (60 * s), y + h - (46 * s), 120 * s, 34 * s, 15 * s, true, TextAnchor.MiddleCenter, false, true, 1, Color.White, 0, default, false);
    }

    private void Badge(float x, float y, float s)
    {
        _p.RoundedRect(x, y, 42 * s, 18 * s, 4 * s, Palette.SunnyYellow);
        _text.Draw(AdTexts.TestBadge, x, y, 42 * s, 18 * s, 12 * s, true, TextAnchor.MiddleCenter, false, true, 1, Palette.Ink, 0, default, false);
    }

    private void DrawFullWindow(FullScreenAdSnapshot ad, int w, int h, float s, double realTime)
    {
        bool rewarded = ad.Kind == AdKind.Rewarded;
        _p.Rect(0, 0, w, h, rewarded ? RewardedBackdrop : InterstitialBackdrop);

        // A slowly drifting pattern of stars so the "video" visibly plays.
        float t = (float)(realTime % 60.0);
        for (int i = 0; i < 14; i++)
        {
            // Stars move right at 20 to 56 pixels a second, in five speeds chosen by i % 5. The
            // remainder wraps them from 60 pixels past the right edge to 60 before the left. With
            // w = 1280 and t = 10, star 3 is at 633 + 470 - 60 = 1043.
            float px = ((i * 211) + (t * (20 + (i % 5) * 9))) % (w + 120) - 60;
            // The Max guards the integer remainder, which would throw for a window of zero height.
            float py = ((i * 137) % Math.Max(h, 1)) + (MathF.Sin(t + i) * 12 * s);
            _icons.Draw(Sprite.Star, px, py, 40 * s, 40 * s, new Color(1, 0.8f, 0.3f, 0.12f));
        }

        // The card takes a share of the window up to a cap in ad units. At 1280x720 and a scale of
        // 1 both caps apply, giving 760x440 at (260, 140).
        float cw = MathF.Min(w * 0.8f, 760 * s);
        float ch = MathF.Min(h * 0.74f, 440 * s);
        float cx = (w - cw) * 0.5f;
        float cy = (h - ch) * 0.5f;
        _p.SoftShadow(cx, cy + (10 * s), cw, ch, 28 * s, 30 * s, new Color(0, 0, 0, 0.45f));
        _p.RoundedRect(cx, cy, cw, ch, 28 * s, Palette.Cream, CardEdge);
        _p.RoundedRect(cx + (cw * 0.5f) - (70 * s), cy + (22 * s), 140 * s, 36 * s, 18 * s, Palette.SunnyYellow);
        _text.Draw(AdTexts.TestAdBadge, cx + (cw * 0.5f) - (70 * s), cy + (22 * s), 140 * s, 36 * s, 22 * s, true, TextAnchor.MiddleCenter, false, true, 1, Palette.Ink, 0, default, false);
        _icons.Draw(rewarded ? Sprite.Video : Sprite.Star, cx + (cw * 0.5f) - (60 * s), cy + (72 * s), 120 * s, 120 * s, rewarded ? Palette.FuseOrange : Palette.SunnyYellow);
        string kind = AdTexts.Kind(rewarded);
        _text.Draw(kind, cx, cy + (200 * s), cw, 56 * s, 46 * s, true, TextAnchor.MiddleCenter, false, true, 1, Palette.NightNavy, 0, default, false);
        _text.Draw(AdTexts.ServedBy(ad.Network, ad.IsTestAd), cx, cy + (258 * s), cw, 30 * s, 22 * s, false, TextAnchor.MiddleCenter, false, true, 1, Palette.Ink, 0, default, false);
        _text.Draw(AdTexts.Unit(ad.Network, ad.Unit), cx + (20 * s), cy + (290 * s), cw - (40 * s), 26 * s, 17 * s, false, TextAnchor.MiddleCenter, false, true, 1, new Color(0.3f, 0.33f, 0.42f), 0, default, false);

        if (rewarded)
        {
            float left = (float)Math.Max(ad.CountdownSecondsLeft, 0);
            // Runs from 0 at the full countdown to 1 when no time is left; with a quarter
            // remaining the bar is 0.75 full.
            float done = 1f - Math.Clamp(left / (float)AdNetworks.RewardedCountdownSeconds, 0f, 1f);
            float bx = cx + (cw * 0.15f);
            float bw = cw * 0.7f;
            float by = cy + ch - (92 * s);
            _p.RoundedRect(bx, by, bw, 22 * s, 11 * s, new Color(0.11f, 0.17f, 0.33f, 0.18f));
            // Redraws the whole bar shape but cuts it at the progress point, so the left end stays
            // round at any length.
            _p.RoundedRectCut(bx, by, bw, 22 * s, 11 * s, Palette.FuseOrange, Palette.FuseOrange, bx, bx + (bw * done), by, by + (22 * s));
            // The snapshot's earned flag picks the text, not the countdown. Seconds round up, so
            // 4.2 left reads as 5 and 0 appears only once the time is gone.
            string line = ad.RewardEarned ? AdTexts.RewardEarned : AdTexts.RewardIn(Math.Clamp((int)Math.Ceiling(left), 0, 10));
            _text.Draw(line, cx, by + (28 * s), cw, 34 * s, 24 * s, true, TextAnchor.MiddleCenter, false, true, 1, ad.RewardEarned ? Palette.ParkGreen : Palette.NightNavy, 0, default, false);
        }

        else
        {
            string hint = AdTexts.CloseHint(ad.CloseAllowed);
            _text.Draw(hint, cx, cy + ch - (80 * s), cw, 34 * s, 22 * s, true, TextAnchor.MiddleCenter, false, true, 1, Palette.NightNavy, 0, default, false);
        }

        // The same rectangle serves both states, so the cross appears exactly where the countdown
        // stood.
        var close = CloseButton(w, h);
        var c = close.Center;
        if (ad.CloseAllowed)
        {
            _p.Circle(c + new Vector2(0, 3 * s), close.Width * 0.5f, new Color(0, 0, 0, 0.35f));
            _p.Circle(c, close.Width * 0.5f, Palette.CrackerRed);
            _icons.Draw(Sprite.Close, close.X + (close.Width * 0.2f), close.Y + (close.Height * 0.2f), close.Width * 0.6f, close.Height * 0.6f, Color.White);
        }
        else
        {
            _p.Circle(c, close.Width * 0.5f, new Color(1, 1, 1, 0.18f));
            float wait = (float)Math.Max(ad.SecondsUntilCloseAllowed, 0);
            // Rounded up, so 0.3 seconds still shows 1; waits above 10 show 10, the last entry in
            // Digits.
            _text.Draw(Digits[Math.Clamp((int)Math.Ceiling(wait), 0, 10)], close.X, close.Y, close.Width, close.Height, close.Height * 0.55f, true, TextAnchor.MiddleCenter, false, true, 1, Color.White, 0, default, false);
        }
    }

    /// <summary>
    /// The runner also asks for this rectangle when it records a frame's interface, so both get the
    /// button's place from one layout.
    /// </summary>
    internal static Rect CloseButton(int w, int h) => FullScreenAdLayout.CloseButton(w, h);
}
