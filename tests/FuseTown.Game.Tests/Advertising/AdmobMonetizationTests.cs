/*
 * Tests AdmobMonetization, the adapter that owns one interstitial, one rewarded ad, one banner and
 * one big banner. The first tests call the position mappers on a bare adapter, because those touch
 * no network. The others build an AdRig first, whose simulated networks write a trace of requests
 * and advance as frames are run. Full-screen ads are polled: a readiness test that answers false
 * also starts a load, so asking changes state. Banners are lazy: the view comes into being on the
 * first show, and moving or hiding before that has no effect.
 */
using FuseTown.Host.Ads;
using FuseTown.Game.Advertising;

namespace FuseTown.Game.Tests.Advertising;

public sealed class AdmobMonetizationTests
{
    /// <summary>
    /// The index runs along the top row from left to right, then along the bottom row, so 4 is
    /// Bottom. From 6 up and below 0 nothing is assigned. The test presets Center, which no valid
    /// index yields, so finding Center afterwards proves the old value was kept.
    /// </summary>
    [Theory]
    [InlineData(0, AdPosition.TopLeft)]
    [InlineData(1, AdPosition.Top)]
    [InlineData(2, AdPosition.TopRight)]
    [InlineData(3, AdPosition.BottomLeft)]
    [InlineData(4, AdPosition.Bottom)]
    [InlineData(5, AdPosition.BottomRight)]
    [InlineData(6, AdPosition.Center)]
    [InlineData(-1, AdPosition.Center)]
    [InlineData(int.MinValue, AdPosition.Center)]
    public void Banner_position_index_maps_to_the_network_position_and_out_of_range_keeps_it(int index, AdPosition expected)
    {
        var adapter = new AdmobMonetization("b", "bb", 320, 50, 300, 250)
        {
            BannerAdPositions = AdPosition.Center,
            BannerPositionIndex = index,
        };

        adapter.AssignBannerPoition();

        Assert.Equal(expected, adapter.BannerAdPositions);
        // Bottom is the starting value of both positions, so this shows that mapping one banner
        // leaves the other alone.
        Assert.Equal(AdPosition.Bottom, adapter.BigBannerAdPositions);
    }

    /// <summary>
    /// This index has its own scale of four corners: 1 means TopRight here but Top for the small
    /// banner. Indexes 4 and 5, valid for the small banner, are out of range here and leave the
    /// preset Center.
    /// </summary>
    [Theory]
    [InlineData(0, AdPosition.TopLeft)]
    [InlineData(1, AdPosition.TopRight)]
    [InlineData(2, AdPosition.BottomLeft)]
    [InlineData(3, AdPosition.BottomRight)]
    [InlineData(4, AdPosition.Center)]
    [InlineData(5, AdPosition.Center)]
    [InlineData(-1, AdPosition.Center)]
    public void Big_banner_position_index_maps_to_corners_only(int index, AdPosition expected)
    {
        var adapter = new AdmobMonetization("b", "bb", 320, 50, 300, 250)
        {
            BigBannerAdPositions = AdPosition.Center,
            BigBannerPositionIndex = index,
        };

        adapter.AssignBigBannerPoition();

        Assert.Equal(expected, adapter.BigBannerAdPositions);
        Assert.Equal(AdPosition.Bottom, adapter.BannerAdPositions);
    }

    [Fact]
    public void Constructors_store_their_arguments_and_call_no_network()
    {
        // The adapters are built while a rig is active, so a network call made by a constructor
        // would show up in the trace checked at the end.
        using var rig = new AdRig();

        var pair = new AdmobMonetization("int", "rew");
        var banners = new AdmobMonetization("ban", "big", 1, 2, 3, 4);

        // Each constructor fills only its own pair of ids; the other pair is an empty string, not
        // null.
        Assert.Equal(("int", "rew", "", ""), (pair.InterstitialAdID, pair.RewardedAdID, pair.BannerAdId, pair.BigBannerAdId));
        Assert.Equal(("", "", "ban", "big"), (banners.InterstitialAdID, banners.RewardedAdID, banners.BannerAdId, banners.BigBannerAdId));
        Assert.Equal((1, 2, 3, 4), (banners.BannerWidth, banners.BannerHeight, banners.BigBannerWidth, banners.BigBannerHeight));
        Assert.Equal((0, 0), (banners.BannerPositionIndex, banners.BigBannerPositionIndex));
        Assert.Null(pair.interstitialAd);
        Assert.Empty(rig.Trace());
    }

    [Fact]
    public void A_readiness_test_before_any_load_answers_false_and_starts_a_request()
    {
        using var rig = new AdRig();
        var adapter = new AdmobMonetization("unit/int", "unit/rew");

        Assert.False(adapter.IsInterstitialLoaded());
        Assert.False(adapter.IsRewardedLoaded());

        // With no ad object yet there is nothing to query, so the trace holds only the two loads
        // and no "is loaded" line.
        Assert.Equal(["[MobileAds] load interstitial unit/int -> started", "[MobileAds] load rewarded unit/rew -> started"], rig.Trace());
    }

    [Fact]
    public void A_readiness_test_while_loading_answers_false_and_replaces_the_request()
    {
        using var rig = new AdRig();
        // The delayed fill keeps the first request in its loading state while readiness is asked.
        rig.Networks.MobileAds.SetFill("unit/int", AdFill.Filled(30));
        var adapter = new AdmobMonetization("unit/int", "unit/rew");
        adapter.LoadInterstitial();
        var first = adapter.interstitialAd;

        Assert.False(adapter.IsInterstitialLoaded());

        Assert.NotSame(first, adapter.interstitialAd);
        Assert.Equal(AdSourceState.Loading, adapter.interstitialAd!.State);
        // The middle line comes from querying the existing request. Its false answer makes the
        // adapter drop that request and start another, so polling every frame would keep
        // restarting a slow load.
        Assert.Equal(
            ["[MobileAds] load interstitial unit/int -> started", "[MobileAds] is loaded interstitial unit/int -> false", "[MobileAds] load interstitial unit/int -> started"],
            rig.Trace());
    }

