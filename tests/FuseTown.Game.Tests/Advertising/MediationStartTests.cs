/*
 * Checks what MonetizationManager builds when it starts and what its first load requests send.
 * AdRig supplies the data, the manager and simulated networks; Start builds the adapters, LoadAll
 * requests the ads, and the trace lists the network calls in order. Settings such as isTesting
 * must be in the data before Start, because the adapters take them over when they are built. The
 * last test adds a second manager and expects it to give way to the first.
 */
using QuillfenMonetization;
using FuseTown.Game.Advertising;
using FuseTown.Host.Ads;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Advertising;

public sealed class MediationStartTests
{
    /// <summary>
    /// Written out here instead of taken from the manager, so a change of its constants fails the
    /// first test. Both banner sizes share one id.
    /// </summary>
    private const string InterstitialTest = "ca-app-pub-3940256099942544/1033173712";
    private const string RewardedTest = "ca-app-pub-3940256099942544/5224354917";
    private const string BannerTest = "ca-app-pub-3940256099942544/6300978111";

    [Fact]
    public void The_four_test_ids_are_fixed()
    {
        using var rig = new AdRig().Start();

        Assert.Equal(
            (InterstitialTest, RewardedTest, BannerTest, BannerTest),
            (rig.Manager.InterstitialTestID, rig.Manager.RewardedTestID, rig.Manager.BannerTestID, rig.Manager.BigBannerTestID));
    }

    [Fact]
    public void Test_mode_builds_three_separate_adapters_with_the_same_test_ids()
    {
        using var rig = new AdRig();
        // Set before Start; an adapter keeps the mode it was built with.
        rig.Data.isTesting = true;
        rig.Start();
        var m = rig.Manager;

        var trio = new[] { m.High!, m.Med!, m.Low! };
        // The three adapters carry equal ids in test mode, so only their identity shows that none
        // is used twice.
        Assert.Equal(3, trio.Distinct().Count());
        Assert.All(trio, a => Assert.Equal((InterstitialTest, RewardedTest), (a.InterstitialAdID, a.RewardedAdID)));
        Assert.Equal((BannerTest, BannerTest), (m.Banners!.BannerAdId, m.Banners.BigBannerAdId));
        Assert.Equal((AdRig.UnityGameId, true), (m.unity!.UnityGameId, m.unity.isTesting));

        // The ad objects looked at below come from loading, and Unity Ads is initialized by
        // loading too, so those checks have to wait for this call.
        rig.LoadAll();
        Assert.Equal(3, trio.Select(a => a.interstitialAd).Distinct().Count());
        Assert.All(trio, a => Assert.True(a.interstitialAd!.IsTestAd && a.rewardedAd!.IsTestAd));
        Assert.True(rig.Networks.UnityAds.TestMode);
        Assert.Equal(AdRig.UnityGameId, rig.Networks.UnityAds.GameId);

        // One shown adapter leaves the others loaded.
        m.ShowInterstitial(true);
        // The first adapter in the priority order takes the show. The second stays Ready, which
        // would fail if both shared one ad object.
        Assert.Equal(AdSourceState.Showing, m.High!.interstitialAd!.State);
        Assert.Equal(AdSourceState.Ready, m.Med!.interstitialAd!.State);
    }

    [Fact]
    public void Production_mode_builds_each_adapter_from_its_own_ids_and_sizes()
    {
        using var rig = new AdRig().Start();
        var m = rig.Manager;

        Assert.Equal((AdRig.HighInterstitial, AdRig.HighRewarded), (m.High!.InterstitialAdID, m.High.RewardedAdID));
        Assert.Equal((AdRig.MedInterstitial, AdRig.MedRewarded), (m.Med!.InterstitialAdID, m.Med.RewardedAdID));
        Assert.Equal((AdRig.LowInterstitial, AdRig.LowRewarded), (m.Low!.InterstitialAdID, m.Low.RewardedAdID));
        // Width comes before height: 320 by 50 for the banner and 300 by 250 for the big one.
        Assert.Equal((AdRig.BannerUnit, AdRig.BigBannerUnit, 320, 50, 300, 250), (m.Banners!.BannerAdId, m.Banners.BigBannerAdId, m.Banners.BannerWidth, m.Banners.BannerHeight, m.Banners.BigBannerWidth, m.Banners.BigBannerHeight));
        Assert.Equal((AdRig.UnityGameId, false), (m.unity!.UnityGameId, m.unity.isTesting));
        // Mobile Ads is initialized during the start, unlike Unity Ads, which waits for the first
        // load.
        Assert.Contains("[MobileAds] initialize -> started", rig.Trace());
    }

    [Fact]
    public void Loading_asks_every_interstitial_source_and_the_AdMob_rewarded_ones_in_order()
    {
        using var rig = new AdRig().Start();
        // Drops the lines of the start, so the list below holds only what the two load calls
        // caused.
        rig.ClearTrace();

        rig.Manager.LoadInterstitialMediation();
        rig.Manager.LoadRewardedVideoMediation();

        // Keeps initializations of either network and Mobile Ads loads; other trace lines do not
        // matter for the order.
        var asked = rig.Trace().Where(l => l.Contains("initialize", StringComparison.Ordinal) || l.StartsWith("[MobileAds] load", StringComparison.Ordinal)).ToList();
        // Seven lines: one initialization, three interstitials and three rewarded ads. The
        // rewarded load adds no second initialization of Unity Ads.
        Assert.Equal(
            [
                $"[UnityAds] initialize {AdRig.UnityGameId} -> started",
                $"[MobileAds] load interstitial {AdRig.HighInterstitial} -> started",
                $"[MobileAds] load interstitial {AdRig.MedInterstitial} -> started",
                $"[MobileAds] load interstitial {AdRig.LowInterstitial} -> started",
                $"[MobileAds] load rewarded {AdRig.HighRewarded} -> started",
                $"[MobileAds] load rewarded {AdRig.MedRewarded} -> started",
                $"[MobileAds] load rewarded {AdRig.LowRewarded} -> started",
            ],
            asked);
    }

    [Fact]
    public void A_second_manager_removes_its_own_object_and_the_first_stays_registered()
    {
        using var rig = new AdRig().Start();
        var first = rig.Manager;

        var second = new SceneObject("Another").AddComponent<MonetizationManager>();
        // Gives the second manager a frame to find the first one registered and remove itself.
        rig.Frames(1);

        Assert.Same(first, MonetizationManager.instance);
        Assert.True(first.SceneObject.IsPersistent);
        Assert.False(second.IsAlive);
        Assert.Single(rig.Game.Host.FindObjectsOfType<MonetizationManager>());
    }
}
