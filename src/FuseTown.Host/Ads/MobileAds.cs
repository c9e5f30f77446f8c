using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>Entry point of the MobileAds network, forwarded to the running host's <see cref="AdNetworks"/>.</summary>
public static class MobileAds
{
    public static bool IsInitialized => AdNetworks.OfRunningHost(nameof(MobileAds))?.MobileAds.IsInitialized ?? false;

    /// <summary>Starts the network; <paramref name="onComplete"/> is called on a network thread once it is up.</summary>
    public static void Initialize(Action<InitializationStatus>? onComplete)
    {
        var networks = AdNetworks.OfRunningHost(nameof(MobileAds));
        if (networks is null)
        {
            Log.Warning("[MobileAds] no ad network service is running; Initialize ignored.");
            return;
        }

        networks.MobileAds.Initialize(onComplete);
    }
}
