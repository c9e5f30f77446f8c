/*
 * Checks the UnityAds side of AdNetworks: placements that load after Initialize, shows that report
 * a ShowResult, and a banner that can be hidden or destroyed. Tests set fills or placements,
 * initialize, and step the clock with Frame, which takes an absolute time in seconds. Show results
 * come on the thread that calls Frame, during a later frame, so a plain list can collect them. A
 * null placement stands for "video", and a placement starts loading again after its show without
 * being asked.
 */
using FuseTown.Host.Ads;

namespace FuseTown.Host.Tests.Ads;

public sealed class UnityAdsNetworkTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test case, so the clock, placements and
    /// open ad start afresh each time.
    /// </summary>
    private readonly AdNetworks _ads = new();

    private UnityAdsNetwork Unity => _ads.UnityAds;

    /// <summary>
    /// Initializes and moves one second on, which is how long a placement takes to fill by default.
    /// It steps from the current time, so fills and placements set beforehand are already in
    /// effect.
    /// </summary>
    private void StartAndFill(bool testMode = false)
    {
        Unity.Initialize("1234567", testMode);
        _ads.Frame(_ads.Now + 1);
    }

    /// <summary>
    /// Delays count from Initialize at time 2, not from SetFill at time 0. "video" has the default
    /// second and is ready at 3; "rewardedVideo" was given three seconds, so it is not ready at 3
    /// but is by 5.
    /// </summary>
    [Fact]
    public void Placements_become_ready_a_delay_after_initialize()
    {
        Unity.SetFill(UnityAdsNetwork.RewardedVideoPlacementId, AdFill.Filled(3));
        Assert.False(Unity.IsReady(null));
        _ads.Frame(2);
        Unity.Initialize("1234567", testMode: false);
        Assert.False(Unity.IsReady(""));

        _ads.Frame(3);
        Assert.True(Unity.IsReady(null));
        Assert.True(Unity.IsReady("video"));
        Assert.False(Unity.IsReady("rewardedVideo"));
        _ads.Frame(5);
        Assert.True(Unity.IsReady("rewardedVideo"));
        Assert.True(Unity.IsReady("bannerPlacement"));
        Assert.Contains("[UnityAds] ready video -> true", _ads.Lines());
        Assert.Contains("[UnityAds] ready rewardedVideo -> false", _ads.Lines());
    }

    /// <summary>
    /// The failure comes half a second after Initialize and still stands at time 100, so waiting
    /// does not bring the placement back. SetFill is the one call made before the clock moves
    /// again, so it has to be enough to get a fill with its own delay, from 100 to 101.
    /// </summary>
    [Fact]
    public void A_failing_placement_never_becomes_ready_until_it_is_told_to_fill()
    {
        Unity.SetFill("video", AdFill.Failing(0.5, "no ads today"));
        StartAndFill();
        Assert.False(Unity.IsReady(null));
        Assert.Equal(AdSourceState.Failed, Unity.PlacementState("video"));
        _ads.Frame(100);
        Assert.False(Unity.IsReady(null));

        Unity.SetFill("video", AdFill.Filled(1));
        _ads.Frame(101);
        Assert.True(Unity.IsReady(null));
        Assert.Contains("[UnityAds] load video -> failed (no ads today)", _ads.Lines());
    }

    /// <summary>
    /// The three cases differ in how the ad ends. Five seconds in, the reward is earned and closing
    /// gives Finished; closing after four seconds or skipping gives Skipped.
    /// </summary>
    [Theory]
    [InlineData("finish", ShowResult.Finished)]
    [InlineData("close early", ShowResult.Skipped)]
    [InlineData("skip", ShowResult.Skipped)]
    public void A_rewarded_show_reports_its_result_on_the_main_thread_during_the_next_frame(string how, ShowResult expected)
    {
        StartAndFill();
        int main = Environment.CurrentManagedThreadId;
        var results = new List<(ShowResult Result, int Thread)>();
        // The thread id is stored with each result, so the final comparison checks both the
        // outcome and the thread it came on.
        Unity.Show("rewardedVideo", new ShowOptions { ResultCallback = r => results.Add((r, Environment.CurrentManagedThreadId)) });
        Assert.Equal(AdKind.Rewarded, _ads.OpenAd!.Value.Kind);
        // A placement that is being shown no longer counts as ready.
        Assert.False(Unity.IsReady("rewardedVideo"));

        double t0 = _ads.Now;
        if (how == "finish")
        {
            _ads.Frame(t0 + 5);
            Assert.True(_ads.OpenAd!.Value.RewardEarned);
            Assert.True(_ads.CloseOpenAd());
        }
        else if (how == "close early")
        {
            _ads.Frame(t0 + 4);
            Assert.True(_ads.CloseOpenAd());
        }
        else
        {
            Assert.True(_ads.SkipOpenAd());
        }

        // Settle lets pool work finish without running a frame. The list is still empty
        // afterwards, which shows that the result waits for the next Frame.
        _ads.Settle();
        Assert.Empty(results);
        _ads.Frame(t0 + 6);
        Assert.Equal([(expected, main)], results);
        // A much later frame must not deliver the same result again.
        _ads.Frame(t0 + 20);
        Assert.Single(results);
    }

    /// <summary>
    /// Null selects "video", which opens as an interstitial. It cannot be closed at first but can
    /// be after two seconds. Closing puts the placement straight back to Loading, and it is ready
    /// after another default second.
    /// </summary>
    [Fact]
    public void A_placement_loads_again_after_its_show()
    {
        StartAndFill();
        Unity.Show(null, null);
        Assert.Equal(AdKind.Interstitial, _ads.OpenAd!.Value.Kind);
        Assert.False(_ads.OpenAd!.Value.CloseAllowed);
        _ads.Frame(_ads.Now + 2);
        Assert.True(_ads.CloseOpenAd());
        Assert.Equal(AdSourceState.Loading, Unity.PlacementState("video"));
        _ads.Frame(_ads.Now + 1);
        Assert.True(Unity.IsReady(null));
    }

    /// <summary>
    /// The first column does two jobs: it picks the setup steps in the test and is the exact reason
    /// expected in the log. Changing the wording in one place breaks the other.
    /// </summary>
    public static TheoryData<string, string?> FailedShows => new()
    {
        { "not initialised", "video" },
        { "not ready", "video" },
        { "unknown placement", "nowhere" },
        { "a banner placement", "bannerPlacement" },
        { "another ad is open", "rewardedVideo" },
    };

    [Theory]
    [MemberData(nameof(FailedShows))]
    public void A_show_that_cannot_happen_reports_failed_a_frame_later(string why, string? placement)
    {
        if (why != "not initialised")
        {
            Unity.Initialize("1234567", testMode: false);
        }

        // Skipping this frame leaves the clock at 0 with the load due at 1, so the placement is
        // initialised but not ready.
        if (why != "not ready")
        {
            _ads.Frame(1);
        }

        if (why == "another ad is open")
        {
            Unity.Show("video", null);
        }

        var results = new List<ShowResult>();
        Unity.Show(placement, new ShowOptions { ResultCallback = results.Add });
        Assert.Empty(results);
        // In the "not ready" case this frame also passes the time the load is due, yet the result
        // stays Failed because the show was already refused when it was called.
        _ads.Frame(1.016);

        Assert.Equal([ShowResult.Failed], results);
        Assert.Contains($"[UnityAds] show {placement} -> Failed ({why})", _ads.Lines());
    }

    /// <summary>
    /// A position can be set before Initialize. Hiding with destroy set to false keeps the banner
    /// loaded, and a position set while it is hidden takes effect at the next ShowBanner.
    /// </summary>
    [Fact]
    public void The_banner_shows_only_when_ready_and_keeps_its_place_while_hidden()
    {
        var banners = new List<BannerSnapshot>();
        Unity.SetBannerPosition(BannerPosition.BottomLeft);
        Unity.Initialize("1234567", testMode: true);
        Unity.ShowBanner("bannerPlacement");
        Assert.False(Unity.IsBannerVisible);

        _ads.Frame(1);
        Unity.ShowBanner("bannerPlacement");
        _ads.CopyVisibleBanners(banners);
        Assert.Equal([new BannerSnapshot(UnityAdsNetwork.Name, "bannerPlacement", BannerPosition.BottomLeft, 320, 50, true)], banners);

        Unity.HideBanner(destroy: false);
        Unity.SetBannerPosition(BannerPosition.TopCenter);
        Assert.False(Unity.IsBannerVisible);
        Assert.Equal(BannerPosition.TopCenter, Unity.BannerPosition);
        Assert.True(Unity.IsReady("bannerPlacement"));

        Unity.ShowBanner("bannerPlacement");
        _ads.CopyVisibleBanners(banners);
        Assert.Equal(BannerPosition.TopCenter, Assert.Single(banners).Anchor);
        // A value outside the enum is ignored, and the previous position stays.
        Unity.SetBannerPosition((BannerPosition)(-1));
        Assert.Equal(BannerPosition.TopCenter, Unity.BannerPosition);
        Unity.ShowBanner("video");
        Unity.ShowBanner(null);
        Assert.Equal("bannerPlacement", Assert.Single(banners).Unit);
    }

    /// <summary>
    /// With destroy set to true the loaded banner is given up, and the placement needs another
    /// default second to be ready again.
    /// </summary>
    [Fact]
    public void A_destroyed_banner_has_to_load_again()
    {
        StartAndFill();
        Unity.ShowBanner("bannerPlacement");
        Unity.HideBanner(destroy: true);
        Assert.False(Unity.IsReady("bannerPlacement"));
        _ads.Frame(_ads.Now + 1);
        Assert.True(Unity.IsReady("bannerPlacement"));
    }

    /// <summary>
    /// The flag given to Initialize must reach both the open ad and the network's rows in the
    /// source list.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Test_mode_marks_every_ad_as_a_test_ad(bool testMode)
    {
        StartAndFill(testMode);
        Unity.Show("rewardedVideo", null);
        Assert.Equal(testMode, _ads.OpenAd!.Value.IsTestAd);
        var rows = new List<AdSourceStatus>();
        _ads.CopySources(rows);
        Assert.All(rows.Where(r => r.Network == UnityAdsNetwork.Name), r => Assert.Equal(testMode, r.IsTestAd));
    }

    /// <summary>
    /// A game id of spaces is refused and leaves the network uninitialized, so a later valid call
    /// still works. After that the first id and mode stay, whatever a second call passes.
    /// </summary>
    [Fact]
    public void Initialize_without_a_game_id_or_twice_changes_nothing()
    {
        Unity.Initialize("  ", testMode: true);
        Assert.False(Unity.IsInitialized);
        Unity.Initialize("1234567", testMode: false);
        Unity.Initialize("7654321", testMode: true);
        Assert.Equal(("1234567", false), (Unity.GameId, Unity.TestMode));
    }

    [Fact]
    public void A_placement_defined_by_a_test_serves_its_kind()
    {
        // Defined before Initialize so that it loads along with the other placements; the kind
        // given here decides what sort of ad opens.
        Unity.DefinePlacement("bonus", UnityPlacementKind.Rewarded);
        StartAndFill();
        Unity.Show("bonus", null);
        Assert.Equal(AdKind.Rewarded, _ads.OpenAd!.Value.Kind);
        Assert.Equal("bonus", _ads.OpenAd!.Value.Unit);
    }
}
