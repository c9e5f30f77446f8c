using FuseTown.Game;
using FuseTown.Host.Ads;
using FuseTown.Host.Analytics;
using FuseTown.Game.Advertising;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace QuillfenMonetization;

/// <summary>
/// The one road to advertising. Builds the adapters of its source table (Unity Ads and the three AdMob
/// sources) and the AdMob banner adapter at start, then shows interstitials and rewarded videos from the
/// first ready source in the configured order, and the banner and big banner from their one source. Placement switches are the caller's; only the rewarded-video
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

    private readonly Dictionary<string, AdsManager> _sources = new(StringComparer.Ordinal);

    // The place in the order of the source being tried, for analytics.
    private int? _trying;

    /// <summary>The interstitial and rewarded sources, in code order; set before the start hook to add one.</summary>
    public AdSourceTable Sources { get; set; } = AdSourceTable.Default;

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
        var analytics = GameHost.Current?.GetService<AnalyticsService>();
        foreach (var source in Sources.Sources)
        {
            // With test mode the AdMob sources share the test ids, yet stay separate sources.
            var adapter = source.Build(this, testing);
            adapter.AnalyticsSource = source.Name;
            adapter.Analytics = analytics;
            _sources[source.Name] = adapter;
        }

        unity = _sources.GetValueOrDefault("Unity") as UnityMonetization;
        High = _sources.GetValueOrDefault("High") as AdmobMonetization;
        Med = _sources.GetValueOrDefault("Med") as AdmobMonetization;
        Low = _sources.GetValueOrDefault("Low") as AdmobMonetization;
        string bannerId = testing ? BannerTestID : AdmobBannerId;
        string bigBannerId = testing ? BigBannerTestID : AdmobBigBannerAdId;
        Banners = new AdmobMonetization(bannerId, bigBannerId, BannerWidth, BannerHeight, BigBannerWidth, BigBannerHeight) { AnalyticsSource = "Admob", Analytics = analytics };
        MobileAds.Initialize(_ => { });
        if (GameHost.Current?.GetService<AdNetworks>() is { } networks)
        {
            networks.MediationStatus = PacingStatus;
        }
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
        Banners?.AssignBannerPoition();
        unity?.AssignBannerPoition();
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
        AdsManager? source = Source(Priority);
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
        AdsManager? source = Source(Priority);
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

    public virtual void HideBanner()
    {
        switch (MData?.FirstPriorityBanner)
        {
            case AdSourceTable.AdmobBanner:
                Banners?.HideBanner();
                break;
            case AdSourceTable.UnityBanner:
                unity?.HideBanner();
                break;
            default:
                break;
        }
    }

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
        switch (priority)
        {
            case AdSourceTable.AdmobBanner when Banners is not null:
                Banners.Placed(Placement, 1);
                Banners.BannerPositionIndex = Position;
                if (!bannerAlreadyShown)
                {
                    bannerAlreadyShown = true;
                    Banners.ShowBanner();
                }

                Banners.ChangePositionBanner();
                Banners.BannerShownFor();
                break;
            case AdSourceTable.UnityBanner when unity is not null:
                unity.Placed(Placement, 1);
                unity.BannerPositionIndex = Position;
                if (!bannerAlreadyShown)
                {
                    bannerAlreadyShown = true;
                    StartSequence(unity.ShowBannerWhenReady());
                }

                unity.ChangePositionBanner();
                unity.BannerShownFor();
                break;
            default:
                break;
        }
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
    public AdsManager? FindSource(string name) => _sources.GetValueOrDefault(name);

    /// <summary>The adapter an ad source code names, or none.</summary>
    private AdsManager? Source(int code) => Sources.NameOf(code) is { } name ? FindSource(name) : null;
}
