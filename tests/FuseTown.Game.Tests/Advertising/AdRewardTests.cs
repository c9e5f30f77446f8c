/*
 * Checks that a watched video pays its reward once, on the main thread, and that a skipped or
 * failed one pays nothing. Each test builds an AdRig, raises network events through the simulated
 * networks or calls an adapter's handler directly, and then runs frames by hand. Rewards are read
 * from the log lines the adapters write, which carry thread and frame. Asserting before and after
 * Frames is what shows whether a reward waits for the main thread or is paid at once.
 */
using FuseTown.Host.Ads;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Game.Tests.Advertising;

public sealed class AdRewardTests
{
    /// <summary>
    /// An upper limit for background events and thread joins, so that a hang fails the test instead
    /// of blocking the run.
    /// </summary>
    private static readonly TimeSpan Wait = TimeSpan.FromSeconds(10);

    [Fact]
    public void An_AdMob_reward_reaches_the_game_manager_once_on_the_main_thread_during_the_next_frame_and_the_close_reloads()
    {
        using var rig = new AdRig().Start().LoadAll();
        // Added so that a panel has something to log; its lines show below when the panels hear of
        // the reward.
        new SceneObject("Panels").AddComponent<UIManager>();
        rig.Manager.ShowRewardedVideoMediation();
        Assert.Equal(AdRig.HighRewarded, rig.Networks.OpenAd?.Unit);

        Assert.True(rig.Networks.FinishCountdown());
        Assert.True(rig.Networks.WaitForBackgroundEvents(Wait));
        // The event has been raised but no frame has run, so the reward must still be waiting in
        // the executor's queue and not be paid on the background thread.
        Assert.Empty(rig.Rewards());
        Assert.Equal(1, rig.Networks.Executor.PendingCount);
        // Read before any frame runs, so the reward is expected at frame + 1 and the panels' line,
        // after the close, at frame + 2.
        long frame = Clock().FrameCount;

        rig.Frames(1);

        var reward = Assert.Single(rig.Rewards());
        Assert.Equal(rig.MainThread, reward.Thread);
        Assert.Equal(frame + 1, reward.Frame);
        // The panels get it once the video is closed, not while it still covers the window.
        Assert.DoesNotContain(rig.LogEntries, e => e.Message.StartsWith("UIManager:", StringComparison.Ordinal));

        // A reload shows as a different ad object, so the old one is kept for comparison. The
        // trace is cleared because LoadAll already left a load line for the same unit.
        var held = rig.Manager.High!.rewardedAd;
        rig.ClearTrace();
        Assert.True(rig.Networks.CloseOpenAd());
        Assert.True(rig.Networks.WaitForBackgroundEvents(Wait));
        Assert.Same(held, rig.Manager.High!.rewardedAd);

        rig.Frames(1);
        Assert.Contains(rig.LogEntries, e => e.Message.StartsWith("UIManager:", StringComparison.Ordinal) && e.Frame == frame + 2);

        Assert.NotSame(held, rig.Manager.High!.rewardedAd);
        Assert.Contains($"[MobileAds] load rewarded {AdRig.HighRewarded} -> started", rig.Trace());
        // Further frames must not pay the same reward again.
        rig.Frames(5);
        Assert.Single(rig.Rewards());
    }

    [Fact]
    public void An_AdMob_video_closed_before_its_reward_gives_none_and_still_reloads()
    {
        using var rig = new AdRig().Start().LoadAll();
        rig.Manager.ShowRewardedVideoMediation();
        // Taken while the video is open, so that a different object after the skip proves the
        // reload.
        var held = rig.Manager.High!.rewardedAd;

        Assert.True(rig.Networks.SkipOpenAd());
        rig.Frames(3);

        Assert.Empty(rig.Rewards());
        Assert.NotSame(held, rig.Manager.High!.rewardedAd);
    }

    [Fact]
    public void An_AdMob_video_that_fails_to_show_gives_no_reward_and_starts_no_reload()
    {
        using var rig = new AdRig().Start();
        var adapter = rig.Manager.High!;
        // LoadAll is not used here because it runs frames that let loads answer. Showing directly
        // after LoadRewarded, with no frame between, catches the ad before it is loaded.
        rig.Networks.MobileAds.SetFill(AdRig.HighRewarded, AdFill.Filled(100));
        adapter.LoadRewarded();
        var held = adapter.rewardedAd;
        rig.ClearTrace();

        adapter.ShowRewarded();
        rig.Frames(3);

        // The trace was cleared after the load, so one failed show must be its only line; a reload
        // would add another and replace the ad object.
        Assert.Equal([$"[MobileAds] show rewarded {AdRig.HighRewarded} -> failed (not loaded)"], rig.Trace());
        Assert.Same(held, adapter.rewardedAd);
        Assert.Empty(rig.Rewards());
    }

