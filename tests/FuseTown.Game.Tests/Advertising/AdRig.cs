using QuillfenMonetization;
using System.Collections.Concurrent;
using FuseTown.Host.Ads;
using FuseTown.Game.Advertising;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>
/// A headless game with the simulated networks and a mediation manager built from a record the test
/// controls. Loads answer on the next frame unless a test says otherwise.
/// </summary>
internal sealed class AdRig : SceneRig
{
    public const string UnityGameId = "rig-unity-game";
    public const string HighInterstitial = "rig/high-interstitial";
    public const string MedInterstitial = "rig/med-interstitial";
    public const string LowInterstitial = "rig/low-interstitial";
    public const string HighRewarded = "rig/high-rewarded";
    public const string MedRewarded = "rig/med-rewarded";
    public const string LowRewarded = "rig/low-rewarded";
    public const string BannerUnit = "rig/banner";
    public const string BigBannerUnit = "rig/big-banner";

    /// <summary>What the adapters log, on the main thread, right before the game manager gets a reward.</summary>
    public const string RewardLine = "handing the reward to the game";

    private readonly ThreadLogSink _threads;

    public AdRig(MonetizationData? data = null)
        : base(new GameTestHost())
    {
        _threads = new ThreadLogSink(Game.Host);
        Log.AddSink(_threads);
        MainThread = Environment.CurrentManagedThreadId;
        Networks.MobileAds.DefaultFill = AdFill.Filled(0);
        Networks.UnityAds.DefaultFill = AdFill.Filled(0);
        Data = data ?? new MonetizationData
        {
            FirstPriorityInterstitial = 1,
            SecondPriorityInterstitial = 2,
            ThirdPriorityInterstitial = 3,
            FourthPriorityInterstitial = 0,
            FirstPriorityBanner = 1,
            FirstPriorityRewarded = 1,
            SecondPriorityRewarded = 2,
            ThirdPriorityRewarded = 3,
            FourthPriorityRewarded = 0,
            RewardedVideo = true,
        };
    }

    public AdNetworks Networks => Game.Services.Ads;

    public MonetizationData Data { get; }

    public int MainThread { get; }

    public MonetizationManager Manager => MonetizationManager.instance ?? throw new InvalidOperationException("No mediation manager yet.");

    /// <summary>Lines logged so far, with the thread and frame they were logged on.</summary>
    public IReadOnlyCollection<ThreadLogSink.Entry> LogEntries => _threads.Entries;

    /// <summary>A game manager (the reward's way in) and a mediation manager with the rig's ids, started.</summary>
    public AdRig Start(AdSourceTable? sources = null)
    {
        new SceneObject("GameManager").AddComponent<GameManager>().MData = Data;
        var obj = new SceneObject("MonetizationManager");
        obj.SetActive(false);
        var manager = obj.AddComponent<MonetizationManager>();
        manager.MData = Data;
        manager.UnityId = UnityGameId;
        manager.AdmobHighInterstitialId = HighInterstitial;
        manager.AdmobMedInterstitialId = MedInterstitial;
        manager.AdmobLowInterstitialId = LowInterstitial;
        manager.AdmobHighRewardedId = HighRewarded;
        manager.AdmobMedRewardedId = MedRewarded;
        manager.AdmobLowRewardedId = LowRewarded;
        manager.AdmobBannerId = BannerUnit;
        manager.AdmobBigBannerAdId = BigBannerUnit;
        AdSourceTable.InUse = sources ?? AdSourceTable.Default;
        obj.SetActive(true);
        Frames(1);
        return this;
    }

    /// <summary>Loads every source the way the first loading screen does, and lets the loads answer.</summary>
    public AdRig LoadAll()
    {
        Manager.LoadInterstitialMediation();
        Manager.LoadBanner();
        Manager.LoadBigBanner();
        Manager.LoadRewardedVideoMediation();
        Frames(2);
        return this;
    }

    /// <summary>The network trace as text lines, e.g. "[MobileAds] is loaded interstitial rig/high-interstitial -> false".</summary>
    public List<string> Trace() => [.. Networks.Trace.Select(r => r.ToString())];

    public void ClearTrace() => Networks.ClearTrace();

    public List<ThreadLogSink.Entry> Rewards() => Logged(RewardLine);

    /// <summary>Lines with the text, counted across threads.</summary>
    public List<ThreadLogSink.Entry> Logged(string fragment) =>
        [.. _threads.Entries.Where(e => e.Message.Contains(fragment, StringComparison.Ordinal))];

    public override void Dispose()
    {
        Log.RemoveSink(_threads);
        base.Dispose();
    }

    /// <summary>Records the thread and the host frame of every log line of this rig's game (other tests log side by side).</summary>
    internal sealed class ThreadLogSink(GameHost host) : ILogSink
    {
        private readonly ConcurrentQueue<Entry> _entries = new();

        public IReadOnlyCollection<Entry> Entries => _entries;

        public void Write(LogLine line)
        {
            if (ReferenceEquals(GameHost.Current, host))
            {
                _entries.Enqueue(new Entry(Environment.CurrentManagedThreadId, host.Clock.FrameCount, line.Message));
            }
        }

        internal readonly record struct Entry(int Thread, long Frame, string Message);
    }
}
