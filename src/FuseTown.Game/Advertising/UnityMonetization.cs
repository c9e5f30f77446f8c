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
public class UnityMonetization : AdsManager, IUnityAdsListener, IBannerAdapter
{
    /// <summary>How often the banner placement is asked again while it is not ready, in game seconds.</summary>
    public const float BannerRetrySeconds = 0.5f;

    public string UnityGameId;
    public string RewardedPlacementId = "rewardedVideo";
    public string BannerPlacementId = "bannerPlacement";
    public int BannerPositionIndex;
    public bool isTesting;
#pragma warning restore CA1051

    // How the analytics records name this adapter's formats; the network's name comes from its table row.
    private const string Interstitial = "interstitial";
    private const string Rewarded = "rewarded";
    private const string Banner = "banner";

    // Unity Ads loads its placements itself: the records come from what the network says it did.
    private readonly BannerRecords _bannerRecords = new(Banner);
    private bool _listening;
    private bool _bannerUp;

    /// <summary>Makes no network call.</summary>
    public UnityMonetization(string UnityId, bool isTesting)
    {
        UnityGameId = UnityId ?? "";
        this.isTesting = isTesting;
    }

    public override void LoadInterstitial()
    {
        if (!_listening)
        {
            _listening = true;
            UnityAds.AddListener(this);
        }

        UnityAds.Initialize(UnityGameId, isTesting);
    }

    public override bool IsInterstitialLoaded() => UnityAds.IsReady();

    public override void ShowInterstitial() => UnityAds.Show();

    public override void RequestInterstitial()
    {
    }

    public override void LoadRewarded() => RequestRewarded();

    public override void RequestRewarded()
    {
    }

    public override bool IsRewardedLoaded() => UnityAds.IsReady(RewardedPlacementId);

    public override void ShowRewarded() =>
        UnityAds.Show(RewardedPlacementId, new ShowOptions { ResultCallback = HandleShowResult });

    // ---------------------------------------------------------------- what the network did (any thread)

    public void OnUnityAdsLoadStarted(string placementId)
    {
        if (FullScreenFormat(placementId) is { } format)
        {
            AdReport.Request(this, format);
        }
    }

    public void OnUnityAdsReady(string placementId)
    {
        if (FullScreenFormat(placementId) is { } format)
        {
            AdReport.Fill(this, format);
        }
    }

    public void OnUnityAdsFailedToLoad(string placementId, string message)
    {
        if (FullScreenFormat(placementId) is { } format)
        {
            AdReport.NoFill(this, format);
        }
    }

    public void OnUnityAdsDidStart(string placementId)
    {
        if (FullScreenFormat(placementId) is { } format)
        {
            AdReport.Show(this, format);
        }
    }

    public void OnUnityAdsDidFinish(string placementId, ShowResult result)
    {
        if (FullScreenFormat(placementId) is not { } format)
        {
            return;
        }

        if (format == Rewarded && result == ShowResult.Finished)
        {
            AdReport.Reward(this, format);
        }

        AdReport.Close(this, format);
    }

    // The banner placement's records follow the game's asks for it instead (see ShowBannerWhenReady).
    private string? FullScreenFormat(string placementId) =>
        placementId == RewardedPlacementId ? Rewarded
        : placementId == BannerPlacementId ? null
        : placementId == UnityAdsNetwork.DefaultPlacementId ? Interstitial
        : null;

    /// <summary>Only a video watched to the end earns the reward; the network calls this on the main thread.</summary>
    public void HandleShowResult(ShowResult result)
    {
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

    public override void HideBanner()
    {
        // The network's banner stays hidden until a fresh show, which this game never asks for again.
        _bannerUp = false;
        _bannerRecords.Hidden();
        UnityAds.Banner.Hide(false);
    }

    /// <summary>The placement just noted with <see cref="AdsManager.Placed"/> asks for the banner: a show when it is up or goes up.</summary>
    internal void BannerShownFor()
    {
        // While the banner waits for its placement, the show is recorded when it goes up.
        if (_bannerUp)
        {
            _bannerRecords.Asked(this, ShowPlacement, ShowPriority);
        }
    }

    /// <summary>Sets the network's banner position; a hidden banner stays hidden.</summary>
    public override void ChangePositionBanner() => AssignBannerPoition();

    void IBannerAdapter.PlaceBanner() => AssignBannerPoition();

    void IBannerAdapter.NoteBannerAsk(string? placement, int? priority, int positionIndex)
    {
        Placed(placement, priority);
        BannerPositionIndex = positionIndex;
    }

    // The network's banner goes up once its placement is ready: the caller runs the wait.
    IEnumerator? IBannerAdapter.OpenBanner() => ShowBannerWhenReady();

    void IBannerAdapter.MoveBanner() => ChangePositionBanner();

    void IBannerAdapter.RecordBannerAsk() => BannerShownFor();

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
        _bannerRecords.Requested(this, ShowPlacement);

        // One wait for every retry: a placement that never fills must not cost an allocation each time.
        var retry = new SecondsWait(BannerRetrySeconds, realTime: false);
        while (!UnityAds.IsReady(BannerPlacementId))
        {
            yield return retry;
        }

        UnityAds.Banner.Show(BannerPlacementId);
        _bannerUp = true;
        _bannerRecords.Filled(this);
        _bannerRecords.Asked(this, ShowPlacement, ShowPriority);
    }
}
