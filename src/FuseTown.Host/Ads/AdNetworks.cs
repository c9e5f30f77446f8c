using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Ads;

/// <summary>
/// The host service behind the simulated ad networks (<see cref="Kinds"/>: MobileAds, then Unity Ads).
/// The host loop calls <see cref="Tick"/> at the start of every frame on the main thread with its
/// real-time clock; the networks never read the wall clock. Game code reaches the running host's instance
/// through the SDK facades (<see cref="Ads.MobileAds"/>, <see cref="Ads.UnityAds"/>,
/// <see cref="MobileAdsEventExecutor"/>).
/// </summary>
public sealed class AdNetworks
{
    /// <summary>A rewarded video earns its reward after this many seconds on screen.</summary>
    public const double RewardedCountdownSeconds = 5.0;

    /// <summary>An interstitial's close button works after this many seconds.</summary>
    public const double InterstitialCloseDelaySeconds = 2.0;

    /// <summary>The trace keeps at most this many records; the oldest go first.</summary>
    public const int TraceCapacity = 20_000;

    private readonly object _traceGate = new();
    private readonly List<AdTraceRecord> _trace = [];
    private double _now;
    private int _stateVersion;
    private OpenFullScreenAd? _open;
    private readonly SimulatedAdNetwork[] _networks;

    public AdNetworks()
        : this(Kinds)
    {
    }

    /// <summary>Networks made by <paramref name="kinds"/>, ticked and drawn in that order.</summary>
    public AdNetworks(IEnumerable<Func<AdNetworks, SimulatedAdNetwork>> kinds)
    {
        ArgumentNullException.ThrowIfNull(kinds);
        Executor = new MainThreadExecutor();
        _networks = [.. kinds.Select(make => make(this))];
        if (_networks.Select(n => n.NetworkName).Distinct(StringComparer.Ordinal).Count() != _networks.Length)
        {
            throw new ArgumentException("Two simulated ad networks share a name.", nameof(kinds));
        }

        MobileAds = Network<MobileAdsNetwork>();
        UnityAds = Network<UnityAdsNetwork>();
    }

    /// <summary>The simulated networks the host runs, in tick order; a new network's SDK is one more line.</summary>
    public static IReadOnlyList<Func<AdNetworks, SimulatedAdNetwork>> Kinds { get; } =
    [
        host => new MobileAdsNetwork(host),
        host => new UnityAdsNetwork(host),
    ];

    /// <summary>The networks, in tick order.</summary>
    public IReadOnlyList<SimulatedAdNetwork> Networks => _networks;

    /// <summary>The network of type <typeparamref name="T"/>.</summary>
    /// <exception cref="InvalidOperationException">This host runs none.</exception>
    public T Network<T>()
        where T : SimulatedAdNetwork =>
        _networks.OfType<T>().FirstOrDefault() ?? throw new InvalidOperationException($"No {typeof(T).Name} among this host's ad networks.");

    /// <summary>The network of that name, or none: how the window finds an ad's colour and label.</summary>
    public SimulatedAdNetwork? NetworkNamed(string name)
    {
        // A loop, not a search with a closure: the window asks every frame.
        foreach (var network in _networks)
        {
            if (string.Equals(network.NetworkName, name, StringComparison.Ordinal))
            {
                return network;
            }
        }

        return null;
    }

    /// <summary>The running host's networks, for the SDK facades; null when the host has none.</summary>
    /// <exception cref="InvalidOperationException">No host runs on this thread.</exception>
    internal static AdNetworks? OfRunningHost(string caller) => GameHost.Running(caller).GetService<AdNetworks>();

    public MobileAdsNetwork MobileAds { get; }

    public UnityAdsNetwork UnityAds { get; }

    public MainThreadExecutor Executor { get; }

    /// <summary>The real time of the latest <see cref="Tick"/>, in seconds.</summary>
    public double Now
    {
        get
        {
            lock (Gate)
            {
                return _now;
            }
        }
    }

    /// <summary>Changes whenever something the window draws changes (open ad, banners, source states).</summary>
    public int StateVersion => Volatile.Read(ref _stateVersion);

    /// <summary>Everything asked and answered so far (a copy).</summary>
    public IReadOnlyList<AdTraceRecord> Trace
    {
        get
        {
            lock (_traceGate)
            {
                return [.. _trace];
            }
        }
    }

    /// <summary>
    /// A line from the game's mediation layer about its own state (pacing, say), for the diagnostic
    /// overlay; null when it has nothing to say.
    /// </summary>
    public Func<string?>? MediationStatus { get; set; }

    /// <summary>The full-screen ad that is up, or none.</summary>
    public FullScreenAdSnapshot? OpenAd
    {
        get
        {
            lock (Gate)
            {
                return _open?.Snapshot(_now);
            }
        }
    }

    /// <summary>Whether a full-screen ad is up (no snapshot made).</summary>
    public bool HasOpenAd
    {
        get
        {
            lock (Gate)
            {
                return _open is not null;
            }
        }
    }

    /// <summary>Whether the close button of the ad that is up may be pressed now.</summary>
    public bool OpenAdCloseAllowed
    {
        get
        {
            lock (Gate)
            {
                return _open is not null && _open.CloseLeft(_now) <= 0;
            }
        }
    }

    /// <summary>Guards the state of every network; events are raised outside it.</summary>
    internal object Gate { get; } = new();

