/*
 * Runs each placement through a cycle of states: idle until Initialize, then loading, then ready
 * or failed, then showing, and loading again after a full-screen close. StartLoadLocked begins a
 * load and AdvanceLocked answers it once its due time has come. Show hands a ShownAd to the host,
 * which reports the close back through it. Listener events go out through the host's dispatcher,
 * while show results go through its main-thread executor. The host's gate guards all mutable
 * state, and methods ending in Locked expect it to be held.
 */
using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>
/// The simulated UnityAds network: named placements become ready a delay of real time after Initialize
/// (and again after each show), one banner is positioned, shown and hidden through the network, and
/// show results come back on the main thread during the next frame.
/// </summary>
public sealed class UnityAdsNetwork : SimulatedAdNetwork
{
    public const string Name = "UnityAds";

    /// <summary>The placement used when none is named.</summary>
    public const string DefaultPlacementId = "video";

    public const string RewardedVideoPlacementId = "rewardedVideo";

    public const string BannerPlacementId = "bannerPlacement";

    public const int BannerWidth = 320;

    public const int BannerHeight = 50;

    private readonly AdNetworks _host;
    private readonly Dictionary<string, Placement> _placements = new(StringComparer.Ordinal);
    /// <summary>
    /// The same placements as the dictionary, in the order they were defined, so that loads, their
    /// events and the overlay rows come in a stable order.
    /// </summary>
    private readonly List<Placement> _order = [];
    private readonly FillRules _fills;
    private readonly List<IUnityAdsListener> _listeners = [];
    private bool _initialized;
    private string _gameId = "";
    private bool _testMode;
    /// <summary>
    /// How many placements are in the Loading state. It must change together with that state,
    /// because AdvanceLocked does nothing while it is 0.
    /// </summary>
    private int _loading;
    private BannerPosition _bannerPosition = BannerPosition.BottomCenter;
    /// <summary>
    /// The banner on screen, or null. While set through ShowBanner, its placement is in the Showing
    /// state, and hiding or replacing it puts that state back to Ready.
    /// </summary>
    private Placement? _bannerShown;

    internal UnityAdsNetwork(AdNetworks host)
        : base(host, Name, Ui.Palette.Ink)
    {
        // Has to be assigned before the placements are defined, since DefineLocked reports the
        // change through it.
        _host = host;
        _fills = new FillRules(Name, host.Gate);
        lock (host.Gate)
        {
            DefineLocked(DefaultPlacementId, UnityPlacementKind.Interstitial);
            DefineLocked(RewardedVideoPlacementId, UnityPlacementKind.Rewarded);
            DefineLocked(BannerPlacementId, UnityPlacementKind.Banner);
        }
    }

    public bool IsInitialized
    {
        get
        {
            lock (_host.Gate)
            {
                return _initialized;
            }
        }
    }

    public string GameId
    {
        get
        {
            lock (_host.Gate)
            {
                return _gameId;
            }
        }
    }

    /// <summary>Every ad of a network started in test mode is a test ad.</summary>
    public bool TestMode
    {
        get
        {
            lock (_host.Gate)
            {
                return _testMode;
            }
        }
    }

    public BannerPosition BannerPosition
    {
        get
        {
            lock (_host.Gate)
            {
                return _bannerPosition;
            }
        }
    }

    public bool IsBannerVisible
    {
        get
        {
            lock (_host.Gate)
            {
                return _bannerShown is not null;
            }
        }
    }

    /// <summary>How placements without their own rule answer (ready 1 s after a load starts unless changed).</summary>
    public AdFill DefaultFill
    {
        get => _fills.Default;
        set => _fills.Default = value;
    }

    /// <summary>Adds a listener for the placements' loads and shows; the same listener twice is kept once.</summary>
    public void AddListener(IUnityAdsListener listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        lock (_host.Gate)
        {
            if (!_listeners.Contains(listener))
            {
                _listeners.Add(listener);
            }
        }
    }

    public void Initialize(string? gameId, bool testMode)
    {
        lock (_host.Gate)
        {
            if (string.IsNullOrWhiteSpace(gameId))
            {
                // The network stays uninitialised, so a later call with a usable id can still
                // start it.
                Log.Warning($"[{Name}] Initialize needs a game id; the network stays off.");
                _host.TraceLocked(Name, "initialize", "(no game id)", "failed");
                return;
            }

            if (_initialized)
            {
                // The first game id and test mode stay in force; a repeated call changes nothing
                // and starts no loads.
                _host.TraceLocked(Name, "initialize", gameId, $"already initialised with {_gameId}");
                return;
            }

            _initialized = true;
            _gameId = gameId;
            _testMode = testMode;
            _host.Changed();
            _host.TraceLocked(Name, "initialize", testMode ? $"{gameId} (test mode)" : gameId, "started");
            // Until now every placement is idle, including those added by DefinePlacement, so each
            // starts its first load here. The three built-in ones alone bring the loading count to
            // 3.
            foreach (var placement in _order)
            {
                StartLoadLocked(placement);
            }
        }
    }

