/*
 * Takes interstitial and rewarded ads through load, show, countdown, reward and close, with
 * AdNetworks holding at most one open ad. Loaded gives a test an ad that is ready, then the test
 * shows it, moves the clock with Frame and ends it with CloseOpenAd or SkipOpenAd. Events arrive
 * on other threads, so a test calls Frame or Settle before it checks what the handlers recorded.
 */
using FuseTown.Host.Ads;

namespace FuseTown.Host.Tests.Ads;

public sealed class MobileAdsFullScreenTests
{
    private readonly AdNetworks _ads = new();

    /// <summary>
    /// Loads the ad and moves the clock on by one second, enough for the default fill. Tests
    /// therefore read Now only after this call when they need a starting time. It fails for a unit
    /// whose fill is set to fail.
    /// </summary>
    private T Loaded<T>(T ad)
        where T : FullScreenAd
    {
        ad.Load(new AdRequest());
        _ads.Frame(_ads.Now + 1);
        Assert.True(ad.IsLoaded());
        return ad;
    }

    [Fact]
    public void An_interstitial_stays_up_until_closed_and_refuses_a_close_for_two_seconds()
    {
        var ad = Loaded(new InterstitialAd(_ads.MobileAds, AdTestKit.TestInterstitial));
        var opened = 0;
        var closed = 0;
        ad.Opening += (_, _) => Interlocked.Increment(ref opened);
        ad.Closed += (_, _) => Interlocked.Increment(ref closed);

        double t0 = _ads.Now;
        ad.Show();
        _ads.Settle();
        Assert.Equal(1, opened);
        // Showing uses up the load at once, while the ad is still on screen.
        Assert.False(ad.IsLoaded());
        var open = _ads.OpenAd!.Value;
        Assert.Equal((AdKind.Interstitial, MobileAdsNetwork.Name, AdTestKit.TestInterstitial, true), (open.Kind, open.Network, open.Unit, open.IsTestAd));
        Assert.False(open.CloseAllowed);

        // With t0 at 1, the close is refused at 2.9 and allowed from exactly 3. The refused
        // attempt leaves the ad open and adds a line to the trace.
        _ads.Frame(t0 + 1.9);
        Assert.False(_ads.CloseOpenAd());
        Assert.NotNull(_ads.OpenAd);
        _ads.Frame(t0 + 2);
        Assert.True(_ads.OpenAd!.Value.CloseAllowed);
        // A minute later the ad is still up: an interstitial does not close by itself.
        _ads.Frame(t0 + 60);
        Assert.Equal(0, closed);

        Assert.True(_ads.CloseOpenAd());
        _ads.Settle();
        Assert.Equal(1, closed);
        Assert.Null(_ads.OpenAd);
        Assert.Contains(_ads.Lines(), l => l.StartsWith($"[MobileAds] close interstitial {AdTestKit.TestInterstitial} -> refused", StringComparison.Ordinal));
        Assert.Contains($"[MobileAds] close interstitial {AdTestKit.TestInterstitial} -> closed", _ads.Lines());
    }

