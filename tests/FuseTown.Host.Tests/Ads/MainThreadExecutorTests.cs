/*
 * Covers the executor that carries work from any thread to the thread calling AdNetworks.Tick. An
 * action handed over waits for the next tick, and one handed over during a tick waits for the tick
 * after. The tests queue actions directly, from several threads or from ad event handlers, then
 * tick and check where, when and how often they ran.
 */
using System.Collections.Concurrent;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Time;

namespace FuseTown.Host.Tests.Ads;

public sealed class MainThreadExecutorTests
{
    [Fact]
    public void Actions_run_on_the_ticking_thread_at_the_next_tick_only()
    {
        var ads = new AdNetworks();
        int main = Environment.CurrentManagedThreadId;
        var ranOn = new List<int>();
        var order = new List<string>();

        var other = new Thread(() => ads.Executor.ExecuteInUpdate(() =>
        {
            ranOn.Add(Environment.CurrentManagedThreadId);
            order.Add("first");

            // Handed over while the frame runs: waits for the frame after.
            ads.Executor.ExecuteInUpdate(() => order.Add("later"));
        }));
        other.Start();
        // Once the thread has ended the action is surely queued, and the empty list shows that it
        // did not run on the calling thread.
        other.Join();
        Assert.Empty(order);
        Assert.Equal(1, ads.Executor.PendingCount);

        ads.Tick(0.016);
        Assert.Equal(["first"], order);
        Assert.Equal([main], ranOn);

        ads.Tick(0.033);
        Assert.Equal(["first", "later"], order);
        // A third tick shows that finished actions are not run again.
        ads.Tick(0.05);
        Assert.Equal(2, order.Count);
    }

    [Fact]
    public void A_throwing_action_is_logged_and_the_rest_still_run()
    {
        var ads = new AdNetworks();
        var sink = new CaptureLogSink();
        Log.AddSink(sink);
        try
        {
            var ran = 0;
            // The odd text makes this message easy to tell from other errors in the shared log.
            ads.Executor.ExecuteInUpdate(() => throw new InvalidOperationException("boom 7f3a"));
            ads.Executor.ExecuteInUpdate(() => ran++);
            // A null must neither throw here nor stop the tick.
            ads.Executor.ExecuteInUpdate(null!);
            ads.Tick(1);

            Assert.Equal(1, ran);
            Assert.Contains(sink.Messages(LogLevel.Error), m => m.Contains("boom 7f3a", StringComparison.Ordinal));
        }
        finally
        {
            Log.RemoveSink(sink);
        }
    }

    [Fact]
    public void Ten_thousand_events_from_several_threads_each_run_once_on_the_main_thread()
    {
        const int Threads = 8;
        const int PerThread = 1250;
        var ads = new AdNetworks();
        int main = Environment.CurrentManagedThreadId;
        // One slot for each action, 8 * 1250 = 10,000. Thread 2 with i = 5 uses slot 2 * 1250 + 5
        // = 2505, so no two actions share one.
        var runs = new int[Threads * PerThread];
        var offMain = 0;
        var raisers = new ConcurrentDictionary<int, bool>();
        using var go = new ManualResetEventSlim();

        // LongRunning asks for a separate thread for each worker, which the count of eight
        // different raisers below relies on.
        var workers = Enumerable.Range(0, Threads).Select(t => Task.Factory.StartNew(
            () =>
            {
                go.Wait();
                raisers.TryAdd(Environment.CurrentManagedThreadId, true);
                for (int i = 0; i < PerThread; i++)
                {
                    int id = (t * PerThread) + i;
                    ads.Executor.ExecuteInUpdate(() =>
                    {
                        if (Environment.CurrentManagedThreadId != main)
                        {
                            Interlocked.Increment(ref offMain);
                        }

                        // Interlocked, so that a run on the wrong thread would still be counted
                        // correctly and a double run would show as 2.
                        Interlocked.Increment(ref runs[id]);
                    });
                }
            },
            TaskCreationOptions.LongRunning)).ToArray();

        // Frames keep running while the threads hand work over.
        go.Set();
        double now = 0;
        while (!Task.WhenAll(workers).IsCompleted)
        {
            ads.Tick(now += 0.016);
        }

        // Workers may have queued their last actions after the loop's final tick, so one more is
        // needed to empty the queue.
        ads.Tick(now + 0.016);

        Assert.Equal(Threads, raisers.Count);
        Assert.Equal(0, offMain);
        Assert.All(runs, r => Assert.Equal(1, r));
        Assert.Equal(0, ads.Executor.PendingCount);
    }

    [Fact]
    public void Network_events_handed_over_by_their_handlers_arrive_one_frame_later()
    {
        var ads = new AdNetworks();
        ads.MobileAds.DefaultFill = AdFill.Filled(0);
        var ran = new List<int>();
        var ads1 = Enumerable.Range(0, 200).Select(i =>
        {
            var ad = new InterstitialAd(ads.MobileAds, $"unit-{i}");
            ad.Loaded += (_, _) => ads.Executor.ExecuteInUpdate(() => ran.Add(i));
            ad.Load(new AdRequest());
            return ad;
        }).ToList();

        // Frame ticks first and then waits for the handlers, so their 200 actions are queued too
        // late for this tick.
        ads.Frame(0);
        Assert.Empty(ran);
        Assert.Equal(200, ads.Executor.PendingCount);
        ads.Frame(0.016);
        // Compares the order too: the action of unit-0 comes first and that of unit-199 last, as
        // they were loaded.
        Assert.Equal(Enumerable.Range(0, 200), ran);
        Assert.All(ads1, a => Assert.True(a.IsLoaded()));
    }
}
