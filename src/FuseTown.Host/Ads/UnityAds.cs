using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>Entry point of the UnityAds network, forwarded to the running host's <see cref="AdNetworks"/>.</summary>
public static class UnityAds
{
    public static bool IsInitialized => AdNetworks.OfRunningHost(nameof(UnityAds))?.UnityAds.IsInitialized ?? false;

    /// <summary>Hears of the placements' loads and shows from now on (see <see cref="IUnityAdsListener"/>).</summary>
    public static void AddListener(IUnityAdsListener listener)
    {
        if (Network("AddListener") is { } network)
        {
            network.AddListener(listener);
        }
    }

    public static void Initialize(string gameId, bool testMode)
    {
        if (Network("Initialize") is { } network)
        {
            network.Initialize(gameId, testMode);
        }
    }

    /// <summary>Whether the placement (the default one when none is named) can be shown now.</summary>
    public static bool IsReady(string? placementId = null) =>
        Network("a readiness test") is { } network && network.IsReady(placementId);

    /// <summary>Shows the placement (the default one when none is named); the result comes through the options.</summary>
    public static void Show(string? placementId = null, ShowOptions? options = null)
    {
        if (Network("Show") is { } network)
        {
            network.Show(placementId, options);
        }
    }

    private static UnityAdsNetwork? Network(string what)
    {
        var networks = AdNetworks.OfRunningHost(nameof(UnityAds));
        if (networks is null)
        {
            Log.Warning($"[{UnityAdsNetwork.Name}] no ad network service is running; {what} ignored.");
        }

        return networks?.UnityAds;
    }

    /// <summary>The network's one banner.</summary>
    public static class Banner
    {
        public static void SetPosition(BannerPosition position)
        {
            if (Network("banner position") is { } network)
            {
                network.SetBannerPosition(position);
            }
        }

        public static void Show(string placementId)
        {
            if (Network("banner show") is { } network)
            {
                network.ShowBanner(placementId);
            }
        }

        /// <summary>Hides the banner; with <paramref name="destroy"/> it is also dropped and loads again.</summary>
        public static void Hide(bool destroy = false)
        {
            if (Network("banner hide") is { } network)
            {
                network.HideBanner(destroy);
            }
        }
    }
}
