/*
 * Keeps the clock-driven side of the ads: the start of the network, the loads waiting to be
 * answered, and the tables that report ad states and banners. Ad objects call ScheduleLoadLocked
 * with a fill; AdvanceLocked, given the current time, finishes the start, then hands each due load
 * back to its target. Targets record their state here and send events through Post, which passes
 * them to the host's dispatcher. The lists and start flags are guarded by the host's gate, which
 * the Locked methods expect to be held.
 */
using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>
/// The simulated MobileAds network: interstitials, rewarded videos and banner views load after a delay of
/// real time and fill or fail as the test controls say; events come on thread-pool threads.
/// </summary>
public sealed class MobileAdsNetwork
{
    public const string Name = "MobileAds";

    private readonly AdNetworks _host;
    private readonly FillRules _fills;
    private readonly List<PendingLoad> _pending = [];
    private readonly List<PendingLoad> _due = [];
    private readonly Dictionary<(AdKind Kind, string Unit), SourceRow> _sourceByKey = [];
    private readonly List<SourceRow> _sources = [];
    private readonly List<BannerView> _banners = [];
    private readonly List<Action<InitializationStatus>> _initCallbacks = [];
    private double _initDelay = 0.5;
    private bool _initializing;
    private bool _initialized;
    private double _initDue;
    private InitializationStatus? _status;

    internal MobileAdsNetwork(AdNetworks host)
    {
        _host = host;
        // Shares the host's gate, so the host must have created it before it builds this network.
        _fills = new FillRules(Name, host.Gate);
    }

    /// <summary>Google's public test ad units: ads served for them are test ads.</summary>
    public static IReadOnlyList<string> TestAdUnitIds { get; } =
    [
        "ca-app-pub-3940256099942544/1033173712",
        "ca-app-pub-3940256099942544/5224354917",
        "ca-app-pub-3940256099942544/6300978111",
    ];

    public AdNetworks Host => _host;

    /// <summary>
    /// Must stay below TestAdUnitIds: static initialisers run in textual order, and above it the
    /// set would be built from null and throw.
    /// </summary>
    private static HashSet<string> TestUnits { get; } = new(TestAdUnitIds, StringComparer.Ordinal);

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

    /// <summary>How units without their own rule answer (fill after 1 s unless changed).</summary>
    public AdFill DefaultFill
    {
        get => _fills.Default;
        set => _fills.Default = value;
    }

    /// <summary>Real seconds between Initialize and its completion callback.</summary>
    public double InitializationDelaySeconds
    {
        get
        {
            lock (_host.Gate)
            {
                return _initDelay;
            }
        }

        set
        {
            lock (_host.Gate)
            {
                // NaN and negatives become 0, which lets the start complete at the next advance. A
                // start already running keeps the due time it was given.
                _initDelay = double.IsNaN(value) || value < 0 ? 0 : value;
            }
        }
    }

    public string RewardType { get; set; } = "Reward";

    public double RewardAmount { get; set; } = 1;

