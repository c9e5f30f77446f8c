namespace FuseTown.Host.Ads;

/// <summary>Where a MobileAds banner view sits.</summary>
public enum AdPosition
{
    TopLeft,
    Top,
    TopRight,
    BottomLeft,
    Bottom,
    BottomRight,
    Center,
}
