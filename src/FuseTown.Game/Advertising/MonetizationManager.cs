using FuseTown.Game;
using FuseTown.Host.Ads;
using FuseTown.Game.Advertising;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace QuillfenMonetization;

/// <summary>
/// The one road to advertising. Builds one Unity Ads adapter and four AdMob adapters at start, then shows
/// interstitials and rewarded videos from the first ready source in the configured order, and the banner
/// and big banner from their one source. Placement switches are the caller's; only the rewarded-video
/// switch is tested here.
/// </summary>
#pragma warning disable CA1051, CA1707 // scene fields and the game's own names
public class MonetizationManager : Component
{
    public const string InterstitialTestIDValue = "ca-app-pub-3940256099942544/1033173712";
    public const string RewardedTestIDValue = "ca-app-pub-3940256099942544/5224354917";
    public const string BannerTestIDValue = "ca-app-pub-3940256099942544/6300978111";

    public static MonetizationManager? instance;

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
        unity = new UnityMonetization(UnityId, testing);
        string bannerId;
        string bigBannerId;
        if (testing)
        {
            // Three adapters with the same ids, still three separate sources.
            High = new AdmobMonetization(InterstitialTestID, RewardedTestID);
            Med = new AdmobMonetization(InterstitialTestID, RewardedTestID);
            Low = new AdmobMonetization(InterstitialTestID, RewardedTestID);
            bannerId = BannerTestID;
            bigBannerId = BigBannerTestID;
        }
        else
        {
            High = new AdmobMonetization(AdmobHighInterstitialId, AdmobHighRewardedId);
            Med = new AdmobMonetization(AdmobMedInterstitialId, AdmobMedRewardedId);
            Low = new AdmobMonetization(AdmobLowInterstitialId, AdmobLowRewardedId);
            bannerId = AdmobBannerId;
            bigBannerId = AdmobBigBannerAdId;
        }

        Banners = new AdmobMonetization(bannerId, bigBannerId, BannerWidth, BannerHeight, BigBannerWidth, BigBannerHeight);
        MobileAds.Initialize(_ => { });
    }

    public override void OnDestroyed()
    {
        if (ReferenceEquals(instance, this))
        {
            instance = null;
        }
    }

    // ---------------------------------------------------------------- loading

    public virtual void LoadInterstitialMediation()
    {
        unity?.LoadInterstitial();
        High?.LoadInterstitial();
        Med?.LoadInterstitial();
        Low?.LoadInterstitial();
    }

    /// <summary>The Unity Ads adapter is not asked: its placements load with the network.</summary>
    public virtual void LoadRewardedVideoMediation()
    {
        High?.LoadRewarded();
        Med?.LoadRewarded();
        Low?.LoadRewarded();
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

        PrioritySettingInterstitial(
            MData.FirstPriorityInterstitial,
            MData.SecondPriorityInterstitial,
            MData.ThirdPriorityInterstitial,
            MData.FourthPriorityInterstitial);
    }

    public virtual void ShowRewardedVideoMediation()
    {
        if (MData is null || !MData.RewardedVideo)
        {
            return;
        }

        PrioritySettingRewarded();
    }

    /// <summary>At most one interstitial: the first source that is ready is shown and the walk stops.</summary>
    internal void PrioritySettingInterstitial(int FirstPriority, int SecondPriority, int ThirdPriority, int FourthPriority)
    {
        if (SwitchInterstitial(FirstPriority))
        {
            return;
        }

        if (SwitchInterstitial(SecondPriority))
        {
            return;
        }

        if (SwitchInterstitial(ThirdPriority))
        {
            return;
        }

        SwitchInterstitial(FourthPriority);
    }

    internal bool SwitchInterstitial(int Priority)
    {
        AdsManager? source = Source(Priority);
        if (source is null || !source.IsInterstitialLoaded())
        {
            return false;
        }

        source.ShowInterstitial();
        return true;
    }

    internal void PrioritySettingRewarded()
    {
        if (MData is null)
        {
            return;
        }

        if (SwitchRewarded(MData.FirstPriorityRewarded))
        {
            return;
        }

        if (SwitchRewarded(MData.SecondPriorityRewarded))
        {
            return;
        }

        if (SwitchRewarded(MData.ThirdPriorityRewarded))
        {
            return;
        }

        SwitchRewarded(MData.FourthPriorityRewarded);
    }

    internal bool SwitchRewarded(int Priority)
    {
        AdsManager? source = Source(Priority);
        if (source is null || !source.IsRewardedLoaded())
        {
            return false;
        }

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
            case 1:
                Banners?.HideBanner();
                break;
            case 0:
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
            case 1 when Banners is not null:
                Banners.BannerPositionIndex = Position;
                if (!bannerAlreadyShown)
                {
                    bannerAlreadyShown = true;
                    Banners.ShowBanner();
                }

                Banners.ChangePositionBanner();
                break;
            case 0 when unity is not null:
                unity.BannerPositionIndex = Position;
                if (!bannerAlreadyShown)
                {
                    bannerAlreadyShown = true;
                    StartSequence(unity.ShowBannerWhenReady());
                }

                unity.ChangePositionBanner();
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

        Banners.BigBannerPositionIndex = Position;
        if (!bigbannerbannerAlreadyShown)
        {
            bigbannerbannerAlreadyShown = true;
            Banners.ShowBigBanner();
        }

        Banners.ChangePositionBigBanner();
    }

    /// <summary>The adapter an ad source code names, or none.</summary>
    private AdsManager? Source(int code) => code switch
    {
        0 => unity,
        1 => High,
        2 => Med,
        3 => Low,
        _ => null,
    };
}
