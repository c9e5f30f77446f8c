using FuseTown.Game;
using FuseTown.Game.Advertising;
using FuseTown.Host.Ads;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

// The design names this namespace; it is the one that does not follow its folder.
namespace QuillfenMonetization;

/// <summary>
/// The one road to advertising. Builds the adapters of the source table in use (Unity Ads and the three
/// AdMob sources, then the banner sources) at start, then shows interstitials and rewarded videos from the
/// first ready source in the configured order, the banner from the banner source its code names, and the
/// big banner from the AdMob banner adapter. Placement switches are the caller's; only the rewarded-video
/// switch is tested here.
/// </summary>
#pragma warning disable CA1051, CA1707 // scene fields and the game's own names
public class MonetizationManager : Component
{
    public const string InterstitialTestIDValue = "ca-app-pub-3940256099942544/1033173712";
    public const string RewardedTestIDValue = "ca-app-pub-3940256099942544/5224354917";
    public const string BannerTestIDValue = "ca-app-pub-3940256099942544/6300978111";

    public static MonetizationManager? instance
    {
        get => HostLocal<MonetizationManager>.Value;
        set => HostLocal<MonetizationManager>.Value = value;
    }

    public MonetizationData? MData;
    public string UnityId = "";
    public string AdmobHighInterstitialId = "";
    public string AdmobMedInterstitialId = "";
    public string AdmobLowInterstitialId = "";
    public string AdmobHighRewardedId = "";
    public string AdmobMedRewardedId = "";
    public string AdmobLowRewardedId = "";
    public string AdmobBannerId = "";
    public int BannerWidth = 320;
    public int BannerHeight = 50;
    public string AdmobBigBannerAdId = "";
    public int BigBannerWidth = 300;
    public int BigBannerHeight = 250;

    // The network's public test units: fixed, never configuration.
    public readonly string InterstitialTestID = InterstitialTestIDValue;
    public readonly string RewardedTestID = RewardedTestIDValue;
    public readonly string BannerTestID = BannerTestIDValue;
    public readonly string BigBannerTestID = BannerTestIDValue;

    public AdmobMonetization? High;
    public AdmobMonetization? Med;
    public AdmobMonetization? Low;
    public AdmobMonetization? Banners;
    public UnityMonetization? unity;

    // Never reset: the first banner request of the run, from either source, is the only one that creates it.
    public bool bannerAlreadyShown;
    public bool bigbannerbannerAlreadyShown;
#pragma warning restore CA1051, CA1707

    private readonly Dictionary<string, FullScreenAdapter> _sources = new(StringComparer.Ordinal);

    // By banner code; a row whose adapter could not be made holds none.
    private readonly List<IBannerAdapter?> _banners = [];

    // The place in the order of the source being tried, for analytics.
    private int? _trying;

    /// <summary>The sources, in code order: the host's table in use, the same one the remote configuration reads.</summary>
    public static AdSourceTable Sources => AdSourceTable.InUse;

    /// <summary>The placement the next show is for (its configuration key), set by the screen hooks; for analytics.</summary>
    internal string? Placement { get; set; }

    public override void OnCreate()
    {
        SceneObject.MakePersistent();
        if (instance.Exists() && !ReferenceEquals(instance, this))
        {
            SceneObject.Destroy();
            return;
        }

        instance = this;
    }

    public override void OnStart()
    {
        if (MData is null)
        {
            Log.Error($"MonetizationManager on \"{SceneObject.Path}\" has no MonetizationData; it uses test ads and shows no interstitial, rewarded video or banner.");
        }

        // Without a record, test ids are the safe choice.
        bool testing = MData?.isTesting ?? true;
        _sources.Clear();
        _banners.Clear();
        var analytics = GameHost.Current?.GetService<AnalyticsService>();
        var table = Sources;
        foreach (var source in table.Sources)
        {
            var adapter = source.Build(this, testing);
            TakeRow(adapter, source.Name, source.Network, analytics);
            _sources[source.Name] = adapter;
        }

        foreach (var row in table.Banners)
        {
            var banner = row.Build(this, testing);
            if (banner is AdAdapter adapter && !(adapter is FullScreenAdapter shared && _sources.ContainsValue(shared)))
            {
                TakeRow(adapter, row.Name, row.Network, analytics);
            }

            _banners.Add(banner);
        }

        // The design's fields for the game's own sources.
        unity = _sources.GetValueOrDefault("Unity") as UnityMonetization;
        High = _sources.GetValueOrDefault("High") as AdmobMonetization;
        Med = _sources.GetValueOrDefault("Med") as AdmobMonetization;
        Low = _sources.GetValueOrDefault("Low") as AdmobMonetization;
        Banners = _banners.OfType<AdmobMonetization>().FirstOrDefault();
        MobileAds.Initialize(_ => { });
        if (GameHost.Current?.GetService<AdNetworks>() is { } networks)
        {
            networks.MediationStatus = PacingStatus;
        }
    }

