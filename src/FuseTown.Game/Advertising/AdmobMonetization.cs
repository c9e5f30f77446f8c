/*
 * Turns AdMob's interstitial, rewarded and banner objects into the operations of AdsManager and
 * IBannerAdapter, and writes an analytics record for their requests and answers. A full-screen ad
 * is requested, tested for readiness, shown, and requested again on closing; each request puts a
 * new ad object in the field. A banner view is instead created once, on its first show, then
 * hidden, shown and moved. Placement, priority and position index are stored state, so they must
 * be written before the show or move that reads them. Network handlers write their records at once
 * and queue reloads and rewards for the main thread.
 */
using System.Collections;
using FuseTown.Host.Ads;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Game.Advertising;

/// <summary>
/// The AdMob adapter. Three instances serve interstitials and rewarded videos, each with its own pair of
/// ad-unit ids; a fourth serves the banner and the big banner. The network raises its events on its own
/// threads, so the handlers that lead to game work hand it to the network's main-thread executor.
/// </summary>
#pragma warning disable CA1051 // adapter state the mediation manager and the tests read and write directly
public class AdmobMonetization : AdsManager, IBannerAdapter
{
    public string InterstitialAdID = "";
    public string RewardedAdID = "";
    public string BannerAdId = "";
    public string BigBannerAdId = "";

    /// <summary>
    /// Null until the first request. Each request overwrites this field, so it holds the newest ad,
    /// whether or not that ad has loaded.
    /// </summary>
    public InterstitialAd? interstitialAd;
    public RewardedAd? rewardedAd;
    /// <summary>
    /// Null until the first show, which is how the hide, show and move methods tell whether there
    /// is a view to act on.
    /// </summary>
    public BannerView? bannerAd;
    public BannerView? bigbannerAd;

    public int BannerWidth;
    public int BannerHeight;
    /// <summary>
    /// Writing an index moves nothing by itself: AssignBannerPoition translates it, and then a new
    /// view or ChangePositionBanner uses the result. The big banner's index works the same way but
    /// has a different numbering.
    /// </summary>
    public int BannerPositionIndex;
    public int BigBannerWidth;
    public int BigBannerHeight;
    public int BigBannerPositionIndex;

    public AdPosition BannerAdPositions = AdPosition.Bottom;
    public AdPosition BigBannerAdPositions = AdPosition.Bottom;
#pragma warning restore CA1051

    // How the analytics records name this adapter's formats; the network's name comes from its table row.
    private const string Interstitial = "interstitial";
    private const string Rewarded = "rewarded";
    private const string Banner = "banner";
    private const string BigBanner = "big-banner";

    /// <summary>
    /// The two banner formats keep separate records, but both read the adapter's single
    /// ShowPlacement and ShowPriority, so these must be set for the right format just before its
    /// call.
    /// </summary>
    private readonly BannerRecords _bannerRecords = new(Banner);
    private readonly BannerRecords _bigBannerRecords = new(BigBanner);

    /// <summary>An interstitial-and-rewarded adapter. Makes no network call.</summary>
    public AdmobMonetization(string IntId, string RewId)
    {
        // A null id becomes an empty text, which keeps the non-nullable fields free of null. The
        // banner fields keep their defaults in this kind of instance.
        InterstitialAdID = IntId ?? "";
        RewardedAdID = RewId ?? "";
    }

    /// <summary>The banner adapter. Makes no network call.</summary>
    public AdmobMonetization(string BanId, string BBId, int BanW, int BanH, int BBW, int BBH)
    {
        BannerAdId = BanId ?? "";
        BigBannerAdId = BBId ?? "";
        BannerWidth = BanW;
        BannerHeight = BanH;
        BigBannerWidth = BBW;
        BigBannerHeight = BBH;
    }

    // ---------------------------------------------------------------- interstitial

    public override void LoadInterstitial() => RequestInterstitial();

