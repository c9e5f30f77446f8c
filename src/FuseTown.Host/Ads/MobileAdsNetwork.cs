/*
 * Models a unit-based ad network's start-up and its banners on top of the load handling inherited
 * from UnitAdNetwork. Initialize sets a due time, and AdvanceLocked, called as real time moves on,
 * completes the start once that time is reached and posts the waiting callbacks. Banner views are
 * registered and removed through the internal methods, and the window and overlay read them
 * through the Copy methods. All mutable state here is guarded by the host's gate, which callers of
 * a method ending in Locked must already hold.
 */
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Ads;

/// <summary>
/// The simulated MobileAds network: interstitials, rewarded videos and banner views load after a delay of
/// real time and fill or fail as the test controls say; events come on thread-pool threads.
/// </summary>
public sealed class MobileAdsNetwork : UnitAdNetwork
{
    public const string Name = "MobileAds";

    private readonly AdNetworks _host;
    private readonly List<BannerView> _banners = [];
    /// <summary>
    /// Completion callbacks collected until the start finishes; they are posted once and the list
    /// is then emptied.
    /// </summary>
    private readonly List<Action<InitializationStatus>> _initCallbacks = [];
    private double _initDelay = 0.5;
    private bool _initializing;
    private bool _initialized;
    private double _initDue;
    private InitializationStatus? _status;

    internal MobileAdsNetwork(AdNetworks host)
        : base(host, Name, Color.Hex("#3B6FD8"))
    {
        _host = host;
    }

    /// <summary>Google's public test ad units: ads served for them are test ads.</summary>
    public static IReadOnlyList<string> TestAdUnitIds { get; } =
    [
        "ca-app-pub-3940256099942544/1033173712",
        "ca-app-pub-3940256099942544/5224354917",
        "ca-app-pub-3940256099942544/6300978111",
    ];

    /// <summary>
    /// Must stay below TestAdUnitIds: static initialisers run in textual order, so above it the set
    /// would be built from null and the type would fail to load.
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
                // NaN has to be caught by name, since a due time of NaN would make every "now >=
                // due" test false and the start would never complete.
                _initDelay = double.IsNaN(value) || value < 0 ? 0 : value;
            }
        }
    }

    public static bool IsTestAdUnit(string? adUnitId) =>
        adUnitId is not null && TestUnits.Contains(adUnitId);

    public override bool IsTestUnit(string? adUnitId) => IsTestAdUnit(adUnitId);

    public void Initialize(Action<InitializationStatus>? onComplete)
    {
        lock (_host.Gate)
        {
            if (_initialized)
            {
                _host.TraceLocked(Name, "initialize", "", "already initialised");
                if (onComplete is not null)
                {
                    // Not null here, because AdvanceLocked sets the status and the initialised
                    // flag under the same hold of the gate.
                    var status = _status!;
                    Post(() => onComplete(status));
                }

                return;
            }

            if (onComplete is not null)
            {
                // Queued before the "already starting" check, so a second caller during start-up
                // also hears of the completion.
                _initCallbacks.Add(onComplete);
            }

            if (_initializing)
            {
                _host.TraceLocked(Name, "initialize", "", "already starting");
                return;
            }

            _initializing = true;
            // The due time is fixed here, so changing the delay later doesn't move a start under
            // way. With a delay of 0.5 and a start at 10.0, the first advance at 10.5 or later
            // completes it.
            _initDue = _host.NowLocked + _initDelay;
            _host.TraceLocked(Name, "initialize", "", "started");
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

    internal override void AdvanceLocked(double now)
    {
        if (_initializing && now >= _initDue)
        {
            _initializing = false;
            _initialized = true;
            _status = new InitializationStatus(now);
            _host.TraceLocked(Name, "initialize", "", "complete");
            // The callbacks capture this local and not the field, as they run later on another
            // thread without the gate.
            var status = _status;
            foreach (var callback in _initCallbacks)
            {
                Post(() => callback(status));
            }

            _initCallbacks.Clear();
        }

        // Runs whether or not the start has finished. Coming last, it posts load events after any
        // completion callbacks from the same advance.
        base.AdvanceLocked(now);
    }

    internal override void CopyVisibleBannersLocked(List<BannerSnapshot> into)
    {
        foreach (var banner in _banners)
        {
            if (banner.IsVisibleLocked)
            {
                into.Add(new BannerSnapshot(Name, banner.AdUnitId, banner.AnchorLocked, banner.Size.Width, banner.Size.Height, banner.IsTestAd));
            }
        }
    }

    internal override void CopySourcesLocked(List<AdSourceStatus> into)
    {
        base.CopySourcesLocked(into);

        // Each banner view gets its own row, even when two share a unit, whereas the base class
        // keeps one row per kind and unit.
        foreach (var banner in _banners)
        {
            into.Add(new AdSourceStatus(Name, AdKind.Banner, banner.AdUnitId, banner.StateLocked, banner.IsTestAd));
        }
    }
}
