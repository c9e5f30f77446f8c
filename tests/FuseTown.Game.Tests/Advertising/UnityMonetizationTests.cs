/*
 * Checks the Unity ads adapter against the ad network that AdRig sets up. Each test builds the rig
 * first, then the adapter, calls the adapter and reads the outcome either from the network's own
 * state or from the rig's trace, where a network call leaves a line. Tests that count lines clear
 * the trace after the set-up, so that only the calls under test remain. The readiness tests also
 * run the adapter's waiting sequence on a small component and move game time forward by hand.
 */
using FuseTown.Host.Ads;
using FuseTown.Game.Advertising;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Advertising;

public sealed class UnityMonetizationTests
{
    [Fact]
    public void The_constructor_keeps_the_placements_and_calls_no_network()
    {
        using var rig = new AdRig();

        var adapter = new UnityMonetization("game-id", true);

        // The constructor takes only the game id and the test flag; the two placement names and
        // the banner index 0 are the adapter's defaults.
        Assert.Equal(("game-id", "rewardedVideo", "bannerPlacement", 0, true), (adapter.UnityGameId, adapter.RewardedPlacementId, adapter.BannerPlacementId, adapter.BannerPositionIndex, adapter.isTesting));
        Assert.Empty(rig.Trace());
    }

    [Fact]
    public void LoadInterstitial_initialises_the_network_with_the_game_id_and_test_flag()
    {
        using var rig = new AdRig();
        var adapter = new UnityMonetization("game-id", true);

        adapter.LoadInterstitial();

        Assert.True(rig.Networks.UnityAds.IsInitialized);
        Assert.Equal("game-id", rig.Networks.UnityAds.GameId);
        Assert.True(rig.Networks.UnityAds.TestMode);
    }

    [Fact]
    public void The_operations_that_do_nothing_make_no_network_call()
    {
        using var rig = new AdRig();
        var adapter = new UnityMonetization("game-id", false);
        adapter.LoadInterstitial();
        // One frame runs before the trace is cleared, so that lines from starting the network
        // cannot be counted against the calls below.
        rig.Frames(1);
        rig.ClearTrace();

        adapter.LoadRewarded();
        adapter.RequestRewarded();
        adapter.RequestInterstitial();
        adapter.ShowBanner();
        adapter.AssignBigBannerPoition();
        adapter.ShowBigBanner();
        adapter.HideBigBanner();
        adapter.ChangePositionBigBanner();

        Assert.Empty(rig.Trace());
        Assert.False(rig.Networks.UnityAds.IsBannerVisible);
    }

    [Theory]
    [InlineData(0, BannerPosition.TopLeft)]
    [InlineData(1, BannerPosition.TopCenter)]
    [InlineData(2, BannerPosition.TopRight)]
    [InlineData(3, BannerPosition.BottomLeft)]
    [InlineData(4, BannerPosition.BottomCenter)]
    [InlineData(5, BannerPosition.BottomRight)]
    [InlineData(6, BannerPosition.TopRight)]
    [InlineData(-1, BannerPosition.TopRight)]
    public void Banner_position_index_sets_the_network_position_and_out_of_range_makes_no_call(int index, BannerPosition expected)
    {
        using var rig = new AdRig();
        // Index 2 puts the banner at TopRight first. The rows for 6 and -1 expect TopRight again,
        // which shows that an index out of range leaves the last position standing.
        var adapter = new UnityMonetization("game-id", false) { BannerPositionIndex = 2 };
        adapter.AssignBannerPoition();
        rig.ClearTrace();

        adapter.BannerPositionIndex = index;
        adapter.ChangePositionBanner();

        Assert.Equal(expected, rig.Networks.UnityAds.BannerPosition);
        // The position alone cannot tell index 2 from an ignored index, as both end at TopRight;
        // the call count can, with 1 for 0 to 5 and 0 otherwise.
        Assert.Equal(index is >= 0 and <= 5 ? 1 : 0, rig.Trace().Count);
    }

    [Fact]
    public void ShowBannerWhenReady_on_a_ready_placement_shows_at_once_and_moving_a_hidden_banner_keeps_it_hidden()
    {
        using var rig = new AdRig();
        var adapter = new UnityMonetization("game-id", false);
        adapter.LoadInterstitial();
        rig.Frames(1);
        var owner = new SceneObject("Owner").AddComponent<SequenceOwner>();

        // No frame runs between this call and the next check, so the sequence must test the
        // placement and show the banner in its first step.
        owner.StartSequence(adapter.ShowBannerWhenReady());

        Assert.True(rig.Networks.UnityAds.IsBannerVisible);
        adapter.HideBanner();
        Assert.False(rig.Networks.UnityAds.IsBannerVisible);
        // Hiding does not use up the placement: it stays ready to be shown again.
        Assert.Equal(AdSourceState.Ready, rig.Networks.UnityAds.PlacementState(UnityAdsNetwork.BannerPlacementId));

        adapter.BannerPositionIndex = 1;
        adapter.ChangePositionBanner();

        Assert.Equal(BannerPosition.TopCenter, rig.Networks.UnityAds.BannerPosition);
        Assert.False(rig.Networks.UnityAds.IsBannerVisible);
    }

    [Fact]
    public void ShowBannerWhenReady_asks_again_every_half_second_of_game_time_until_the_placement_is_ready()
    {
        using var rig = new AdRig();
        // The banner fills 1.8 seconds after it is asked for, which falls between the tests at 1.5
        // and 2.0 seconds.
        rig.Networks.UnityAds.SetFill(UnityAdsNetwork.BannerPlacementId, AdFill.Filled(1.8));
        var adapter = new UnityMonetization("game-id", false);
        adapter.LoadInterstitial();
        var owner = new SceneObject("Owner").AddComponent<SequenceOwner>();
        rig.ClearTrace();

        owner.StartSequence(adapter.ShowBannerWhenReady());
        Assert.Single(ReadinessTests(rig));
        rig.Headless.RunForGameTime(1.6);

        // Tests fall at 0, 0.5, 1.0 and 1.5 seconds, so four have run by 1.6 and all came before
        // the fill.
        Assert.Equal(4, ReadinessTests(rig).Count);
        Assert.False(rig.Networks.UnityAds.IsBannerVisible);
        rig.Headless.RunForGameTime(0.5);

        // The text after a trace line's last space is the answer. By 2.1 seconds the fifth test,
        // at 2.0, has found the placement ready.
        Assert.Equal(["false", "false", "false", "false", "true"], ReadinessTests(rig).Select(l => l[(l.LastIndexOf(' ') + 1)..]));
        Assert.True(rig.Networks.UnityAds.IsBannerVisible);
        // Two more seconds would hold about four more tests if the sequence did not end once the
        // banner is up.
        rig.Headless.RunForGameTime(2);
        Assert.Equal(5, ReadinessTests(rig).Count);
    }

    private static List<string> ReadinessTests(AdRig rig) =>
        [.. rig.Trace().Where(l => l.StartsWith("[UnityAds] ready bannerPlacement", StringComparison.Ordinal))];

    /// <summary>
    /// Adds nothing to Component; it only gives the test something to start a sequence on.
    /// </summary>
    private sealed class SequenceOwner : Component
    {
    }
}