    [Fact]
    public void Rewards_raised_from_many_threads_are_each_counted_once_on_the_main_thread()
    {
        const int Threads = 8;
        const int PerThread = 1250;
        using var rig = new AdRig().Start();
        // Threads share the three adapters by t % 3: High and Med get three threads each and Low
        // gets two, so handlers of one adapter also run side by side.
        var adapters = new[] { rig.Manager.High!, rig.Manager.Med!, rig.Manager.Low! };
        long frame = Clock().FrameCount;
        using var go = new ManualResetEventSlim();
        var workers = Enumerable.Range(0, Threads).Select(t => new Thread(() =>
        {
            // Holds every worker until all are started, so that their calls overlap as much as
            // possible.
            go.Wait();
            var adapter = adapters[t % adapters.Length];
            var args = new RewardEventArgs("Reward", 1);
            for (int i = 0; i < PerThread; i++)
            {
                adapter.HandleUserEarnedReward(adapter, args);
            }
        })).ToList();
        workers.ForEach(w => w.Start());
        go.Set();
        workers.ForEach(w => Assert.True(w.Join(Wait)));

        // All 8 * 1250 = 10000 rewards must wait for the main thread, arrive together in the next
        // frame, and not come again in the two after it.
        Assert.Empty(rig.Rewards());
        rig.Frames(1);

        var rewards = rig.Rewards();
        Assert.Equal(Threads * PerThread, rewards.Count);
        Assert.All(rewards, r => Assert.Equal(rig.MainThread, r.Thread));
        Assert.All(rewards, r => Assert.Equal(frame + 1, r.Frame));
        rig.Frames(2);
        Assert.Equal(Threads * PerThread, rig.Rewards().Count);
    }

    [Fact]
    public void A_reward_with_no_game_manager_is_dropped_with_a_warning()
    {
        using var rig = new AdRig().Start();
        // The frame after Destroy lets the removal take effect before the rewards are raised.
        rig.Game.Host.Destroy(GameManager.instance!.SceneObject);
        rig.Frames(1);

        rig.Manager.High!.HandleUserEarnedReward(this, new RewardEventArgs("Reward", 1));
        rig.Manager.unity!.HandleShowResult(ShowResult.Finished);
        rig.Frames(1);

        Assert.Empty(rig.Rewards());
        // One warning for each path, AdMob and Unity Ads. Both calls come before the frame, since
        // the AdMob reward is only handled when a frame runs.
        Assert.Equal(2, rig.Logged("no game manager is registered; the reward is dropped").Count);
    }

    [Theory]
    [InlineData(ShowResult.Finished, 1)]
    [InlineData(ShowResult.Skipped, 0)]
    [InlineData(ShowResult.Failed, 0)]
    public void Only_a_finished_Unity_Ads_video_grants_the_reward(ShowResult result, int rewards)
    {
        using var rig = new AdRig().Start();

        // No frame is run before the check: called directly on the main thread, this handler pays
        // at once.
        rig.Manager.unity!.HandleShowResult(result);

        Assert.Equal(rewards, rig.Rewards().Count);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void A_Unity_Ads_video_shown_by_the_walk_rewards_only_when_watched_to_the_end(bool watched, int rewards)
    {
        using var rig = new AdRig();
        // Set before Start, so the manager is built from this order. With 0 first, the walk opens
        // the Unity Ads video, which the next assertion confirms.
        MediationWalkTests.SetPriorities(rig.Data, MediationWalkTests.Kind.Rewarded, [0, 1, 2, 3]);
        rig.Start().LoadAll();

        rig.Manager.ShowRewardedVideoMediation();
        Assert.Equal(UnityAdsNetwork.RewardedVideoPlacementId, rig.Networks.OpenAd?.Unit);
        if (watched)
        {
            rig.Networks.FinishCountdown();
            rig.Networks.CloseOpenAd();
        }
        else
        {
            rig.Networks.SkipOpenAd();
        }

        // Coming through the network, the result waits for the next frame, unlike a direct call to
        // the handler.
        Assert.Empty(rig.Rewards());
        rig.Frames(1);
        Assert.Equal(rewards, rig.Rewards().Count);
        Assert.All(rig.Rewards(), r => Assert.Equal(rig.MainThread, r.Thread));
        rig.Frames(3);
        Assert.Equal(rewards, rig.Rewards().Count);
    }

    /// <summary>
    /// Reads the current host at the time of the call, so a rig must exist first.
    /// </summary>
    private static Clock Clock() => GameHost.Current!.Clock;
}
