/*
 * Checks how interstitial and rewarded ads of the MobileAds network load, answer and report their
 * state. Tests build a new AdNetworks, choose a fill for a unit where needed, call Load, then move
 * the clock with Frame, whose argument is an absolute time in seconds. Load and Initialize
 * callbacks arrive on pool threads, so handlers that count or collect use Interlocked or a lock.
 * Most results are read straight after Frame, so these tests depend on the callbacks due by that
 * time having finished when Frame returns.
 */
using FuseTown.Host.Ads;

namespace FuseTown.Host.Tests.Ads;

public sealed class MobileAdsLoadTests
{
    /// <summary>
    /// The columns are rewarded, fills and delay in seconds, and both ad kinds go through both
    /// outcomes. The rewarded delays differ from the default of one second, so a load that ignored
    /// SetFill would answer at the wrong time there.
    /// </summary>
    public static TheoryData<bool, bool, double> LoadCases => new()
    {
        { false, true, 1.0 },
        { false, false, 1.0 },
        { true, true, 2.5 },
        { true, false, 0.25 },
    };

    /// <summary>
    /// The delay runs from the Load call at time 10, not from zero. With a delay of 2.5 the ad is
    /// still loading at 12.49 and has answered at 12.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(LoadCases))]
    public void Load_answers_after_the_units_delay_with_fill_or_failure(bool rewarded, bool fills, double delay)
    {
        var ads = new AdNetworks();
        string unit = rewarded ? AdTestKit.TestRewarded : AdTestKit.TestInterstitial;
        ads.MobileAds.SetFill(unit, new AdFill(fills, delay, "No fill"));
        FullScreenAd ad = rewarded ? new RewardedAd(ads.MobileAds, unit) : new InterstitialAd(ads.MobileAds, unit);
        var loaded = 0;
        string? failure = null;
        ad.Loaded += (_, _) => Interlocked.Increment(ref loaded);
        ad.FailedToLoad += (_, e) => failure = e.Message;

        // Moving the clock off zero first separates a delay counted from Load from one counted
        // from the start.
        ads.Frame(10);
        ad.Load(new AdRequest());
        Assert.Equal(AdSourceState.Loading, ad.State);
        ads.Frame(10 + delay - 0.01);
        Assert.False(ad.IsLoaded());
        Assert.Equal(0, loaded);
        Assert.Null(failure);

        ads.Frame(10 + delay);
        // This call also writes the "is loaded" line checked below; in the filling cases the
        // earlier call could have logged nothing but false.
        Assert.Equal(fills, ad.IsLoaded());
        Assert.Equal(fills ? 1 : 0, loaded);
        Assert.Equal(fills ? null : "No fill", failure);
        string kind = rewarded ? "rewarded" : "interstitial";
        Assert.Contains($"[MobileAds] load {kind} {unit} -> {(fills ? "filled" : "failed (No fill)")}", ads.Lines());
        Assert.Contains($"[MobileAds] is loaded {kind} {unit} -> {(fills ? "true" : "false")}", ads.Lines());
    }

    /// <summary>
    /// No SetFill is made, so the default fill applies: still loading at 0.999 and filled at 1.0.
    /// </summary>
    [Fact]
    public void Default_load_takes_one_second_of_real_time_and_fills()
    {
        var ads = new AdNetworks();
        var ad = new InterstitialAd(ads.MobileAds, AdTestKit.LiveInterstitial);
        ad.Load(new AdRequest());
        ads.Frame(0.999);
        Assert.False(ad.IsLoaded());
        ads.Frame(1.0);
        Assert.True(ad.IsLoaded());
        Assert.False(ad.IsTestAd);
    }

    [Fact]
    public void Events_come_on_a_pool_thread_never_the_calling_one()
    {
        var ads = new AdNetworks();
        // With a zero delay the answer is due at once, so Frame(0) delivers it without moving the
        // clock.
        ads.MobileAds.SetFill(AdTestKit.TestInterstitial, AdFill.Filled(0));
        var ad = new InterstitialAd(ads.MobileAds, AdTestKit.TestInterstitial);
        int main = Environment.CurrentManagedThreadId;
        // Starting from the calling thread's id makes the test fail if the event is not raised at
        // all, because NotEqual would then compare the id with itself.
        int raisedOn = main;
        bool pool = false;
        object? sender = null;
        ad.Loaded += (s, _) =>
        {
            raisedOn = Environment.CurrentManagedThreadId;
            pool = Thread.CurrentThread.IsThreadPoolThread;
            sender = s;
        };

        ad.Load(new AdRequest());
        ads.Frame(0);

        Assert.NotEqual(main, raisedOn);
        Assert.True(pool);
        Assert.Same(ad, sender);
    }

    /// <summary>
    /// The first load would answer at 1.0; the second, made at 0.5, is due at 1.5. Still being
    /// unloaded at 1.2 shows the first was dropped, and the count of one shows it raised no late
    /// event.
    /// </summary>
    [Fact]
    public void A_second_load_replaces_the_one_still_running()
    {
        var ads = new AdNetworks();
        var ad = new RewardedAd(ads.MobileAds, AdTestKit.TestRewarded);
        var loaded = 0;
        ad.Loaded += (_, _) => Interlocked.Increment(ref loaded);

        ad.Load(new AdRequest());
        ads.Frame(0.5);
        ad.Load(new AdRequest());
        ads.Frame(1.2);
        Assert.False(ad.IsLoaded());
        ads.Frame(1.5);
        Assert.True(ad.IsLoaded());
        Assert.Equal(1, loaded);
    }