    /// <summary>Whether the placement (the default one for null or empty) can be shown now.</summary>
    public bool IsReady(string? placementId)
    {
        string id = string.IsNullOrEmpty(placementId) ? DefaultPlacementId : placementId;
        lock (_host.Gate)
        {
            // Each question is traced with its answer, so the reason for a false can be read in
            // the trace.
            string answer;
            bool ready = false;
            if (!_initialized)
            {
                answer = "false (not initialised)";
            }
            else if (!_placements.TryGetValue(id, out var placement))
            {
                answer = "false (unknown placement)";
            }
            else
            {
                // A banner on screen is still a loaded banner.
                ready = placement.State == AdSourceState.Ready
                    || (placement.Kind == UnityPlacementKind.Banner && placement.State == AdSourceState.Showing);
                answer = ready ? "true" : "false";
            }

            _host.TraceLocked(Name, "ready", id, answer);
            return ready;
        }
    }

    /// <summary>Shows the placement (the default one for null or empty); the result reaches the options' callback.</summary>
    public void Show(string? placementId, ShowOptions? options)
    {
        string id = string.IsNullOrEmpty(placementId) ? DefaultPlacementId : placementId;
        var callback = options?.ResultCallback;
        lock (_host.Gate)
        {
            // The order matters: TryOpenLocked is tested last because its success puts the ad up,
            // so every other reason to refuse must be ruled out first.
            string? failure = null;
            _placements.TryGetValue(id, out var placement);
            if (!_initialized)
            {
                failure = "not initialised";
            }
            else if (placement is null)
            {
                failure = "unknown placement";
            }
            else if (placement.Kind == UnityPlacementKind.Banner)
            {
                failure = "a banner placement";
            }
            else if (placement.State != AdSourceState.Ready)
            {
                failure = "not ready";
            }
            else if (!_host.TryOpenLocked(KindOf(placement), this, id, _testMode, new ShownAd(this, placement, callback)))
            {
                failure = "another ad is open";
            }

            if (failure is not null || placement is null)
            {
                // A refused show leaves the placement's state as it was and tells the listeners
                // nothing; the caller learns of it through the callback, which gets Failed in a
                // later frame.
                _host.TraceLocked(Name, "show", id, $"{ShowResult.Failed} ({failure})");
                Deliver(callback, ShowResult.Failed);
                return;
            }

            // Leaving Ready makes IsReady answer false and a second Show fail until the reload
            // after the close has filled.
            placement.State = AdSourceState.Showing;
            _host.Changed();
            _host.TraceLocked(Name, "show", id, "shown");
            TellLocked(id, static (l, shown) => l.OnUnityAdsDidStart(shown));
        }
    }

    public void SetBannerPosition(BannerPosition position)
    {
        lock (_host.Gate)
        {
            // A number cast to the enum may name no position; it is refused and the previous
            // position kept.
            if (!Enum.IsDefined(position))
            {
                Log.Warning($"[{Name}] the banner cannot move to position {(int)position}; it stays at {_bannerPosition}.");
                return;
            }

            _bannerPosition = position;
            _host.Changed();
            _host.TraceLocked(Name, "position", "banner", position.ToString());
        }
    }

    public void ShowBanner(string? placementId)
    {
        lock (_host.Gate)
        {
            // This form of the id is for the trace; the lookup below uses the id as given.
            string id = AdNames.Unit(placementId);
            string? failure = null;
            Placement? placement = null;
            if (string.IsNullOrEmpty(placementId))
            {
                Log.Warning($"[{Name}] a banner show needs a placement id; ignored.");
                failure = "no placement id";
            }
            else if (!_initialized)
            {
                failure = "not initialised";
            }
            else if (!_placements.TryGetValue(placementId, out placement) || placement.Kind != UnityPlacementKind.Banner)
            {
                failure = "not a banner placement";
            }
            else if (placement.State is not (AdSourceState.Ready or AdSourceState.Showing))
            {
                // A banner that is already showing passes this test, so showing it again is
                // accepted and leaves it on screen.
                failure = "not ready";
            }

            if (failure is not null || placement is null)
            {
                _host.TraceLocked(Name, "show banner", id, $"failed ({failure})");
                return;
            }

            // There is one banner slot, so a different banner gives way to the new one. It goes
            // back to Ready, still loaded, and can be shown again without a load.
            if (_bannerShown is not null && _bannerShown != placement)
            {
                _bannerShown.State = AdSourceState.Ready;
            }

            _bannerShown = placement;
            placement.State = AdSourceState.Showing;
            _host.Changed();
            _host.TraceLocked(Name, "show banner", id, $"shown at {_bannerPosition}");
        }
    }

