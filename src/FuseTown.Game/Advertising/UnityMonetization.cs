using System.Collections;
using FuseTown.Host.Ads;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Time;

namespace FuseTown.Game.Advertising;

/// <summary>
/// The Unity Ads adapter: named placements at the network, one network banner and no big banner. The
/// network initialises once, from <see cref="LoadInterstitial"/>; rewarded videos and the banner rely on it.
/// </summary>
#pragma warning disable CA1051 // adapter state the mediation manager and the tests read and write directly
public class UnityMonetization : AdsManager
{
    /// <summary>How often the banner placement is asked again while it is not ready, in game seconds.</summary>
    public const float BannerRetrySeconds = 0.5f;

    public string UnityGameId;
    public string RewardedPlacementId = "rewardedVideo";
    public string BannerPlacementId = "bannerPlacement";
    public int BannerPositionIndex;
    public bool isTesting;
#pragma warning restore CA1051

    // How the analytics records name this network.
    private const string Network = "Unity";

    // Unity Ads loads its placements itself: a fill is seen at the first readiness test that says so.
    private bool _interstitialFilled;
    private bool _rewardedFilled;

    /// <summary>Makes no network call.</summary>
    public UnityMonetization(string UnityId, bool isTesting)
    {
        UnityGameId = UnityId ?? "";
        this.isTesting = isTesting;
    }

    public override void LoadInterstitial()
    {
        AdReport.Request(this, Network, "interstitial");
        UnityAds.Initialize(UnityGameId, isTesting);
    }

    public override bool IsInterstitialLoaded()
    {
        bool ready = UnityAds.IsReady();
        if (ready && !_interstitialFilled)
        {
            _interstitialFilled = true;
            AdReport.Fill(this, Network, "interstitial");
        }

        return ready;
    }

    public override void ShowInterstitial()
    {
        _interstitialFilled = false;
        AdReport.Show(this, Network, "interstitial");
        UnityAds.Show();
    }

    public override void RequestInterstitial()
    {
    }

    public override void LoadRewarded()
    {
        AdReport.Request(this, Network, "rewarded");
        RequestRewarded();
    }

    public override void RequestRewarded()
    {
    }

    public override bool IsRewardedLoaded()
    {
        bool ready = UnityAds.IsReady(RewardedPlacementId);
        if (ready && !_rewardedFilled)
        {
            _rewardedFilled = true;
            AdReport.Fill(this, Network, "rewarded");
        }

        return ready;
    }

    public override void ShowRewarded()
    {
        _rewardedFilled = false;
        AdReport.Show(this, Network, "rewarded");
        UnityAds.Show(RewardedPlacementId, new ShowOptions { ResultCallback = HandleShowResult });
    }

    /// <summary>Only a video watched to the end earns the reward; the network calls this on the main thread.</summary>
    public void HandleShowResult(ShowResult result)
    {
        if (result == ShowResult.Finished)
        {
            AdReport.Reward(this, Network, "rewarded");
        }

        AdReport.Close(this, Network, "rewarded");
        if (result != ShowResult.Finished)
        {
            return;
        }

        var manager = GameManager.instance;
        if (manager is null || !manager.IsAlive)
        {
            Log.Warning($"[Ads] Unity Ads placement {RewardedPlacementId} finished, but no game manager is registered; the reward is dropped.");
            return;
        }

        Log.Info($"[Ads] Unity Ads placement {RewardedPlacementId} finished; handing the reward to the game.");
        manager.OnWatchVideoReward();
    }

    public override void AssignBannerPoition()
    {
        BannerPosition position;
        switch (BannerPositionIndex)
        {
            case 0:
                position = BannerPosition.TopLeft;
                break;
            case 1:
                position = BannerPosition.TopCenter;
                break;
            case 2:
                position = BannerPosition.TopRight;
                break;
            case 3:
                position = BannerPosition.BottomLeft;
                break;
            case 4:
                position = BannerPosition.BottomCenter;
                break;
            case 5:
                position = BannerPosition.BottomRight;
                break;
            default:
                // Out of range: the banner stays where it was.
                return;
        }

        UnityAds.Banner.SetPosition(position);
    }

    /// <summary>Nothing: the network's banner is shown through <see cref="ShowBannerWhenReady"/>.</summary>
    public override void ShowBanner()
    {
    }

    public override void HideBanner() => UnityAds.Banner.Hide(false);

    /// <summary>Sets the network's banner position; a hidden banner stays hidden.</summary>
    public override void ChangePositionBanner() => AssignBannerPoition();

    public override void AssignBigBannerPoition()
    {
    }

    public override void ShowBigBanner()
    {
    }

    public override void HideBigBanner()
    {
    }

    public override void ChangePositionBigBanner()
    {
    }

    /// <summary>
    /// A timed sequence, not yet started, that shows the banner as soon as its placement is ready. The caller
    /// runs it on a persistent object of its own so it goes on across scene changes.
    /// </summary>
    public IEnumerator ShowBannerWhenReady()
    {
        // One wait for every retry: a placement that never fills must not cost an allocation each time.
        var retry = new SecondsWait(BannerRetrySeconds, realTime: false);
        while (!UnityAds.IsReady(BannerPlacementId))
        {
            yield return retry;
        }

        AdReport.Fill(this, Network, "banner", ShowPlacement);
        UnityAds.Banner.Show(BannerPlacementId);
    }
}
