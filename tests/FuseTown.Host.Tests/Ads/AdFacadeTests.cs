/*
 * Checks the SDK-style ad calls against the AdNetworks service behind them: with the service added
 * to the host, with none, and with its trace compared to the debug log. Where the service exists,
 * the test steps it by hand through Frame with times it picks, so nothing waits on a real clock.
 * The tests that add a log sink take it off again in a finally block, because the log outlives the
 * test.
 */
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Tests.Core;

namespace FuseTown.Host.Tests.Ads;

public sealed class AdFacadeTests : IDisposable
{
    private readonly HeadlessHost _host = CoreRig.NewHost();

    public void Dispose() => _host.Dispose();

    [Fact]
    public void The_sdk_calls_reach_the_current_networks()
    {
        var ads = _host.Host.AddService(new AdNetworks());
        // Counted with Interlocked, so the number holds whichever thread runs the callback.
        var initialised = 0;
        MobileAds.Initialize(_ => Interlocked.Increment(ref initialised));
        var rewarded = new RewardedAd(AdTestKit.TestRewarded);
        var banner = new BannerView(AdTestKit.TestBanner, new AdSize(320, 50), AdPosition.Bottom);
        rewarded.Load(new AdRequest());
        banner.LoadAd(new AdRequest());
        UnityAds.Initialize("1234567", testMode: true);
        // Set before the banner is shown: the position must be kept until Show, which the check
        // after it reads back.
        UnityAds.Banner.SetPosition(BannerPosition.TopRight);

        // This one step must finish the initialisation, both loads and the banner's appearance;
        // the checks below all rest on it.
        ads.Frame(1);
        Assert.Equal(1, initialised);
        Assert.True(MobileAds.IsInitialized);
        Assert.True(rewarded.IsLoaded());
        Assert.True(banner.IsVisible);
        Assert.True(UnityAds.IsInitialized);
        Assert.True(UnityAds.IsReady());

        UnityAds.Banner.Show("bannerPlacement");
        Assert.True(ads.UnityAds.IsBannerVisible);
        Assert.Equal(BannerPosition.TopRight, ads.UnityAds.BannerPosition);
        UnityAds.Banner.Hide();
        Assert.False(ads.UnityAds.IsBannerVisible);

        var results = new List<ShowResult>();
        // The result is read after a frame has run, the ad has been closed by hand and a further
        // frame has run.
        UnityAds.Show(options: new ShowOptions { ResultCallback = results.Add });
        ads.Frame(3);
        ads.CloseOpenAd();
        var ran = 0;
        // The action must have run exactly once by the end of the next frame, 16 ms later on the
        // test's clock.
        MobileAdsEventExecutor.ExecuteInUpdate(() => ran++);
        ads.Frame(3.016);
        Assert.Equal([ShowResult.Finished], results);
        Assert.Equal(1, ran);
    }

    [Fact]
    public void Without_running_networks_every_call_is_a_logged_no_op()
    {
        // No AdNetworks is added to the host in this test, so the calls below find no service:
        // they must neither throw nor report success, and each SDK must leave a warning under its
        // own tag.
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            MobileAds.Initialize(_ => { });
            var ad = new InterstitialAd(AdTestKit.TestInterstitial);
            ad.Load(new AdRequest());
            Assert.False(ad.IsLoaded());
            ad.Show();
            var banner = new BannerView(AdTestKit.TestBanner, new AdSize(320, 50), AdPosition.Bottom);
            banner.LoadAd(new AdRequest());
            banner.Show();
            banner.SetPosition(AdPosition.Top);
            MobileAdsEventExecutor.ExecuteInUpdate(() => { });
            UnityAds.Initialize("1234567", false);
            Assert.False(UnityAds.IsReady("video"));
            UnityAds.Show("video", new ShowOptions { ResultCallback = _ => Assert.Fail("no network, no result") });
            UnityAds.Banner.Show("bannerPlacement");

            Assert.False(banner.IsVisible);
            Assert.False(MobileAds.IsInitialized);
            Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("[MobileAds] no ad network service is running", StringComparison.Ordinal));
            Assert.Contains(sink.Messages(LogLevel.Warning), m => m.Contains("[UnityAds] no ad network service is running", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Every_trace_record_is_also_a_debug_log_line()
    {
        var ads = _host.Host.AddService(new AdNetworks());
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            // The unit id ends in "/trace" as a mark, so this test's lines can be picked out of a
            // log that other tests write to at the same time.
            var ad = new InterstitialAd("ca-app-pub-5555555555555555/trace");
            ad.Load(new AdRequest());
            ads.Frame(1);
            // The answer is thrown away; the call is made for the record it leaves, the third line
            // expected below.
            ad.IsLoaded();
            // Trace lines belong at debug level, so none may show up at info level.
            Assert.DoesNotContain(sink.Messages(LogLevel.Info), m => m.Contains("/trace", StringComparison.Ordinal));
            var mine = sink.Messages(LogLevel.Debug).Where(m => m.Contains("/trace", StringComparison.Ordinal)).ToList();
            Assert.Equal(
                [
                    "[MobileAds] load interstitial ca-app-pub-5555555555555555/trace -> started",
                    "[MobileAds] load interstitial ca-app-pub-5555555555555555/trace -> filled",
                    "[MobileAds] is loaded interstitial ca-app-pub-5555555555555555/trace -> true",
                ],
                mine);
            // The service's own trace must match the log lines in text and in order.
            Assert.Equal(mine, ads.Lines());
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }
}
