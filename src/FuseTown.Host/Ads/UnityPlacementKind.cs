namespace FuseTown.Host.Ads;

/// <summary>What a UnityAds placement serves.</summary>
public enum UnityPlacementKind
{
    Interstitial,
    Rewarded,
    Banner,
}
