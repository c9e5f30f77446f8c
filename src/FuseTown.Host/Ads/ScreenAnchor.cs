namespace FuseTown.Host.Ads;

/// <summary>Where a banner sits on the screen, the same vocabulary for both networks.</summary>
public enum ScreenAnchor
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}