    // The row's names go into the adapter's records.
    private static void TakeRow(AdAdapter adapter, string source, string network, AnalyticsService? analytics)
    {
        adapter.AnalyticsSource = source;
        adapter.AnalyticsNetwork = network;
        adapter.Analytics = analytics;
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
            if (GameHost.Current?.GetService<AdNetworks>() is { } networks)
            {
                networks.MediationStatus = null;
            }
        }
    }

    // ---------------------------------------------------------------- loading

    public virtual void LoadInterstitialMediation()
    {
        foreach (var source in Sources.Sources)
        {
            FindSource(source.Name)?.LoadInterstitial();
        }
    }

    /// <summary>Unity Ads' own rewarded load does nothing: its placements load with the network.</summary>
    public virtual void LoadRewardedVideoMediation()
    {
        foreach (var source in Sources.Sources)
        {
            FindSource(source.Name)?.LoadRewarded();
        }
    }

    public virtual void LoadBanner()
    {
        foreach (var banner in _banners)
        {
            banner?.PlaceBanner();
        }
    }

    public virtual void LoadBigBanner() => Banners?.AssignBigBannerPoition();

    // ---------------------------------------------------------------- interstitial and rewarded video

    public virtual void ShowInterstitial(bool AdCheck)
    {
        if (!AdCheck || MData is null)
        {
            return;
        }

        double now = GameTime.RealTime;
        if (!Pacing.Allows(MData, now, out string? why))
        {
            Log.Info($"[Ads] interstitial held back by pacing: {why}.");
            return;
        }

        bool shown = PrioritySettingInterstitial(
            MData.FirstPriorityInterstitial,
            MData.SecondPriorityInterstitial,
            MData.ThirdPriorityInterstitial,
            MData.FourthPriorityInterstitial);
        if (shown)
        {
            Pacing.Record(now);
            if (InterstitialPacing.IsPaced(MData))
            {
                Log.Info($"[Ads] {Pacing.Status(MData, now)}.");
            }
        }
    }

    /// <summary>How this session's interstitials are paced.</summary>
    public InterstitialPacing Pacing { get; } = new();

    /// <summary>The pacing in a line, while the configuration asks for any; for the diagnostic overlay.</summary>
    internal string? PacingStatus() =>
        MData is { } m && InterstitialPacing.IsPaced(m) ? Pacing.Status(m, GameTime.RealTime) : null;

    public virtual void ShowRewardedVideoMediation()
    {
        if (MData is null || !MData.RewardedVideo)
        {
            return;
        }

        PrioritySettingRewarded();
    }

    /// <summary>At most one interstitial: the first source that is ready is shown and the walk stops.</summary>
    internal bool PrioritySettingInterstitial(int FirstPriority, int SecondPriority, int ThirdPriority, int FourthPriority)
    {
        ReadOnlySpan<int> order = [FirstPriority, SecondPriority, ThirdPriority, FourthPriority];
        for (int i = 0; i < order.Length; i++)
        {
            _trying = i + 1;
            if (SwitchInterstitial(order[i]))
            {
                _trying = null;
                return true;
            }
        }

        _trying = null;
        return false;
    }

    internal bool SwitchInterstitial(int Priority)
    {
        FullScreenAdapter? source = Source(Priority);
        if (source is null || !source.IsInterstitialLoaded())
        {
            return false;
        }

        source.Placed(Placement, _trying);
        source.ShowInterstitial();
        return true;
    }

    internal void PrioritySettingRewarded()
    {
        if (MData is null)
        {
            return;
        }

        ReadOnlySpan<int> order = [MData.FirstPriorityRewarded, MData.SecondPriorityRewarded, MData.ThirdPriorityRewarded, MData.FourthPriorityRewarded];
        for (int i = 0; i < order.Length; i++)
        {
            _trying = i + 1;
            if (SwitchRewarded(order[i]))
            {
                _trying = null;
                return;
            }
        }

        _trying = null;
    }

    internal bool SwitchRewarded(int Priority)
    {
        FullScreenAdapter? source = Source(Priority);
        if (source is null || !source.IsRewardedLoaded())
        {
            return false;
        }

        source.Placed(Placement, _trying);
        source.ShowRewarded();
        return true;
    }

    // ---------------------------------------------------------------- banner and big banner

    public virtual void ShowBanner(bool BannerCheck, int Position)
    {
        if (BannerCheck)
        {
            if (MData is not null)
            {
                PriorityBanner(MData.FirstPriorityBanner, Position);
            }
        }
        else
        {
            HideBanner();
        }
    }

    public virtual void HideBanner() => Banner(MData?.FirstPriorityBanner)?.HideBanner();

    public virtual void ShowBigBanner(bool MdataCheck, int Position)
    {
        if (MdataCheck)
        {
            PriorityBigBanner(Position);
        }
        else
        {
            HideBigBanner();
        }
    }

    public virtual void HideBigBanner() => Banners?.HideBigBanner();

    internal void PriorityBanner(int priority, int Position)
    {
        if (Banner(priority) is not { } banner)
        {
            return;
        }

        banner.NoteBannerAsk(Placement, 1, Position);
        if (!bannerAlreadyShown)
        {
            bannerAlreadyShown = true;
            if (banner.OpenBanner() is { } untilUp)
            {
                StartSequence(untilUp);
            }
        }

        banner.MoveBanner();
        banner.RecordBannerAsk();
    }

    internal void PriorityBigBanner(int Position)
    {
        if (Banners is null)
        {
            return;
        }

        Banners.Placed(Placement, null);
        Banners.BigBannerPositionIndex = Position;
        if (!bigbannerbannerAlreadyShown)
        {
            bigbannerbannerAlreadyShown = true;
            Banners.ShowBigBanner();
        }

        Banners.ChangePositionBigBanner();
        Banners.BigBannerShownFor();
    }

    /// <summary>The adapter of a named source, once the start hook built it.</summary>
    public FullScreenAdapter? FindSource(string name) => _sources.GetValueOrDefault(name);

    /// <summary>The adapter of a named banner source, once the start hook built it.</summary>
    public IBannerAdapter? FindBanner(string name) => Banner(Sources.BannerIndexOf(name));

    /// <summary>The adapter an ad source code names, or none.</summary>
    private FullScreenAdapter? Source(int code) => Sources.NameOf(code) is { } name ? FindSource(name) : null;

    /// <summary>The adapter a banner source code names, or none: any other code shows and hides nothing.</summary>
    private IBannerAdapter? Banner(int? code) => code is int c && c >= 0 && c < _banners.Count ? _banners[c] : null;
}