    public void HideBanner(bool destroy)
    {
        lock (_host.Gate)
        {
            var shown = _bannerShown;
            _bannerShown = null;
            if (shown is null)
            {
                _host.TraceLocked(Name, "hide banner", "", "nothing shown");
                return;
            }

            // A plain hide keeps the loaded banner for the next ShowBanner; with destroy, the load
            // started below replaces this state with Loading, and the banner can't be shown until
            // that load fills.
            shown.State = AdSourceState.Ready;
            _host.Changed();
            _host.TraceLocked(Name, "hide banner", shown.Id, destroy ? "destroyed" : "hidden");
            if (destroy)
            {
                StartLoadLocked(shown);
            }
        }
    }

    /// <summary>Test control: adds a placement, or changes what one serves.</summary>
    public void DefinePlacement(string placementId, UnityPlacementKind kind)
    {
        if (string.IsNullOrEmpty(placementId))
        {
            Log.Warning($"[{Name}] DefinePlacement needs a placement id; ignored.");
            return;
        }

        lock (_host.Gate)
        {
            var placement = DefineLocked(placementId, kind);
            // A placement added after Initialize missed the loads started there, so it gets one
            // here. An existing one that is past Idle keeps its state and has only its kind
            // changed.
            if (_initialized && placement.State == AdSourceState.Idle)
            {
                StartLoadLocked(placement);
            }
        }
    }

    /// <summary>Test control: how loads of the placement answer from now on. A failed placement tries again.</summary>
    public void SetFill(string placementId, AdFill fill)
    {
        if (string.IsNullOrEmpty(placementId))
        {
            Log.Warning($"[{Name}] SetFill needs a placement id; ignored.");
            return;
        }

        lock (_host.Gate)
        {
            _fills.SetLocked(placementId, fill);
            // A failed load isn't retried as time passes, so a new rule starts another attempt.
            // Placements in other states keep what they have, and the rule applies from their next
            // load.
            if (_initialized && _placements.TryGetValue(placementId, out var placement) && placement.State == AdSourceState.Failed)
            {
                StartLoadLocked(placement);
            }
        }
    }

    public AdSourceState PlacementState(string placementId)
    {
        lock (_host.Gate)
        {
            // An unknown id gives Idle, the same answer as a known placement that has not started
            // loading.
            return _placements.TryGetValue(placementId, out var placement) ? placement.State : AdSourceState.Idle;
        }
    }

    internal override void AdvanceLocked(double now)
    {
        // Spares the walk over the placements in frames where no load is running.
        if (_loading == 0)
        {
            return;
        }

        foreach (var placement in _order)
        {
            // A load whose due time equals now is answered. Started at 20.0 with a delay of 1, it
            // is passed over at 20.9 and finished at 21.0.
            if (placement.State != AdSourceState.Loading || placement.Due > now)
            {
                continue;
            }

            // Goes down once for either outcome, as both branches below leave the Loading state.
            _loading--;
            _host.Changed();
            if (placement.Fill.Fills)
            {
                placement.State = AdSourceState.Ready;
                _host.TraceLocked(Name, "load", placement.Id, "ready");
                TellLocked(placement.Id, static (l, id) => l.OnUnityAdsReady(id));
            }
            else
            {
                placement.State = AdSourceState.Failed;
                _host.TraceLocked(Name, "load", placement.Id, $"failed ({placement.Fill.FailureMessage})");
                // Copied now because the event is raised later on another thread, when a new load
                // may already have replaced the placement's fill.
                string message = placement.Fill.FailureMessage;
                TellLocked(placement.Id, (l, id) => l.OnUnityAdsFailedToLoad(id, message));
            }
        }
    }

    internal override void CopyVisibleBannersLocked(List<BannerSnapshot> into)
    {
        if (_bannerShown is null)
        {
            return;
        }

        // The position is the current one and not that of the show, so SetBannerPosition also
        // moves a banner already on screen.
        into.Add(new BannerSnapshot(Name, _bannerShown.Id, _bannerPosition, BannerWidth, BannerHeight, _testMode));
    }

