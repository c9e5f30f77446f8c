namespace FuseTown.Host.Ads;

/// <summary>An interstitial of a unit network (MobileAds'): full screen, closable after a short while.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    /// <summary>An interstitial of the running network (the running host's <see cref="AdNetworks"/>).</summary>
    public InterstitialAd(string adUnitId)
        : this(AdNetworks.OfRunningHost(nameof(InterstitialAd))?.MobileAds, adUnitId)
    {
    }

    public InterstitialAd(UnitAdNetwork? network, string adUnitId)
        : base(network, adUnitId)
    {
    }

    private protected override AdKind Kind => AdKind.Interstitial;
}
