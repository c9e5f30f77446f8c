/*
 * Keeps one banner's load stage, shown flag, position and destroyed flag, and turns the game's
 * calls into state changes, trace entries and posted events. LoadAd picks a fill and schedules it
 * with the network; when it falls due, the network calls CompleteLoadLocked, which settles the
 * stage and posts Loaded or FailedToLoad. State changes happen under the host's gate, which
 * members ending in Locked expect their caller to hold. The network reads IsVisibleLocked,
 * AnchorLocked and StateLocked when it builds its snapshots. A view made without a network keeps
 * its constructor values, and calls on it at most log a warning.
 */
using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>
/// A MobileAds banner view for one ad unit, size and position. It appears once loaded unless hidden;
/// show, hide and move act on the same view for as long as it lives.
/// </summary>
public sealed class BannerView : ILoadTarget
{
    private readonly MobileAdsNetwork? _network;
    private LoadStage _stage;
    /// <summary>
    /// Number of the latest load. A second LoadAd before the first answers raises it from 1 to 2,
    /// so the answer carrying 1 no longer matches and is dropped.
    /// </summary>
    private int _generation;
    /// <summary>
    /// Kept apart from the load stage: a Hide before the load answers survives it, and the banner
    /// then fills without appearing.
    /// </summary>
    private bool _shown = true;
    private bool _destroyed;
    private AdPosition _position;

    /// <summary>A banner view of the running network (the running host's <see cref="AdNetworks"/>).</summary>
    public BannerView(string adUnitId, AdSize size, AdPosition position)
        : this(AdNetworks.OfRunningHost(nameof(BannerView))?.MobileAds, adUnitId, size, position)
    {
    }

    public BannerView(MobileAdsNetwork? network, string adUnitId, AdSize size, AdPosition position)
    {
        _network = network;
        AdUnitId = adUnitId ?? "";
        Size = size;
        _position = position;
        IsTestAd = MobileAdsNetwork.IsTestAdUnit(adUnitId);
        if (network is null)
        {
            MobileAdsNetwork.WarnNoService($"creating banner {AdNames.Unit(AdUnitId)}");
            return;
        }

        // Registering lists the view with the network at once, still in stage New, so it is
        // reported as Idle before its first load.
        lock (network.Host.Gate)
        {
            network.AddBannerLocked(this);
            network.Host.TraceLocked(MobileAdsNetwork.Name, "create", Subject, $"{size} at {position}");
        }
    }

    public event AdEventHandler<EventArgs>? Loaded;

    public event AdEventHandler<AdFailedToLoadEventArgs>? FailedToLoad;

    public event AdEventHandler<EventArgs>? Opening;

    public event AdEventHandler<EventArgs>? Closed;

    private enum LoadStage
    {
        New,
        Loading,
        Loaded,
        Failed,
    }

    public string AdUnitId { get; }

    public AdSize Size { get; }

    public bool IsTestAd { get; }

    public AdPosition Position
    {
        get
        {
            if (_network is null)
            {
                return _position;
            }

            lock (_network.Host.Gate)
            {
                return _position;
            }
        }
    }

    /// <summary>Loaded, not hidden and not destroyed: on screen.</summary>
    public bool IsVisible
    {
        get
        {
            if (_network is null)
            {
                return false;
            }

            lock (_network.Host.Gate)
            {
                return IsVisibleLocked;
            }
        }
    }

    /// <summary>
    /// Loading again moves the stage off Loaded, so a banner on screen leaves it until the new load
    /// fills.
    /// </summary>
    internal bool IsVisibleLocked => _stage == LoadStage.Loaded && _shown && !_destroyed;

    /// <summary>
    /// Top becomes TopCenter. The fallback arm gives BottomCenter to all values not listed, so an
    /// undefined number passed to the constructor still gets an anchor.
    /// </summary>
    internal BannerPosition AnchorLocked => _position switch
    {
        AdPosition.TopLeft => BannerPosition.TopLeft,
        AdPosition.Top => BannerPosition.TopCenter,
        AdPosition.TopRight => BannerPosition.TopRight,
        AdPosition.BottomLeft => BannerPosition.BottomLeft,
        AdPosition.BottomRight => BannerPosition.BottomRight,
        AdPosition.Center => BannerPosition.Center,
        _ => BannerPosition.BottomCenter,
    };

    /// <summary>
    /// Loaded splits on the shown flag: a filled but hidden banner is Ready, not Showing. The
    /// destroyed flag is not consulted, since Destroy takes the view out of the list from which the
    /// network reports states.
    /// </summary>
    internal AdSourceState StateLocked => _stage switch
    {
        LoadStage.Loading => AdSourceState.Loading,
        LoadStage.Failed => AdSourceState.Failed,
        LoadStage.Loaded => _shown ? AdSourceState.Showing : AdSourceState.Ready,
        _ => AdSourceState.Idle,
    };

    private string Subject => $"banner {AdNames.Unit(AdUnitId)}";

