/*
 * Drives one ad unit's full-screen ad through its stages, with the host's Gate guarding both the
 * stage and the load generation. Load picks a fill answer and hands it to the network with a
 * generation number, and CompleteLoadLocked later turns that answer into Loaded or Failed. Show
 * claims the host's single open-ad slot with this object as owner, and the host calls back through
 * IFullScreenAdOwner when a reward is earned or the ad closes. Stage changes are mirrored to the
 * network's source state and the trace, while events are posted through the network instead of
 * being raised under the lock. After a close, a new Load is needed before the next Show.
 */
using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>
/// A full-screen ad of a unit network (MobileAds' interstitials and rewarded videos) for one ad unit: load
/// it, ask whether it is loaded, show it once. Its events come on a network thread, never the caller's.
/// </summary>
public abstract class FullScreenAd : ILoadTarget, IFullScreenAdOwner
{
    private readonly UnitAdNetwork? _network;
    private Stage _stage;
    /// <summary>
    /// Number of the latest accepted load; a completion carrying an older number is ignored.
    /// </summary>
    private int _generation;

    /// <summary>An ad of <paramref name="network"/>; one made with none (no host service) warns and does nothing.</summary>
    private protected FullScreenAd(UnitAdNetwork? network, string? adUnitId)
    {
        _network = network;
        AdUnitId = adUnitId ?? "";
        IsTestAd = network?.IsTestUnit(adUnitId) ?? MobileAdsNetwork.IsTestAdUnit(adUnitId);
        if (network is null)
        {
            // Subject reads the abstract Kind while the base constructor is still running, so an
            // override must not depend on state set in a derived constructor. AdUnitId has to be
            // assigned before this point for the same reason.
            MobileAdsNetwork.WarnNoService($"creating {Subject}");
        }
    }

    public event AdEventHandler<EventArgs>? Loaded;

    public event AdEventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event AdEventHandler<EventArgs>? Opening;

    public event AdEventHandler<EventArgs>? Closed;

    private enum Stage
    {
        New,
        Loading,
        Loaded,
        Failed,
        Showing,
        Closed,
    }

    public string AdUnitId { get; }

    public bool IsTestAd { get; }

    public AdSourceState State
    {
        get
        {
            if (_network is null)
            {
                return AdSourceState.Idle;
            }

            lock (_network.Host.Gate)
            {
                // New and Closed both read as Idle: in either case nothing is loaded and a Load is
                // what comes next.
                return _stage switch
                {
                    Stage.Loading => AdSourceState.Loading,
                    Stage.Loaded => AdSourceState.Ready,
                    Stage.Failed => AdSourceState.Failed,
                    Stage.Showing => AdSourceState.Showing,
                    _ => AdSourceState.Idle,
                };
            }
        }
    }

    private protected abstract AdKind Kind { get; }

    private protected UnitAdNetwork? Network => _network;

    private protected string Subject => $"{AdNames.KindName(Kind)} {AdNames.Unit(AdUnitId)}";

    /// <summary>Starts a load; Loaded or FailedToLoad follows after the unit's delay. A new load replaces one still running.</summary>
    public void Load(AdRequest request)
    {
        if (_network is null)
        {
            MobileAdsNetwork.WarnNoService($"load of {Subject}");
            return;
        }

        lock (_network.Host.Gate)
        {
            AdFill fill;
            if (request is null)
            {
                Log.Warning($"[{_network.NetworkName}] load of {Subject} has no ad request; it fails.");
                // Bad input becomes a failing fill instead of an exception, so the caller hears of
                // it through FailedToLoad like any other failed load.
                fill = AdFill.Failing(0, "Invalid request");
            }
            else if (AdUnitId.Length == 0)
            {
                Log.Warning($"[{_network.NetworkName}] load of a {AdNames.KindName(Kind)} has no ad unit id; it fails.");
                fill = AdFill.Failing(0, "Invalid ad unit id");
            }
            else
            {
                fill = _network.FillForLocked(AdUnitId);
            }

            // Reloading now would move the stage away from Showing while the host still has this
            // ad open.
            if (_stage == Stage.Showing)
            {
                _network.Host.TraceLocked(_network.NetworkName, "load", Subject, "refused (it is showing)");
                return;
            }

            // Loading again from Loaded gives up the ad that was ready. If a second Load follows
            // while the first is running, the generation goes from 1 to 2, and the completion for
            // 1 then changes nothing and raises no event.
            _generation++;
            _stage = Stage.Loading;
            _network.SetSourceStateLocked(Kind, AdUnitId, AdSourceState.Loading);
            _network.Host.TraceLocked(_network.NetworkName, "load", Subject, "started");
            _network.ScheduleLoadLocked(this, _generation, fill);
        }
    }

