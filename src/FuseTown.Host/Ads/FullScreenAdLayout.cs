using FuseTown.Host.Ui;

namespace FuseTown.Host.Ads;

/// <summary>Where a full-window ad's close button sits, for the painter that draws it and the event system that presses it.</summary>
public static class FullScreenAdLayout
{
    /// <summary>The close button in window pixels (origin top-left, y down): the top-right corner, scaled like the banners.</summary>
    public static Rect CloseButton(int w, int h)
    {
        float s = BannerLayout.ScaleFor(w, h);
        float d = 56 * s;
        return new Rect(w - d - (20 * s), 20 * s, d, d);
    }
}