    public void LoadAd(AdRequest request)
    {
        if (_network is null)
        {
            MobileAdsNetwork.WarnNoService($"load of {Subject}");
            return;
        }

        lock (_network.Host.Gate)
        {
            if (_destroyed)
            {
                _network.Host.TraceLocked(MobileAdsNetwork.Name, "load", Subject, "refused (destroyed)");
                return;
            }

            // Bad input does not throw: it gets a failing fill that takes the same scheduled path
            // as a good one, so the caller learns of it through FailedToLoad. The tests run in
            // order and the first match decides the message.
            AdFill fill;
            if (request is null)
            {
                Log.Warning($"[{MobileAdsNetwork.Name}] load of {Subject} has no ad request; it fails.");
                fill = AdFill.Failing(0, "Invalid request");
            }
            else if (AdUnitId.Length == 0)
            {
                Log.Warning($"[{MobileAdsNetwork.Name}] load of a banner has no ad unit id; it fails.");
                fill = AdFill.Failing(0, "Invalid ad unit id");
            }
            else if (!Size.IsValid)
            {
                Log.Warning($"[{MobileAdsNetwork.Name}] {Subject} has the size {Size}; it fails to load.");
                fill = AdFill.Failing(0, "Invalid ad size");
            }
            else
            {
                fill = _network.FillForLocked(AdUnitId);
            }

            // Raised before scheduling, so the pending load carries the new number and earlier
            // ones turn stale. The shown flag is left alone, so a hidden banner stays hidden
            // through a reload.
            _generation++;
            _stage = LoadStage.Loading;
            _network.Host.Changed();
            _network.Host.TraceLocked(MobileAdsNetwork.Name, "load", Subject, "started");
            _network.ScheduleLoadLocked(this, _generation, fill);
        }
    }

    public void Show() => SetShown(true);

    public void Hide() => SetShown(false);

    public void SetPosition(AdPosition position)
    {
        if (_network is null)
        {
            MobileAdsNetwork.WarnNoService($"moving {Subject}");
            return;
        }

        lock (_network.Host.Gate)
        {
            if (!Enum.IsDefined(position))
            {
                Log.Warning($"[{MobileAdsNetwork.Name}] {Subject} cannot move to position {(int)position}; it stays at {_position}.");
                return;
            }

            _position = position;
            _network.Host.Changed();
            _network.Host.TraceLocked(MobileAdsNetwork.Name, "position", Subject, position.ToString());
        }
    }

    /// <summary>Removes the view for good; later calls on it do nothing.</summary>
    public void Destroy()
    {
        if (_network is null)
        {
            return;
        }

        lock (_network.Host.Gate)
        {
            if (_destroyed)
            {
                return;
            }

            // The flag is never reset. A load still pending is not cancelled: its answer reaches
            // CompleteLoadLocked and is dropped there. RemoveBannerLocked signals the change, so
            // there is no Changed call here.
            _destroyed = true;
            _network.RemoveBannerLocked(this);
            _network.Host.TraceLocked(MobileAdsNetwork.Name, "destroy", Subject, "destroyed");
        }
    }

    /// <summary>The player tapped the banner: it opens its page, and the player comes back.</summary>
    public void Click()
    {
        if (_network is null)
        {
            return;
        }

        lock (_network.Host.Gate)
        {
            if (!IsVisibleLocked)
            {
                return;
            }

            _network.Host.TraceLocked(MobileAdsNetwork.Name, "click", Subject, "opened and closed");
            // Posted, not invoked, so handlers do not run inside this lock. The event is read when
            // the posted action runs, so a handler subscribed before then is called too.
            _network.Post(() => Opening?.Invoke(this, EventArgs.Empty));
            _network.Post(() => Closed?.Invoke(this, EventArgs.Empty));
        }
    }

    void ILoadTarget.CompleteLoadLocked(int generation, AdFill fill)
    {
        // Drops answers that no longer apply: the view is destroyed, a newer LoadAd has raised the
        // generation, or this load was already answered.
        if (_network is null || _destroyed || generation != _generation || _stage != LoadStage.Loading)
        {
            return;
        }

        _network.Host.Changed();
        if (fill.Fills)
        {
            _stage = LoadStage.Loaded;
            _network.Host.TraceLocked(MobileAdsNetwork.Name, "load", Subject, _shown ? "filled (on screen)" : "filled (hidden)");
            _network.Post(() => Loaded?.Invoke(this, EventArgs.Empty));
        }
        else
        {
            _stage = LoadStage.Failed;
            _network.Host.TraceLocked(MobileAdsNetwork.Name, "load", Subject, $"failed ({fill.FailureMessage})");
            var args = new AdFailedToLoadEventArgs(fill.FailureMessage);
            _network.Post(() => FailedToLoad?.Invoke(this, args));
        }
    }

    private void SetShown(bool shown)
    {
        string verb = shown ? "show" : "hide";
        if (_network is null)
        {
            MobileAdsNetwork.WarnNoService($"{verb} of {Subject}");
            return;
        }

        lock (_network.Host.Gate)
        {
            if (_destroyed)
            {
                _network.Host.TraceLocked(MobileAdsNetwork.Name, verb, Subject, "refused (destroyed)");
                return;
            }

            _shown = shown;
            _network.Host.Changed();
            // Only the trace wording depends on the stage; the flag is stored in each case. Show
            // after a failed load therefore still lets the banner appear when a later load fills.
            string answer = !shown ? "hidden" : _stage switch
            {
                LoadStage.Loaded => "shown",
                LoadStage.Failed => "not shown (its load failed)",
                _ => "shown once loaded",
            };
            _network.Host.TraceLocked(MobileAdsNetwork.Name, verb, Subject, answer);
        }
    }
}
