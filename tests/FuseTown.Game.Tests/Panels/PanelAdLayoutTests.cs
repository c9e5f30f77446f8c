using FuseTown.Host.Ads;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Panels;

/// <summary>The banners shown with the gameplay panels keep off their titles and buttons at any window shape.</summary>
public sealed class PanelAdLayoutTests
{
    // The big banner (300x250, top left) comes with the pause, win and fail panels; the gameplay banner
    // (320x50, bottom centre) stays up under them.
    private static readonly (BannerPosition Anchor, int W, int H)[] Banners = [(BannerPosition.TopLeft, 300, 250), (BannerPosition.BottomCenter, 320, 50)];

    [Theory]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    [InlineData(1366, 768)]
    [InlineData(1280, 800)]
    [InlineData(1024, 768)]
    [InlineData(800, 720)]
    [InlineData(720, 900)]
    [InlineData(2560, 1080)]
    [InlineData(480, 270)]
    public void No_banner_covers_a_panels_title_or_buttons(int w, int h)
    {
        using var rig = new PanelRig().Play();
        ScreenState.For(rig.Game.Host).SetSize(w, h);
        rig.Panels.OpenPausePanel();
        Check(rig, PanelRig.PausePanel, w, h);
        rig.Panels.ClosePausePanel();
        rig.Panels.OpenWinPanel();
        Check(rig, PanelRig.WinPanel, w, h);
        rig.Find(PanelRig.WinPanel).SetActive(false);
        rig.Panels.OpenFailedPanel();
        Check(rig, PanelRig.FailedPanel, w, h);
    }

    private static void Check(PanelRig rig, string panel, int w, int h)
    {
        var frame = rig.Find(panel + "/Frame");
        var parts = frame.GetComponentsInChildren<RectTransform>()
            .Where(r => r.SceneObject.Name == "Title" || r.SceneObject.Name.EndsWith("Btn", StringComparison.Ordinal))
            .ToList();
        Assert.Contains(parts, p => p.SceneObject.Name == "Title");
        foreach (var (anchor, bw, bh) in Banners)
        {
            var top = BannerLayout.RectFor(anchor, bw, bh, w, h);

            // Widget rectangles are bottom-up.
            var banner = new Rect(top.X, h - top.Y - top.Height, top.Width, top.Height);
            foreach (var part in parts)
            {
                var r = part.PixelRect;
                bool overlap = r.XMin < banner.XMax && banner.XMin < r.XMax && r.YMin < banner.YMax && banner.YMin < r.YMax;
                Assert.False(overlap, $"{w}x{h}: the {anchor} banner {banner} covers {part.SceneObject.Path} at {r}");
            }
        }
    }
}
