/*
 * Tests how the mediation manager routes banner requests. FirstPriorityBanner picks the network
 * for the small banner, 0 for Unity Ads and 1 for AdMob, while the big banner goes to AdMob. The
 * manager remembers in one flag, shared by both networks, that a small banner was already
 * requested: the first request shows it, and later ones only reposition it. What a later request
 * does therefore depends on the network that served the first, which several tests pin down by
 * changing the source midway.
 */
using FuseTown.Host.Ads;

namespace FuseTown.Game.Tests.Advertising;

public sealed class MediationBannerTests
{
    [Fact]
    public void AdMob_banner_is_created_once_then_moved_hidden_and_shown_again()
    {
        using var rig = new AdRig().Start().LoadAll();
        rig.ClearTrace();

        rig.Manager.ShowBanner(true, 4);

        // Created where the last assignment pointed (index 0 from LoadBanner), then moved to bottom centre.
        Assert.Equal(
            [
                "[MobileAds] create banner rig/banner -> 320x50 at TopLeft",
                "[MobileAds] load banner rig/banner -> started",
                "[MobileAds] position banner rig/banner -> Bottom",
                "[MobileAds] show banner rig/banner -> shown once loaded",
            ],
            rig.Trace());
        // The view exists already but becomes visible once its load completes, which takes a frame
        // here.
        rig.Frames(1);
        var view = Assert.Single(rig.Networks.MobileAds.Banners);
        Assert.True(view.IsVisible);
        Assert.True(rig.Manager.bannerAlreadyShown);

        // A false check hides the view and ignores the position, so it stays at Bottom although 3
        // means BottomLeft.
        rig.Manager.ShowBanner(false, 3);
        Assert.False(view.IsVisible);
        Assert.Equal(AdPosition.Bottom, view.Position);

        // For AdMob a move also shows the view, so a hidden banner returns without a new one being
        // made.
        rig.Manager.ShowBanner(true, 3);
        Assert.Same(view, Assert.Single(rig.Networks.MobileAds.Banners));
        Assert.Equal(AdPosition.BottomLeft, view.Position);
        Assert.True(view.IsVisible);
    }

    [Fact]
    public void Unity_banner_first_request_sets_the_position_and_shows_it_a_later_request_only_moves_it()
    {
        using var rig = new AdRig();
        // Set before Start, so the session's first banner request already goes to Unity Ads.
        rig.Data.FirstPriorityBanner = 0;
        rig.Start().LoadAll();
        var unity = rig.Networks.UnityAds;

        rig.Manager.ShowBanner(true, 3);

        Assert.True(unity.IsBannerVisible);
        Assert.Equal(BannerPosition.BottomLeft, unity.BannerPosition);

        rig.Manager.ShowBanner(false, 3);
        Assert.False(unity.IsBannerVisible);

        rig.Manager.ShowBanner(true, 4);
        // Five seconds of game time would let a delayed show happen; the banner has moved but
        // stays hidden, unlike an AdMob banner in the same situation.
        rig.Headless.RunForGameTime(5);
        Assert.Equal(BannerPosition.BottomCenter, unity.BannerPosition);
        Assert.False(unity.IsBannerVisible);
        Assert.Empty(rig.Networks.MobileAds.Banners);
    }

    [Fact]
    public void Unity_banner_that_is_not_ready_yet_shows_once_its_placement_is_ready()
    {
        using var rig = new AdRig();
        rig.Data.FirstPriorityBanner = 0;
        // The placement is not filled at once, so the request below arrives before there is a
        // banner to show.
        rig.Networks.UnityAds.SetFill(UnityAdsNetwork.BannerPlacementId, AdFill.Filled(3));
        rig.Start().LoadAll();

        rig.Manager.ShowBanner(true, 5);
        Assert.False(rig.Networks.UnityAds.IsBannerVisible);
        // The position is set at request time, before the placement is ready, and still holds when
        // the banner appears.
        Assert.Equal(BannerPosition.BottomRight, rig.Networks.UnityAds.BannerPosition);

        Assert.True(rig.Headless.RunUntil(() => rig.Networks.UnityAds.IsBannerVisible, 5));
        Assert.Equal(BannerPosition.BottomRight, rig.Networks.UnityAds.BannerPosition);
    }

    [Fact]
    public void A_new_banner_source_after_the_first_request_never_gets_a_first_show()
    {
        using var rig = new AdRig();
        rig.Data.FirstPriorityBanner = 0;
        rig.Start().LoadAll();
        rig.Manager.ShowBanner(true, 3);

        // Unity Ads has used up the first request, so AdMob is only asked to move a view that was
        // never created, which does nothing and leaves no trace.
        rig.Data.FirstPriorityBanner = 1;
        rig.ClearTrace();
        rig.Manager.ShowBanner(true, 4);
        rig.Manager.ShowBanner(false, 4);
        rig.Frames(2);

        Assert.Empty(rig.Networks.MobileAds.Banners);
        Assert.Null(rig.Manager.Banners!.bannerAd);
        Assert.Empty(rig.Trace());
        // The hide request went to the current source, AdMob, so the Unity banner stays on screen.
        Assert.True(rig.Networks.UnityAds.IsBannerVisible);
    }

