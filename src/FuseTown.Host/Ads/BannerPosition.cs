namespace FuseTown.Host.Ads;

/// <summary>Where a banner sits on the screen: the UnityAds banner API's names, used for both networks' banners.</summary>
public enum BannerPosition
{
    TopLeft,
    TopCenter,
    TopRight,
    BottomLeft,
    BottomCenter,
    BottomRight,
    Center,
}