    internal BackgroundEventDispatcher Dispatcher { get; } = new();

    /// <summary>Background events wait for the frame's end (<see cref="WaitForBackgroundEvents"/>): recorded and replayed runs.</summary>
    public bool DeferBackgroundEvents
    {
        get => Dispatcher.Deferred;
        set => Dispatcher.Deferred = value;
    }

    internal double NowLocked => _now;

    internal bool IsFullScreenAdOpenLocked => _open is not null;

    /// <summary>
    /// Start of a frame, on the main thread: runs the actions handed to the main thread before this call,
    /// then advances the networks to <paramref name="realTimeSeconds"/> (the host's real-time clock, never
    /// going back), finishing due loads and countdowns and raising their events on the thread pool.
    /// </summary>
    public void Tick(double realTimeSeconds)
    {
        lock (Gate)
        {
            if (double.IsNaN(realTimeSeconds) || double.IsInfinity(realTimeSeconds))
            {
                Log.Warning($"[Ads] Tick was given the time {realTimeSeconds}; the ad clock stays at {_now}.");
            }
            else if (realTimeSeconds < _now)
            {
                Log.Warning($"[Ads] Tick went back in time from {_now} to {realTimeSeconds}; the ad clock stays.");
            }
            else
            {
                _now = realTimeSeconds;
            }
        }

        Executor.RunPending();

        lock (Gate)
        {
            foreach (var network in _networks)
            {
                network.AdvanceLocked(_now);
            }

            AdvanceOpenAdLocked();
        }
    }

    /// <summary>
    /// Blocks until every event raised so far on the thread pool has finished, including events that
    /// those handlers caused. False when the timeout passed first.
    /// </summary>
    public bool WaitForBackgroundEvents(TimeSpan timeout)
    {
        bool idle = Dispatcher.WaitUntilIdle(timeout);
        if (!idle)
        {
            Log.Warning($"[Ads] ad event handlers were still running after {timeout.TotalMilliseconds} ms.");
        }

        return idle;
    }

    /// <summary>The player pressed the close button. False when nothing is up or closing is not allowed yet.</summary>
    public bool CloseOpenAd()
    {
        lock (Gate)
        {
            if (_open is null)
            {
                return false;
            }

            double left = _open.CloseLeft(_now);
            if (left > 0)
            {
                TraceLocked(_open.Network.NetworkName, "close", _open.Owner.TraceSubject, FormattableString.Invariant($"refused (close allowed in {left:0.0} s)"));
                return false;
            }

            var open = _open;
            _open = null;
            Changed();
            open.Owner.OnClosedLocked(open.Kind == AdKind.Interstitial || open.RewardEarned, "closed");
            return true;
        }
    }

    /// <summary>Test control: closes whatever is up at once, before any countdown is over.</summary>
    public bool SkipOpenAd()
    {
        lock (Gate)
        {
            if (_open is null)
            {
                return false;
            }

            var open = _open;
            _open = null;
            Changed();
            open.Owner.OnClosedLocked(open.RewardEarned, "skipped");
            return true;
        }
    }

    /// <summary>Test control: ends the countdown of what is up (a rewarded video earns its reward now).</summary>
    public bool FinishCountdown()
    {
        lock (Gate)
        {
            if (_open is null)
            {
                return false;
            }

            _open.CountdownForcedDone = true;
            AdvanceOpenAdLocked();
            Changed();
            return true;
        }
    }

    /// <summary>Fills <paramref name="into"/> with the banners on screen now; allocates nothing once it has room.</summary>
    public void CopyVisibleBanners(List<BannerSnapshot> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (Gate)
        {
            foreach (var network in _networks)
            {
                network.CopyVisibleBannersLocked(into);
            }
        }
    }

    /// <summary>Fills <paramref name="into"/> with every unit and placement and its state, for the overlay.</summary>
    public void CopySources(List<AdSourceStatus> into)
    {
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        lock (Gate)
        {
            foreach (var network in _networks)
            {
                network.CopySourcesLocked(into);
            }
        }
    }

    public void ClearTrace()
    {
        lock (_traceGate)
        {
            _trace.Clear();
        }
    }

    internal bool TryOpenLocked(AdKind kind, SimulatedAdNetwork network, string unit, bool isTestAd, IFullScreenAdOwner owner)
    {
        if (_open is not null)
        {
            return false;
        }

        _open = new OpenFullScreenAd(kind, network, unit, isTestAd, _now, owner);
        Changed();
        return true;
    }

    internal void Changed() => Interlocked.Increment(ref _stateVersion);

    internal void TraceLocked(string network, string action, string subject, string answer)
    {
        var record = new AdTraceRecord(_now, network, action, subject, answer);
        lock (_traceGate)
        {
            if (_trace.Count >= TraceCapacity)
            {
                _trace.RemoveRange(0, TraceCapacity / 10);
            }

            _trace.Add(record);
        }

        // Each call of the simulated SDKs: a trace for the studio, not a line a normal log needs.
        Log.Debug(record.ToString());
    }

    private void AdvanceOpenAdLocked()
    {
        if (_open is { Kind: AdKind.Rewarded, RewardEarned: false } open && open.CountdownLeft(_now) <= 0)
        {
            open.RewardEarned = true;
            Changed();
            open.Owner.OnRewardEarnedLocked();
        }
    }
}
