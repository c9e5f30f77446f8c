using FuseTown.Host.Ads;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Android;

/// <summary>
/// Where the notice sits, in window pixels (origin top-left, y down), for the window that draws it and the
/// tests that keep it clear of the screens: a pill along the bottom edge, sized like the interface (no larger than the banners), below
/// the bottom row of buttons the screens keep 100 units up, and beside the banners there.
/// </summary>
public static class ToastLayout
{
    private const float Height = 60f;
    private const float Edge = 4f;
    private const float Gap = 10f;

    /// <summary>The height of the bottom edge's band the notice can take, in window pixels (y down from its top to the bottom).</summary>
    public static float BandHeight(int w, int h, float scale) => (Height + Edge) * Scale(w, h, scale);

    /// <summary>
    /// The pill for a text <paramref name="textWidth"/> pixels wide (infinite: the widest it gets), at
    /// <paramref name="scale"/> window pixels per interface unit, with the banners on screen (window pixels, y down).
    /// </summary>
    public static Rect For(int w, int h, float textWidth, float scale, IReadOnlyList<Rect> banners)
    {
        ArgumentNullException.ThrowIfNull(banners);
        float s = Scale(w, h, scale);
        float th = Height * s;
        float y = h - th - (Edge * s);

        // The widest stretch of the bottom edge that no banner takes.
        float lo = Gap * s;
        float hi = w - (Gap * s);
        float bestLo = lo;
        float bestHi = hi;
        float best = -1f;
        var cuts = banners.Where(b => b.YMax > y && b.Y < y + th).OrderBy(b => b.X).ToList();
        float from = lo;
        foreach (var b in cuts.Append(new Rect(hi + (Gap * s), 0, 0, 0)))
        {
            float to = MathF.Min(hi, b.X - (Gap * s));
            if (to - from > best)
            {
                best = to - from;
                bestLo = from;
                bestHi = to;
            }

            from = MathF.Max(from, b.XMax + (Gap * s));
        }

        float tw = MathF.Max(0f, MathF.Min(bestHi - bestLo, textWidth + (80 * s)));
        float x = Math.Clamp((w - tw) * 0.5f, bestLo, MathF.Max(bestLo, bestHi - tw));
        return new Rect(x, y, tw, th);
    }

    // Never larger than the banners: a screen fitted to its banners can be drawn smaller than its canvas.
    private static float Scale(int w, int h, float scale) => MathF.Min(scale > 0f && float.IsFinite(scale) ? scale : 1f, BannerLayout.ScaleFor(w, h));
}