    public static bool IsTestAdUnit(string? adUnitId) =>
        adUnitId is not null && TestUnits.Contains(adUnitId);

    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        lock (_host.Gate)
        {
            if (_initialized)
            {
                _host.TraceLocked(Name, "initialize", "", "already initialised");
                if (onComplete is not null)
                {
                    // Set together with _initialized, so not null here. Late callers get the
                    // status of the first start, posted without a further delay.
                    var status = _status!;
                    Post(() => onComplete(status));
                }

                return;
            }

            // Stored before the test below, so a caller who comes while the start is running is
            // still answered when it completes.
            if (onComplete is not null)
            {
                _initCallbacks.Add(onComplete);
            }

            if (_initializing)
            {
                _host.TraceLocked(Name, "initialize", "", "already starting");
                return;
            }

            _initializing = true;
            _initDue = _host.NowLocked + _initDelay;
            _host.TraceLocked(Name, "initialize", "", "started");
        }
    }

    /// <summary>Test control: how loads of <paramref name="adUnitId"/> answer from now on.</summary>
    public void SetFill(string adUnitId, AdFill fill)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Log.Warning($"[{Name}] SetFill needs an ad unit id; ignored.");
            return;
        }

        lock (_host.Gate)
        {
            // Loads take their fill when they start, so one already pending keeps its old answer.
            _fills.SetLocked(adUnitId, fill);
        }
    }

    /// <summary>The banner views made so far and not destroyed.</summary>
    public IReadOnlyList<BannerView> Banners
    {
        get
        {
            lock (_host.Gate)
            {
                return [.. _banners];
            }
        }
    }

    internal static void WarnNoService(string what) =>
        Log.Warning($"[{Name}] no ad network service is running; {what} ignored.");

    internal AdFill FillForLocked(string adUnitId) =>
        _fills.ForLocked(adUnitId);

    internal void ScheduleLoadLocked(ILoadTarget target, int generation, AdFill fill)
    {
        // With the clock at 10 and a delay of 1, the load is due at 11 and is answered by the
        // first advance that reaches 11. It does not wait for Initialize.
        _pending.Add(new PendingLoad(target, generation, _host.NowLocked + fill.DelaySeconds, fill));
    }

    internal void Post(Action raise) => _host.Dispatcher.Post(Name, raise);

    internal void SetSourceStateLocked(AdKind kind, string unit, AdSourceState state)
    {
        // Rows are made on first use and kept; the dictionary finds them, the list holds them in
        // that order. If one of two ads sharing a row is Ready and the other starts loading, the
        // row reads Loading.
        if (!_sourceByKey.TryGetValue((kind, unit), out var row))
        {
            row = new SourceRow(kind, unit);
            _sourceByKey.Add((kind, unit), row);
            _sources.Add(row);
        }

        if (row.State != state)
        {
            row.State = state;
            _host.Changed();
        }
    }

    internal void AddBannerLocked(BannerView banner)
    {
        _banners.Add(banner);
        _host.Changed();
    }

    internal void RemoveBannerLocked(BannerView banner)
    {
        _banners.Remove(banner);
        _host.Changed();
    }

    internal void AdvanceLocked(double now)
    {
        if (_initializing && now >= _initDue)
        {
            _initializing = false;
            _initialized = true;
            _status = new InitializationStatus(now);
            _host.TraceLocked(Name, "initialize", "", "complete");
            var status = _status;
            // Each posted action holds its own callback and the status, so clearing the list
            // afterwards loses none.
            foreach (var callback in _initCallbacks)
            {
                Post(() => callback(status));
            }

            _initCallbacks.Clear();
        }

        if (_pending.Count == 0)
        {
            return;
        }

        // Answer due loads in the order they were started.
        int kept = 0;
        // Splits the list in one pass: due loads go to _due and the rest slide to the front in
        // order. With due times 1, 3, 2 and now at 2, the 3 moves to index 0, kept ends at 1, and
        // the two leftover slots are cut off.
        for (int i = 0; i < _pending.Count; i++)
        {
            var load = _pending[i];
            if (load.Due <= now)
            {
                _due.Add(load);
            }
            else
            {
                _pending[kept++] = load;
            }
        }

        _pending.RemoveRange(kept, _pending.Count - kept);
        // Runs once _pending is settled, so a load scheduled while answering would wait for the
        // next advance and not disturb the pass above.
        foreach (var load in _due)
        {
            load.Target.CompleteLoadLocked(load.Generation, load.Fill);
        }

        _due.Clear();
    }

    internal void CopyVisibleBannersLocked(List<BannerSnapshot> into)
    {
        // Appends without clearing the list. Sizes are in banner units; BannerLayout scales them
        // to window pixels.
        foreach (var banner in _banners)
        {
            if (banner.IsVisibleLocked)
            {
                into.Add(new BannerSnapshot(Name, banner.AdUnitId, banner.AnchorLocked, banner.Size.Width, banner.Size.Height, banner.IsTestAd));
            }
        }
    }

    internal void CopySourcesLocked(List<AdSourceStatus> into)
    {
        foreach (var row in _sources)
        {
            into.Add(new AdSourceStatus(Name, row.Kind, row.Unit, row.State, IsTestAdUnit(row.Unit)));
        }

        // Banners have no shared row: each view reports its own state, so two views of one unit
        // give two entries.
        foreach (var banner in _banners)
        {
            into.Add(new AdSourceStatus(Name, AdKind.Banner, banner.AdUnitId, banner.StateLocked, banner.IsTestAd));
        }
    }

    private readonly record struct PendingLoad(ILoadTarget Target, int Generation, double Due, AdFill Fill);

    /// <summary>Latest state of one unit; several objects for the same unit share the row, the last word wins.</summary>
    private sealed class SourceRow(AdKind kind, string unit)
    {
        public AdKind Kind { get; } = kind;

        public string Unit { get; } = unit;

        public AdSourceState State { get; set; } = AdSourceState.Idle;
    }
}