    /// <summary>
    /// The local variable ties the handlers and the load to the same ad object, even if the public
    /// field is replaced meanwhile. Handlers are attached and the request recorded before Load, so
    /// that a quick answer finds its listeners and its record follows the request's.
    /// </summary>
    public override void RequestInterstitial()
    {
        // The ad held before is dropped; its late events reach handlers that do nothing or reload.
        var ad = new InterstitialAd(InterstitialAdID);
        interstitialAd = ad;
        ad.Loaded += HandleOnIntAdLoaded;
        ad.FailedToLoad += HandleOnIntAdFailedToLoad;
        ad.Opening += HandleOnIntAdOpened;
        ad.Closed += HandleOnIntAdClosed;
        AdReport.Request(this, Interstitial);
        ad.Load(new AdRequest());
    }

    /// <summary>
    /// Asking has a side effect: a false answer also starts a new request, which replaces the held
    /// ad. This is the retry after a no-fill: the test that finds nothing returns false and
    /// requests, and a later test returns true if that request has filled by then.
    /// </summary>
    public override bool IsInterstitialLoaded()
    {
        if (interstitialAd is not null && interstitialAd.IsLoaded())
        {
            return true;
        }

        LoadInterstitial();
        return false;
    }

    /// <summary>
    /// Does nothing before the first request. Readiness is not tested here, and the placement must
    /// already be noted, because the show and close records read it when the network raises those
    /// events.
    /// </summary>
    public override void ShowInterstitial() => interstitialAd?.Show();

    // ---------------------------------------------------------------- rewarded video

    public override void LoadRewarded() => RequestRewarded();

    /// <summary>
    /// Follows the same order as the interstitial request, with two more handlers: one for a failed
    /// show and one for the earned reward, which is the event that leads to GrantReward.
    /// </summary>
    public override void RequestRewarded()
    {
        var ad = new RewardedAd(RewardedAdID);
        rewardedAd = ad;
        ad.Loaded += HandleRewardedAdLoaded;
        ad.Opening += HandleRewardedAdOpening;
        ad.FailedToShow += HandleRewardedAdFailedToShow;
        ad.UserEarnedReward += HandleUserEarnedReward;
        ad.Closed += HandleRewardedAdClosed;
        ad.FailedToLoad += HandleRewardedAdFailedToLoad;
        AdReport.Request(this, Rewarded);
        ad.Load(new AdRequest());
    }

    /// <summary>
    /// As with interstitials, a false answer replaces the held ad with a new request, so a call is
    /// more than a query.
    /// </summary>
    public override bool IsRewardedLoaded()
    {
        if (rewardedAd is not null && rewardedAd.IsLoaded())
        {
            return true;
        }

        LoadRewarded();
        return false;
    }

    public override void ShowRewarded() => rewardedAd?.Show();

    // ---------------------------------------------------------------- banner

    public override void AssignBannerPoition()
    {
        // Six places, row by row: 0 to 2 run left to right along the top, 3 to 5 along the bottom.
        // Index 4, for example, gives Bottom, which is also the field's starting value.
        switch (BannerPositionIndex)
        {
            case 0:
                BannerAdPositions = AdPosition.TopLeft;
                break;
            case 1:
                BannerAdPositions = AdPosition.Top;
                break;
            case 2:
                BannerAdPositions = AdPosition.TopRight;
                break;
            case 3:
                BannerAdPositions = AdPosition.BottomLeft;
                break;
            case 4:
                BannerAdPositions = AdPosition.Bottom;
                break;
            case 5:
                BannerAdPositions = AdPosition.BottomRight;
                break;
            default:
                // Out of range: the banner stays where it was.
                break;
        }
    }

    /// <summary>
    /// Only the first call builds a view, taking id, size and position from the fields as they are
    /// then. Later calls show that same view, so changed sizes have no effect and a changed
    /// position needs ChangePositionBanner. The position index is not translated here;
    /// AssignBannerPoition has to run beforehand for the first view to open in the requested place.
    /// </summary>
    public override void ShowBanner()
    {
        if (bannerAd is not null)
        {
            bannerAd.Show();
            return;
        }

        var view = new BannerView(BannerAdId, new AdSize(BannerWidth, BannerHeight), BannerAdPositions);
        bannerAd = view;
        view.Loaded += HandleOnBannerAdLoaded;
        view.FailedToLoad += HandleOnBannerAdFailedToLoad;
        view.Opening += HandleOnBannerAdOpened;
        view.Closed += HandleOnBannerAdClosed;
        // Recorded under the current ShowPlacement, before LoadAd, so that the request precedes
        // its answer in the records.
        _bannerRecords.Requested(this, ShowPlacement);
        view.LoadAd(new AdRequest());
    }