    [Fact]
    public void A_rewarded_video_rewards_when_its_countdown_ends_then_waits_for_the_close()
    {
        _ads.MobileAds.RewardType = "coins";
        _ads.MobileAds.RewardAmount = 50;
        var ad = Loaded(new RewardedAd(_ads.MobileAds, AdTestKit.TestRewarded));
        var rewards = new List<(string, double)>();
        var closed = 0;
        ad.UserEarnedReward += (_, r) => rewards.Add((r.Type, r.Amount));
        ad.Closed += (_, _) => Interlocked.Increment(ref closed);

        double t0 = _ads.Now;
        ad.Show();
        // 4.9 seconds into a five-second countdown leaves 0.1. It is compared to six decimals
        // because the subtraction is not exact in floating point.
        _ads.Frame(t0 + 4.9);
        Assert.Empty(rewards);
        Assert.Equal(0.1, _ads.OpenAd!.Value.CountdownSecondsLeft, 6);
        // Unlike an interstitial, a rewarded ad may be closed before its time is up, at the cost
        // of the reward.
        Assert.True(_ads.OpenAd!.Value.CloseAllowed);

        _ads.Frame(t0 + 5);
        Assert.Equal([("coins", 50.0)], rewards);
        Assert.True(_ads.OpenAd!.Value.RewardEarned);
        // Well past the countdown, the reward is not given again and the ad still waits to be
        // closed.
        _ads.Frame(t0 + 30);
        Assert.Single(rewards);
        Assert.Equal(0, closed);

        _ads.CloseOpenAd();
        _ads.Settle();
        Assert.Equal(1, closed);
        Assert.Contains($"[MobileAds] reward rewarded {AdTestKit.TestRewarded} -> coins x50", _ads.Lines());
        Assert.Contains($"[MobileAds] close rewarded {AdTestKit.TestRewarded} -> closed (reward earned)", _ads.Lines());
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Closing_or_skipping_a_rewarded_video_early_gives_no_reward(bool skip)
    {
        var ad = Loaded(new RewardedAd(_ads.MobileAds, AdTestKit.TestRewarded));
        var rewards = 0;
        var closed = 0;
        ad.UserEarnedReward += (_, _) => Interlocked.Increment(ref rewards);
        ad.Closed += (_, _) => Interlocked.Increment(ref closed);

        double t0 = _ads.Now;
        ad.Show();
        _ads.Frame(t0 + 3);
        // Both ways of ending the ad are tried three seconds into the five-second countdown.
        Assert.True(skip ? _ads.SkipOpenAd() : _ads.CloseOpenAd());
        // Runs past the moment the countdown would have ended, to show that no late reward
        // arrives.
        _ads.Frame(t0 + 10);

        Assert.Equal(0, rewards);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void Finishing_the_countdown_rewards_at_once()
    {
        var ad = Loaded(new RewardedAd(_ads.MobileAds, AdTestKit.TestRewarded));
        var rewards = 0;
        ad.UserEarnedReward += (_, _) => Interlocked.Increment(ref rewards);
        ad.Show();
        _ads.FinishCountdown();
        // The second call must do nothing, so the count stays at 1.
        _ads.FinishCountdown();
        _ads.Settle();
        Assert.Equal(1, rewards);
        Assert.Equal(0, _ads.OpenAd!.Value.CountdownSecondsLeft);
    }

    [Fact]
    public void Showing_what_is_not_loaded_or_while_another_ad_is_up_fails()
    {
        _ads.MobileAds.SetFill("never", AdFill.Failing(0));
        var interstitial = Loaded(new InterstitialAd(_ads.MobileAds, AdTestKit.TestInterstitial));
        var second = Loaded(new RewardedAd(_ads.MobileAds, AdTestKit.TestRewarded));
        var unloaded = new RewardedAd(_ads.MobileAds, "never");
        var failures = new List<string>();
        unloaded.FailedToShow += (_, e) => failures.Add(e.Message);
        second.FailedToShow += (_, e) => failures.Add(e.Message);
        var opened = 0;
        second.Opening += (_, _) => Interlocked.Increment(ref opened);

        // Three refusals follow: an ad never loaded, the same ad after its load failed, and a
        // loaded ad while the interstitial is open. The messages are expected in that order.
        unloaded.Show();
        unloaded.Load(new AdRequest());
        // The failing fill is answered only by a tick, so without this frame the second Show would
        // not test a failed load.
        _ads.Frame(_ads.Now + 1);
        unloaded.Show();
        interstitial.Show();
        second.Show();
        _ads.Settle();

        Assert.Equal(["Ad not loaded", "Ad not loaded", "Another ad is open"], failures);
        Assert.Equal(0, opened);
        Assert.Equal(AdKind.Interstitial, _ads.OpenAd!.Value.Kind);
        // A show refused because of another ad does not use up the load, so this one can still be
        // shown later.
        Assert.True(second.IsLoaded());
    }

    [Fact]
    public void An_interstitial_shown_twice_opens_once()
    {
        var ad = Loaded(new InterstitialAd(_ads.MobileAds, AdTestKit.TestInterstitial));
        ad.Show();
        // Skipping ends the interstitial at once, where CloseOpenAd would be refused during its
        // first two seconds.
        _ads.SkipOpenAd();
        // The load went with the first show, so this one fails until Load is called again.
        ad.Show();
        Assert.Null(_ads.OpenAd);
        Assert.Contains($"[MobileAds] show interstitial {AdTestKit.TestInterstitial} -> failed (not loaded)", _ads.Lines());
    }

    [Fact]
    public void A_close_handed_to_the_main_thread_reloads_one_frame_later()
    {
        // The way the game's adapter keeps itself supplied.
        InterstitialAd? current = null;
        void Request()
        {
            current = new InterstitialAd(_ads.MobileAds, AdTestKit.TestInterstitial);
            // Closed may be raised on another thread, so the handler only queues Request, and
            // current is replaced on the ticking thread.
            current.Closed += (_, _) => _ads.Executor.ExecuteInUpdate(Request);
            current.Load(new AdRequest());
        }

        Request();
        _ads.Frame(1);
        var first = current!;
        first.Show();
        // Shown at second 1, so at 4 the two seconds during which a close is refused are over.
        _ads.Frame(4);
        _ads.CloseOpenAd();
        _ads.Settle();
        // The close has been delivered, but Request is still queued, as queued actions run only in
        // a tick.
        Assert.Same(first, current);

        // This tick runs Request, which starts a new load at 4.016; one second later, at 5.016, it
        // is filled.
        _ads.Frame(4.016);
        Assert.NotSame(first, current);
        Assert.Equal(AdSourceState.Loading, current!.State);
        _ads.Frame(5.016);
        Assert.True(current.IsLoaded());
    }
}