    [Fact]
    public void After_an_AdMob_first_request_a_switch_to_Unity_only_moves_a_banner_that_never_shows()
    {
        using var rig = new AdRig().Start().LoadAll();
        rig.Manager.ShowBanner(true, 4);

        rig.Data.FirstPriorityBanner = 0;
        // The mirror case: AdMob served the first request, so Unity Ads gets a new position but no
        // show. The AdMob view is not hidden by the switch and remains visible.
        rig.Manager.ShowBanner(true, 3);
        rig.Headless.RunForGameTime(3);

        Assert.Equal(BannerPosition.BottomLeft, rig.Networks.UnityAds.BannerPosition);
        Assert.False(rig.Networks.UnityAds.IsBannerVisible);
        Assert.True(Assert.Single(rig.Networks.MobileAds.Banners).IsVisible);
    }

    [Theory]
    [InlineData(2)]
    [InlineData(-1)]
    public void A_banner_source_other_than_0_or_1_makes_show_and_hide_do_nothing(int source)
    {
        using var rig = new AdRig();
        rig.Data.FirstPriorityBanner = source;
        rig.Start().LoadAll();
        rig.ClearTrace();

        rig.Manager.ShowBanner(true, 4);
        rig.Manager.ShowBanner(false, 4);
        rig.Manager.HideBanner();
        rig.Frames(2);

        Assert.Empty(rig.Trace());
        // An unknown source does not use up the first request: the flag stays false.
        Assert.False(rig.Manager.bannerAlreadyShown);
    }

    [Fact]
    public void Big_banner_is_created_once_at_top_left_and_moves_to_corners_only()
    {
        using var rig = new AdRig().Start().LoadAll();

        rig.Manager.ShowBigBanner(true, 0);
        // The repeated request must reuse the view, as the single entry below proves.
        rig.Manager.ShowBigBanner(true, 0);
        rig.Frames(1);

        var view = Assert.Single(rig.Networks.MobileAds.Banners);
        Assert.Equal((AdRig.BigBannerUnit, new AdSize(300, 250), AdPosition.TopLeft), (view.AdUnitId, view.Size, view.Position));
        Assert.True(view.IsVisible);
        Assert.True(rig.Manager.bigbannerbannerAlreadyShown);

        rig.Manager.ShowBigBanner(true, 1);
        Assert.Equal(AdPosition.TopRight, view.Position);
        // Index 4 lies outside the four corners, so the view keeps TopRight from the call before.
        rig.Manager.ShowBigBanner(true, 4);
        Assert.Equal(AdPosition.TopRight, view.Position);

        rig.Manager.ShowBigBanner(false, 0);
        Assert.False(view.IsVisible);
        // A single call both moves the hidden view to its new corner and shows it again.
        rig.Manager.ShowBigBanner(true, 3);
        Assert.Equal(AdPosition.BottomRight, view.Position);
        Assert.True(view.IsVisible);
        Assert.Same(view, Assert.Single(rig.Networks.MobileAds.Banners));
    }

    [Fact]
    public void Hiding_a_big_banner_that_was_never_created_does_nothing()
    {
        using var rig = new AdRig().Start().LoadAll();
        rig.ClearTrace();

        // Both ways of hiding are tried, the false check and the direct call; neither creates a
        // view nor sets the flag.
        rig.Manager.ShowBigBanner(false, 0);
        rig.Manager.HideBigBanner();

        Assert.Empty(rig.Trace());
        Assert.Empty(rig.Networks.MobileAds.Banners);
        Assert.False(rig.Manager.bigbannerbannerAlreadyShown);
    }

    [Fact]
    public void LoadBanner_and_LoadBigBanner_only_assign_positions()
    {
        using var rig = new AdRig().Start();
        // Three different indexes are used so that a mix-up between the banners would show: 3
        // gives BottomLeft, 1 gives TopRight and 5 gives BottomRight.
        rig.Manager.Banners!.BannerPositionIndex = 3;
        rig.Manager.Banners.BigBannerPositionIndex = 1;
        rig.Manager.unity!.BannerPositionIndex = 5;
        rig.ClearTrace();

        rig.Manager.LoadBanner();
        rig.Manager.LoadBigBanner();

        Assert.Equal((AdPosition.BottomLeft, AdPosition.TopRight), (rig.Manager.Banners.BannerAdPositions, rig.Manager.Banners.BigBannerAdPositions));
        // Unity Ads is told its position at once, whereas the AdMob adapter only stores its two
        // until a view is created, so the trace has one line.
        Assert.Equal(["[UnityAds] position banner -> BottomRight"], rig.Trace());
        Assert.Empty(rig.Networks.MobileAds.Banners);
    }
}
