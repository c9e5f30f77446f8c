/*
 * Pins down how ad events are delivered apart from the tick, and what WaitForBackgroundEvents
 * promises about them. Each test makes its own AdNetworks and passes invented times to Tick. The
 * tests that load ads use a fill delay of zero, so a single Tick(0) answers the load.
 */
using FuseTown.Host.Ads;
using FuseTown.Host.Time;

namespace FuseTown.Host.Tests.Ads;

public sealed class BackgroundEventTests
{
    [Fact]
    public void Waiting_covers_slow_handlers_and_the_events_they_cause()
    {
        var ads = new AdNetworks();
        ads.MobileAds.SetFill(AdTestKit.TestInterstitial, AdFill.Filled(0));
        var ad = new InterstitialAd(ads.MobileAds, AdTestKit.TestInterstitial);
        var opened = 0;
        ad.Loaded += (_, _) =>
        {
            // Keeps the handler busy so that a wait covering only undelivered events would return
            // too early. Show then causes Opening from inside the handler, and the same wait must
            // cover that as well.
            Thread.Sleep(30);
            ad.Show();
        };
        ad.Opening += (_, _) => Interlocked.Increment(ref opened);

        ad.Load(new AdRequest());
        ads.Tick(0);
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));

        Assert.Equal(1, opened);
        Assert.Equal(AdKind.Interstitial, ads.OpenAd?.Kind);
    }

    [Fact]
    public void Waiting_gives_up_after_the_timeout_and_a_throwing_handler_is_only_logged()
    {
        var ads = new AdNetworks();
        ads.MobileAds.DefaultFill = AdFill.Filled(0);
        using var release = new ManualResetEventSlim();
        var stuck = new InterstitialAd(ads.MobileAds, "stuck");
        var throws = new InterstitialAd(ads.MobileAds, "throws");
        // Holds this event in its handler until release is set, so the 50 ms wait below has to
        // return false.
        stuck.Loaded += (_, _) => release.Wait();
        throws.Loaded += (_, _) => throw new InvalidOperationException("handler fault");

        stuck.Load(new AdRequest());
        throws.Load(new AdRequest());
        ads.Tick(0);
        Assert.False(ads.WaitForBackgroundEvents(TimeSpan.FromMilliseconds(50)));

        // Frees the blocked handler. The second wait can succeed only if the handler that threw
        // left nothing counted as still running.
        release.Set();
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
    }

    [Fact]
    public void Events_of_one_ad_arrive_in_the_order_they_happened()
    {
        var ads = new AdNetworks();
        ads.MobileAds.DefaultFill = AdFill.Filled(0);
        var ad = new RewardedAd(ads.MobileAds, AdTestKit.TestRewarded);
        var seen = new List<string>();
        ad.Loaded += (_, _) => seen.Add("loaded");
        ad.Opening += (_, _) => seen.Add("opening");
        ad.UserEarnedReward += (_, _) => seen.Add("reward");
        ad.Closed += (_, _) => seen.Add("closed");

        ad.Load(new AdRequest());
        ads.Tick(0);
        // Nothing waits between these calls, so Loaded may still be on its way when Show runs. The
        // order has to come from the delivery itself.
        ad.Show();
        ads.FinishCountdown();
        ads.CloseOpenAd();
        ads.Settle();

        Assert.Equal(["loaded", "opening", "reward", "closed"], seen);
    }

    [Fact]
    public void Time_that_goes_back_or_is_not_a_number_is_refused()
    {
        var ads = new AdNetworks();
        ads.Tick(5);
        // Going back from 5 to 3 and the NaN both leave Now at 5. The tick to 6 shows that a
        // refused value does not block later ones.
        ads.Tick(3);
        ads.Tick(double.NaN);
        Assert.Equal(5, ads.Now);
        ads.Tick(6);
        Assert.Equal(6, ads.Now);
    }
}