    internal override void CopySourcesLocked(List<AdSourceStatus> into)
    {
        foreach (var placement in _order)
        {
            into.Add(new AdSourceStatus(Name, KindOf(placement), placement.Id, placement.State, _testMode));
        }
    }

    private static AdKind KindOf(Placement placement) => placement.Kind switch
    {
        UnityPlacementKind.Rewarded => AdKind.Rewarded,
        UnityPlacementKind.Banner => AdKind.Banner,
        _ => AdKind.Interstitial,
    };

    private Placement DefineLocked(string id, UnityPlacementKind kind)
    {
        if (_placements.TryGetValue(id, out var placement))
        {
            // The state, due time and fill are kept, so a load already running goes on and is
            // answered as usual.
            placement.Kind = kind;
        }
        else
        {
            placement = new Placement(id, kind);
            _placements.Add(id, placement);
            _order.Add(placement);
        }

        _host.Changed();
        return placement;
    }

    private void StartLoadLocked(Placement placement)
    {
        // The rule is read when the load starts and stored with it, so changing the rule during
        // the load doesn't alter its answer.
        var fill = _fills.ForLocked(placement.Id);
        // A placement already loading is counted already; restarting it replaces the due time and
        // fill but must not raise the count again.
        if (placement.State != AdSourceState.Loading)
        {
            _loading++;
        }

        placement.State = AdSourceState.Loading;
        placement.Fill = fill;
        placement.Due = _host.NowLocked + fill.DelaySeconds;
        _host.Changed();
        _host.TraceLocked(Name, "load", placement.Id, "started");
        TellLocked(placement.Id, static (l, id) => l.OnUnityAdsLoadStarted(id));
    }

    // Raised on the thread pool in the order things happened, like the loads' and shows' other events.
    private void TellLocked(string placementId, Action<IUnityAdsListener, string> what)
    {
        // Events are not kept for later listeners: one added after Initialize doesn't hear that
        // the first loads started.
        if (_listeners.Count == 0)
        {
            return;
        }

        // The copy is taken under the gate, because the posted action runs without it while
        // AddListener may be changing the list. A listener added after this point doesn't get this
        // event.
        IUnityAdsListener[] listeners = [.. _listeners];
        _host.Dispatcher.Post(Name, () =>
        {
            foreach (var listener in listeners)
            {
                what(listener, placementId);
            }
        });
    }

    // Results are handed to the main thread, as the game calls straight into its own code from them.
    private void Deliver(Action<ShowResult>? callback, ShowResult result)
    {
        if (callback is not null)
        {
            // Queued and not called here, since the gate is held. The executor runs its actions
            // outside its own lock, in the order they were queued.
            _host.Executor.ExecuteInUpdate(() => callback(result));
        }
    }

    private sealed class Placement(string id, UnityPlacementKind kind)
    {
        public string Id { get; } = id;

        public UnityPlacementKind Kind { get; set; } = kind;

        public AdSourceState State { get; set; } = AdSourceState.Idle;

        /// <summary>
        /// Real time at which the running load is answered. It and the fill have a meaning once
        /// StartLoadLocked has set them.
        /// </summary>
        public double Due { get; set; }

        public AdFill Fill { get; set; }
    }

    /// <summary>A placement on screen, waiting for its close.</summary>
    private sealed class ShownAd(UnityAdsNetwork network, Placement placement, Action<ShowResult>? callback) : IFullScreenAdOwner
    {
        public string TraceSubject => placement.Id;

        /// <summary>
        /// Leaves a trace line and nothing else; the caller's Finished result waits until the ad is
        /// closed.
        /// </summary>
        public void OnRewardEarnedLocked() =>
            network._host.TraceLocked(Name, "reward", placement.Id, "countdown finished");

        public void OnClosedLocked(bool watched, string how)
        {
            // Watched means the reward was earned, or an interstitial was closed normally. A
            // rewarded video closed before its countdown ended therefore gives Skipped.
            var result = watched ? ShowResult.Finished : ShowResult.Skipped;
            network._host.TraceLocked(Name, "close", placement.Id, $"{result} ({how})");
            network.TellLocked(placement.Id, (l, id) => l.OnUnityAdsDidFinish(id, result));
            // Follows the finish event, so listeners hear of the end before the next load. The
            // reload has already begun when the result callback runs in a later frame.
            network.StartLoadLocked(placement);
            network.Deliver(callback, result);
        }
    }
}