    /// <summary>
    /// The record keeper is told even when no view exists yet. The view stays in its field, so the
    /// next ShowBanner reuses it without another load.
    /// </summary>
    public override void HideBanner()
    {
        _bannerRecords.Hidden();
        bannerAd?.Hide();
    }

    /// <summary>The placement just noted with <see cref="AdsManager.Placed"/> has the banner on screen, now or once it fills.</summary>
    internal void BannerShownFor() => _bannerRecords.Asked(this, ShowPlacement, ShowPriority);

    internal void BigBannerShownFor() => _bigBannerRecords.Asked(this, ShowPlacement, ShowPriority);

    /// <summary>
    /// Without a view it returns before translating the index, so BannerAdPositions is left
    /// unchanged as well. With one, it also shows the banner, so moving a hidden banner brings it
    /// back on screen.
    /// </summary>
    public override void ChangePositionBanner()
    {
        if (bannerAd is null)
        {
            return;
        }

        AssignBannerPoition();
        bannerAd.SetPosition(BannerAdPositions);
        bannerAd.Show();
    }

    void IBannerAdapter.PlaceBanner() => AssignBannerPoition();

    /// <summary>
    /// Stores the details of the ask without touching the view. It has to come before the place,
    /// open, move and record steps, which read these values.
    /// </summary>
    void IBannerAdapter.NoteBannerAsk(string? placement, int? priority, int positionIndex)
    {
        Placed(placement, priority);
        BannerPositionIndex = positionIndex;
    }

    /// <summary>
    /// The work is finished within the call, so there is no enumerator to hand back and the result
    /// is null.
    /// </summary>
    IEnumerator? IBannerAdapter.OpenBanner()
    {
        ShowBanner();
        return null;
    }

    void IBannerAdapter.MoveBanner() => ChangePositionBanner();

    void IBannerAdapter.RecordBannerAsk() => BannerShownFor();

    // ---------------------------------------------------------------- big banner

    public override void AssignBigBannerPoition()
    {
        // Four corners only, so the numbers differ from the small banner's: index 2 is BottomLeft
        // here but TopRight there. An index outside 0 to 3 keeps the previous position, which is
        // Bottom until a corner has been assigned.
        switch (BigBannerPositionIndex)
        {
            case 0:
                BigBannerAdPositions = AdPosition.TopLeft;
                break;
            case 1:
                BigBannerAdPositions = AdPosition.TopRight;
                break;
            case 2:
                BigBannerAdPositions = AdPosition.BottomLeft;
                break;
            case 3:
                BigBannerAdPositions = AdPosition.BottomRight;
                break;
            default:
                break;
        }
    }

    /// <summary>
    /// Works like ShowBanner with the big banner's own view, sizes and records: the first call
    /// creates and loads, later calls only show.
    /// </summary>
    public override void ShowBigBanner()
    {
        if (bigbannerAd is not null)
        {
            bigbannerAd.Show();
            return;
        }

        var view = new BannerView(BigBannerAdId, new AdSize(BigBannerWidth, BigBannerHeight), BigBannerAdPositions);
        bigbannerAd = view;
        view.Loaded += HandleOnBigBannerAdLoaded;
        view.FailedToLoad += HandleOnBigBannerAdFailedToLoad;
        view.Opening += HandleOnBigBannerAdOpened;
        view.Closed += HandleOnBigBannerAdClosed;
        _bigBannerRecords.Requested(this, ShowPlacement);
        view.LoadAd(new AdRequest());
    }

    public override void HideBigBanner()
    {
        _bigBannerRecords.Hidden();
        bigbannerAd?.Hide();
    }

