using FuseTown.Host.Ui;

namespace FuseTown.Host.Ads;

/// <summary>
/// Where a banner lands in the window, in pixels (origin top-left, y down). Banners keep their share of
/// the narrower side of a 1280x720 reference: in a window squarer or taller than the reference they
/// shrink with its width, so they stay in the corners and never reach the panels the game centres.
/// </summary>
internal static class BannerLayout
{
    /// <summary>Window pixels per banner unit.</summary>
    public static float ScaleFor(int w, int h) => w <= 0 || h <= 0 ? 1f : MathF.Min(w / 1280f, h / 720f);

    public static Rect RectFor(BannerPosition anchor, int width, int height, int w, int h)
    {
        float s = ScaleFor(w, h);
        float bw = width * s;
        float bh = height * s;
        var (x, y) = anchor switch
        {
            BannerPosition.TopLeft => (0f, 0f),
            BannerPosition.TopCenter => ((w - bw) * 0.5f, 0f),
            BannerPosition.TopRight => (w - bw, 0f),
            BannerPosition.BottomLeft => (0f, h - bh),
            BannerPosition.BottomCenter => ((w - bw) * 0.5f, h - bh),
            BannerPosition.BottomRight => (w - bw, h - bh),
            _ => ((w - bw) * 0.5f, (h - bh) * 0.5f),
        };
        return new Rect(x, y, bw, bh);
    }
}