    /// <summary>True when a filled ad waits to be shown. A shown ad is used up.</summary>
    public bool IsLoaded()
    {
        if (_network is null)
        {
            MobileAdsNetwork.WarnNoService($"readiness test of {Subject}");
            return false;
        }

        lock (_network.Host.Gate)
        {
            // Each call adds a trace record, which reading State does not.
            bool loaded = _stage == Stage.Loaded;
            _network.Host.TraceLocked(_network.NetworkName, "is loaded", Subject, loaded ? "true" : "false");
            return loaded;
        }
    }

    /// <summary>Puts the loaded ad on screen until the player closes it.</summary>
    public void Show()
    {
        if (_network is null)
        {
            MobileAdsNetwork.WarnNoService($"show of {Subject}");
            return;
        }

        lock (_network.Host.Gate)
        {
            var host = _network.Host;
            if (_stage != Stage.Loaded)
            {
                host.TraceLocked(_network.NetworkName, "show", Subject, "failed (not loaded)");
                OnShowFailedLocked("Ad not loaded");
                return;
            }

            // The slot is shared by all networks of the host. On refusal the stage stays Loaded,
            // so the same ad can be shown once the other one has closed.
            if (!host.TryOpenLocked(Kind, _network, AdUnitId, IsTestAd, this))
            {
                host.TraceLocked(_network.NetworkName, "show", Subject, "failed (another ad is open)");
                OnShowFailedLocked("Another ad is open");
                return;
            }

            _stage = Stage.Showing;
            _network.SetSourceStateLocked(Kind, AdUnitId, AdSourceState.Showing);
            host.TraceLocked(_network.NetworkName, "show", Subject, "shown");
            // The event's handlers are looked up when the posted action runs, not here, so one
            // added in between is still called.
            _network.Post(() => Opening?.Invoke(this, EventArgs.Empty));
        }
    }

    /// <summary>
    /// Called with Gate held. The stage test also drops a repeated completion of the same
    /// generation, because the first one has already left Loading.
    /// </summary>
    void ILoadTarget.CompleteLoadLocked(int generation, AdFill fill)
    {
        if (_network is null || generation != _generation || _stage != Stage.Loading)
        {
            return;
        }

        if (fill.Fills)
        {
            _stage = Stage.Loaded;
            _network.SetSourceStateLocked(Kind, AdUnitId, AdSourceState.Ready);
            _network.Host.TraceLocked(_network.NetworkName, "load", Subject, "filled");
            _network.Post(() => Loaded?.Invoke(this, EventArgs.Empty));
        }
        else
        {
            _stage = Stage.Failed;
            _network.SetSourceStateLocked(Kind, AdUnitId, AdSourceState.Failed);
            _network.Host.TraceLocked(_network.NetworkName, "load", Subject, $"failed ({fill.FailureMessage})");
            var args = new AdFailedToLoadEventArgs(fill.FailureMessage);
            _network.Post(() => FailedToLoad?.Invoke(this, args));
        }
    }

    string IFullScreenAdOwner.TraceSubject => Subject;

    void IFullScreenAdOwner.OnRewardEarnedLocked() => OnRewardEarnedLocked();

    /// <summary>
    /// The host has emptied its open-ad slot before this call. watched is true for an interstitial
    /// closed by its button and for a video whose reward was earned; a skipped interstitial gets
    /// false.
    /// </summary>
    void IFullScreenAdOwner.OnClosedLocked(bool watched, string how)
    {
        if (_network is null)
        {
            return;
        }

        _stage = Stage.Closed;
        _network.SetSourceStateLocked(Kind, AdUnitId, AdSourceState.Idle);
        _network.Host.TraceLocked(_network.NetworkName, "close", Subject, CloseAnswer(watched, how));
        _network.Post(() => Closed?.Invoke(this, EventArgs.Empty));
    }

    private protected virtual string CloseAnswer(bool watched, string how) => how;

    /// <summary>
    /// Runs with Gate held and with the stage unchanged, so an override should post its event
    /// through Network instead of calling game code directly.
    /// </summary>
    private protected virtual void OnShowFailedLocked(string message)
    {
    }

    private protected virtual void OnRewardEarnedLocked()
    {
    }
}
