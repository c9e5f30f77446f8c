namespace FuseTown.Host.Ads;

/// <summary>The kinds of advertisement the simulated networks serve.</summary>
public enum AdKind
{
    Interstitial,
    Rewarded,
    Banner,
}