    /// <summary>
    /// Does nothing until ShowBigBanner has created the view; afterwards it moves the view and
    /// makes it visible.
    /// </summary>
    public override void ChangePositionBigBanner()
    {
        if (bigbannerAd is null)
        {
            return;
        }

        AssignBigBannerPoition();
        bigbannerAd.SetPosition(BigBannerAdPositions);
        bigbannerAd.Show();
    }

    // ---------------------------------------------------------------- network events (any thread)

    public void HandleOnIntAdLoaded(object sender, EventArgs args) => AdReport.Fill(this, Interstitial);

    public void HandleOnIntAdFailedToLoad(object sender, AdFailedToLoadEventArgs args)
    {
        // Retried at the next readiness test, never on its own.
        AdReport.NoFill(this, Interstitial);
    }

    public void HandleOnIntAdOpened(object sender, EventArgs args) => AdReport.Show(this, Interstitial);

    public void HandleOnIntAdClosed(object sender, EventArgs args)
    {
        AdReport.Close(this, Interstitial);
        // The close is recorded right away on the calling thread, while the reload is queued,
        // because it replaces interstitialAd, which main-thread code also reads.
        MobileAdsEventExecutor.ExecuteInUpdate(LoadInterstitial);
    }

    public void HandleRewardedAdLoaded(object sender, EventArgs args) => AdReport.Fill(this, Rewarded);

    public void HandleRewardedAdFailedToLoad(object sender, AdFailedToLoadEventArgs args) => AdReport.NoFill(this, Rewarded);

    public void HandleRewardedAdOpening(object sender, EventArgs args) => AdReport.Show(this, Rewarded);

    public void HandleRewardedAdFailedToShow(object sender, AdFailedToShowEventArgs args)
    {
        // No reward and no reload: the next readiness test asks again.
    }

    public void HandleUserEarnedReward(object sender, RewardEventArgs args)
    {
        AdReport.Reward(this, Rewarded);
        // The reward hangs on this event alone: closing the video only reloads, so a video closed
        // without earning gives nothing.
        MobileAdsEventExecutor.ExecuteInUpdate(GrantReward);
    }

    public void HandleRewardedAdClosed(object sender, EventArgs args)
    {
        AdReport.Close(this, Rewarded);
        MobileAdsEventExecutor.ExecuteInUpdate(LoadRewarded);
    }

    /// <summary>
    /// Goes through the record keeper rather than straight to AdReport, because a fill may also
    /// complete an ask made earlier through BannerShownFor.
    /// </summary>
    public void HandleOnBannerAdLoaded(object sender, EventArgs args) => _bannerRecords.Filled(this);

    public void HandleOnBannerAdFailedToLoad(object sender, AdFailedToLoadEventArgs args) => _bannerRecords.NotFilled(this);

    public void HandleOnBannerAdOpened(object sender, EventArgs args)
    {
    }

    public void HandleOnBannerAdClosed(object sender, EventArgs args)
    {
    }

    public void HandleOnBigBannerAdLoaded(object sender, EventArgs args) => _bigBannerRecords.Filled(this);

    public void HandleOnBigBannerAdFailedToLoad(object sender, AdFailedToLoadEventArgs args) => _bigBannerRecords.NotFilled(this);

    public void HandleOnBigBannerAdOpened(object sender, EventArgs args)
    {
    }

    public void HandleOnBigBannerAdClosed(object sender, EventArgs args)
    {
    }

    // Main thread, the frame after the network said so.
    private void GrantReward()
    {
        // Looked up when the queued call runs, not when the reward was earned, since the manager
        // may have gone in between. The reward is then logged and dropped, with nothing kept for a
        // later manager.
        var manager = GameManager.instance;
        if (manager is null || !manager.IsAlive)
        {
            Log.Warning($"[Ads] rewarded video {RewardedAdID} earned its reward, but no game manager is registered; the reward is dropped.");
            return;
        }

        Log.Info($"[Ads] rewarded video {RewardedAdID} earned its reward; handing the reward to the game.");
        manager.OnWatchVideoReward();
    }
}