    [Fact]
    public void A_failed_load_is_retried_only_by_the_next_readiness_test()
    {
        using var rig = new AdRig();
        rig.Networks.MobileAds.SetFill("unit/int", AdFill.Failing(0));
        var adapter = new AdmobMonetization("unit/int", "unit/rew");
        adapter.LoadInterstitial();
        // Five frames give an automatic retry time to appear; the single "started" line shows that
        // the failure alone triggers none.
        rig.Frames(5);
        Assert.Equal(AdSourceState.Failed, adapter.interstitialAd!.State);
        Assert.Single(rig.Trace(), l => l.EndsWith("-> started", StringComparison.Ordinal));

        rig.Networks.MobileAds.SetFill("unit/int", AdFill.Filled(0));
        // This call still answers false, but it also starts the new request, which the following
        // frame completes.
        Assert.False(adapter.IsInterstitialLoaded());
        rig.Frames(1);

        Assert.True(adapter.IsInterstitialLoaded());
    }

    [Fact]
    public void Closing_an_interstitial_requests_a_fresh_one_on_the_next_frame()
    {
        using var rig = new AdRig();
        var adapter = new AdmobMonetization("unit/int", "unit/rew");
        adapter.LoadInterstitial();
        rig.Frames(1);
        Assert.True(adapter.IsInterstitialLoaded());
        adapter.ShowInterstitial();
        var shown = adapter.interstitialAd;
        rig.Networks.FinishCountdown();

        Assert.True(rig.Networks.CloseOpenAd());
        // The close is reported in the background, so the test waits for that event before it
        // looks at the adapter. Without the wait, the next assertion could pass merely because the
        // event had not arrived.
        Assert.True(rig.Networks.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        // The closed ad is still in place here: its replacement is made when a frame runs, not
        // when the event arrives.
        Assert.Same(shown, adapter.interstitialAd);
        rig.ClearTrace();

        rig.Frames(1);

        Assert.NotSame(shown, adapter.interstitialAd);
        // Only the first line naming this unit is compared, so later activity for it in the same
        // frame does not matter.
        Assert.Equal(["[MobileAds] load interstitial unit/int -> started"], rig.Trace().Where(l => l.Contains("unit/int", StringComparison.Ordinal)).Take(1));
        rig.Frames(1);
        Assert.True(adapter.IsInterstitialLoaded());
    }

    [Fact]
    public void ShowBanner_twice_makes_one_view_and_the_first_one_is_created_where_the_adapter_last_pointed()
    {
        using var rig = new AdRig();
        var adapter = new AdmobMonetization("unit/ban", "unit/big", 320, 50, 300, 250);

        adapter.ShowBanner();
        var view = adapter.bannerAd;
        adapter.ShowBanner();

        Assert.Same(view, adapter.bannerAd);
        var banner = Assert.Single(rig.Networks.MobileAds.Banners);
        Assert.Same(view, banner);
        // The position index is 0, which would map to TopLeft, yet the view is made at Bottom.
        // ShowBanner uses the stored position and does not apply the index itself.
        Assert.Equal((AdPosition.Bottom, new AdSize(320, 50), "unit/ban"), (banner.Position, banner.Size, banner.AdUnitId));
        rig.Frames(1);
        Assert.True(banner.IsVisible);
    }

    [Fact]
    public void Moving_or_hiding_banners_that_were_never_created_does_nothing()
    {
        using var rig = new AdRig();
        // Indexes 3 and 1 would map to BottomLeft and TopRight. Both positions staying at Bottom
        // shows that without a view the index is not even mapped.
        var adapter = new AdmobMonetization("unit/ban", "unit/big", 320, 50, 300, 250) { BannerPositionIndex = 3, BigBannerPositionIndex = 1 };

        adapter.ChangePositionBanner();
        adapter.HideBanner();
        adapter.ChangePositionBigBanner();
        adapter.HideBigBanner();

        Assert.Empty(rig.Trace());
        Assert.Empty(rig.Networks.MobileAds.Banners);
        Assert.Equal((AdPosition.Bottom, AdPosition.Bottom), (adapter.BannerAdPositions, adapter.BigBannerAdPositions));
    }

    [Fact]
    public void ChangePosition_moves_the_existing_view_and_shows_it_again()
    {
        using var rig = new AdRig();
        var adapter = new AdmobMonetization("unit/ban", "unit/big", 320, 50, 300, 250);
        adapter.ShowBigBanner();
        rig.Frames(1);
        // Hiding first makes the later visibility check meaningful: the move itself must have
        // shown the view again.
        adapter.HideBigBanner();
        Assert.False(adapter.bigbannerAd!.IsVisible);

        adapter.BigBannerPositionIndex = 1;
        adapter.ChangePositionBigBanner();

        Assert.Equal(AdPosition.TopRight, adapter.bigbannerAd.Position);
        Assert.True(adapter.bigbannerAd.IsVisible);
        Assert.Equal(new AdSize(300, 250), adapter.bigbannerAd.Size);
        // The two views are independent, so working with the big banner has not created the small
        // one.
        Assert.Null(adapter.bannerAd);
    }
}
