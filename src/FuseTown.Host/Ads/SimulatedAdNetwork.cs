using FuseTown.Host.Objects;

namespace FuseTown.Host.Ads;

/// <summary>
/// One simulated ad network in <see cref="AdNetworks"/>: what the host ticks each frame, what the window
/// draws (its banners, the colour and label of its ads) and what the overlay lists. Everything it holds
/// is guarded by the networks' gate.
/// </summary>
public abstract class SimulatedAdNetwork
{
    private protected SimulatedAdNetwork(AdNetworks host, string name, Color accent)
    {
        Host = host;
        NetworkName = name;
        Accent = accent;
    }

    public AdNetworks Host { get; }

    /// <summary>The network's name in the trace, the log and on its ads.</summary>
    public string NetworkName { get; }

    /// <summary>The colour the window gives this network's ads (banner tile, big banner's header).</summary>
    public Color Accent { get; }

    /// <summary>The network's events, raised on the thread pool in the order things happened.</summary>
    internal void Post(Action raise) => Host.Dispatcher.Post(NetworkName, raise);

    /// <summary>Advances to <paramref name="now"/>: finishes due loads and raises their events.</summary>
    internal abstract void AdvanceLocked(double now);

    /// <summary>Adds the banners on screen now; a network without banners adds none.</summary>
    internal virtual void CopyVisibleBannersLocked(List<BannerSnapshot> into)
    {
    }

    internal abstract void CopySourcesLocked(List<AdSourceStatus> into);
}