    /// <summary>
    /// Both failures arrive at Frame(0), without the default one-second wait. The list is compared
    /// in order, so the failures have to be reported in the order of the two Load calls.
    /// </summary>
    [Fact]
    public void Bad_load_input_fails_the_load_with_a_message_instead_of_throwing()
    {
        var ads = new AdNetworks();
        var noRequest = new InterstitialAd(ads.MobileAds, AdTestKit.TestInterstitial);
        var noUnit = new RewardedAd(ads.MobileAds, "");
        var messages = new List<string>();
        noRequest.FailedToLoad += (_, e) => { lock (messages) { messages.Add(e.Message); } };
        noUnit.FailedToLoad += (_, e) => { lock (messages) { messages.Add(e.Message); } };

        noRequest.Load(null!);
        noUnit.Load(new AdRequest());
        ads.Frame(0);

        Assert.Equal(["Invalid request", "Invalid ad unit id"], messages);
        Assert.Equal(AdSourceState.Failed, noRequest.State);
    }

    /// <summary>
    /// An infinite delay gives a due time that no clock value reaches, so the ad stays in Loading
    /// without an event. Tests can use this to hold a unit in that state.
    /// </summary>
    [Fact]
    public void A_load_with_an_endless_delay_never_answers()
    {
        var ads = new AdNetworks();
        ads.MobileAds.DefaultFill = AdFill.Filled(double.PositiveInfinity);
        var ad = new InterstitialAd(ads.MobileAds, AdTestKit.TestInterstitial);
        ad.Load(new AdRequest());
        ads.Frame(1e9);
        Assert.Equal(AdSourceState.Loading, ad.State);
    }

    /// <summary>
    /// The unit string decides, not the ad class: the same id gives the same answer through
    /// InterstitialAd and BannerView. The last row is shaped like a real unit id and still does not
    /// count as a test unit.
    /// </summary>
    [Theory]
    [InlineData(AdTestKit.TestInterstitial, true)]
    [InlineData(AdTestKit.TestRewarded, true)]
    [InlineData(AdTestKit.TestBanner, true)]
    [InlineData(AdTestKit.LiveInterstitial, false)]
    [InlineData("ca-app-pub-3940256099942544/0000000000", false)]
    public void Only_the_public_test_units_serve_test_ads(string unit, bool isTest)
    {
        var ads = new AdNetworks();
        Assert.Equal(isTest, new InterstitialAd(ads.MobileAds, unit).IsTestAd);
        Assert.Equal(isTest, new BannerView(ads.MobileAds, unit, new AdSize(320, 50), AdPosition.Bottom).IsTestAd);
    }

    /// <summary>
    /// The network is still down at 0.4 and up at 0.5, and the callback comes with that change.
    /// </summary>
    [Fact]
    public void Initialize_calls_back_on_a_pool_thread_once_the_network_is_up()
    {
        var ads = new AdNetworks();
        var calls = 0;
        bool pool = false;
        ads.MobileAds.Initialize(status =>
        {
            Assert.True(status.IsComplete);
            pool = Thread.CurrentThread.IsThreadPoolThread;
            Interlocked.Increment(ref calls);
        });

        ads.Frame(0.4);
        Assert.False(ads.MobileAds.IsInitialized);
        Assert.Equal(0, calls);
        ads.Frame(0.5);
        Assert.True(ads.MobileAds.IsInitialized);
        Assert.Equal(1, calls);
        Assert.True(pool);

        // A late caller still hears back.
        ads.MobileAds.Initialize(_ => Interlocked.Increment(ref calls));
        // No Frame follows the second Initialize, so its callback must not depend on the clock
        // moving; Settle gives it time to run.
        ads.Settle();
        Assert.Equal(2, calls);
    }

    [Fact]
    public void Overlay_follows_a_unit_from_loading_to_ready_to_showing_and_back()
    {
        var ads = new AdNetworks();
        var ad = new InterstitialAd(ads.MobileAds, AdTestKit.TestInterstitial);
        var rows = new List<AdSourceStatus>();
        // Takes a new copy of the sources on each call. Single throws unless exactly one row
        // matches, so CopySources has to replace the list's old rows rather than append to them.
        AdSourceState Row()
        {
            ads.CopySources(rows);
            return rows.Single(r => r.Network == MobileAdsNetwork.Name && r.Unit == AdTestKit.TestInterstitial).State;
        }

        ad.Load(new AdRequest());
        Assert.Equal(AdSourceState.Loading, Row());
        ads.Frame(1);
        Assert.Equal(AdSourceState.Ready, Row());
        ad.Show();
        Assert.Equal(AdSourceState.Showing, Row());
        ads.SkipOpenAd();
        // Idle rather than Loading: once its show ends, the ad does not start another load by
        // itself.
        Assert.Equal(AdSourceState.Idle, Row());
        Assert.True(rows.Single(r => r.Unit == AdTestKit.TestInterstitial).IsTestAd);
    }
}
