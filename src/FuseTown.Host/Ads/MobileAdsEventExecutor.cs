using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>The MobileAds main-thread executor, forwarded to the running host's <see cref="AdNetworks"/>.</summary>
public static class MobileAdsEventExecutor
{
    /// <summary>Thread-safe: <paramref name="action"/> runs on the main thread during the next frame.</summary>
    public static void ExecuteInUpdate(Action action)
    {
        var networks = AdNetworks.OfRunningHost(nameof(MobileAdsEventExecutor));
        if (networks is null)
        {
            Log.Warning("[MobileAds] no ad network service is running; an action for the main thread was dropped.");
            return;
        }

        networks.Executor.ExecuteInUpdate(action);
    }
}
