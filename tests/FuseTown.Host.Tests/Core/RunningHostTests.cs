/*
 * Checks which host the static facades reach. A facade call takes no host argument, so it depends
 * on the host bound to the calling thread or flow; the tests call with none bound, with one on
 * each of two threads, and with two bound in turn on one thread. OnBareThread provides the case
 * without a host.
 */
using FuseTown.Host.Ads;
using FuseTown.Host.Analytics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Rendering;
using FuseTown.Host.Storage;
using FuseTown.Host.Tests.Storage;
using FuseTown.Host.Time;

namespace FuseTown.Host.Tests.Core;

// The class, not the folder's namespace of the same name.
using Platform = FuseTown.Host.Platform.Platform;

/// <summary>How the facades find the running host: the one of their own thread or async flow, and none other.</summary>
public sealed class RunningHostTests
{
    /// <summary>
    /// Pairs a facade's name with a call on it. The name must open the error message, so a facade
    /// with several rows has to fail the same way from each entry point.
    /// </summary>
    public static TheoryData<string, Action> Facades => new()
    {
        { nameof(Prefs), () => Prefs.GetString("GameData") },
        { nameof(Prefs), () => Prefs.SetString("GameData", "{}") },
        { nameof(GameAnalytics), () => GameAnalytics.NewDesignEvent("no-host") },
        { nameof(MobileAds), () => MobileAds.Initialize(null) },
        { nameof(UnityAds), () => UnityAds.IsReady() },
        { nameof(InterstitialAd), () => _ = new InterstitialAd("ca-app-pub-3940256099942544/1033173712") },
        { nameof(MobileAdsEventExecutor), () => MobileAdsEventExecutor.ExecuteInUpdate(() => { }) },
        { nameof(Platform), () => Platform.OpenUrl("https://example.com/") },
        { nameof(Platform), () => Platform.Quit() },
        { nameof(GameTime), () => _ = GameTime.DeltaTime },
        { nameof(GameTime), () => GameTime.TimeScale = 0f },
        { nameof(Screen), () => _ = Screen.Width },
    };

    [Theory]
    [MemberData(nameof(Facades))]
    public void A_facade_without_a_running_host_throws_and_names_itself(string facade, Action call)
    {
        var e = Assert.Throws<InvalidOperationException>(() => OnBareThread(call));
        Assert.StartsWith(facade + " needs a running game host", e.Message, StringComparison.Ordinal);
    }

    [Fact]
    public void Hosts_on_two_threads_at_once_each_see_their_own_services_and_clock()
    {
        using var folder = new ScratchFolder();
        // Makes both threads wait for each other twice: once when both hosts exist, before either
        // writes, and again when both have written, before either reads. A value shared between
        // them would thus show up as the wrong name.
        using var barrier = new Barrier(2);
        var seen = new string[2];
        var frames = new long[2];
        var threads = Enumerable.Range(0, 2).Select(i => new Thread(() =>
        {
            using var store = new PreferenceStore(folder.File($"prefs{i}.json"), TimeSpan.FromHours(1));
            using var host = CoreRig.NewHost();
            host.Host.AddService(store);
            barrier.SignalAndWait();
            Prefs.SetString("who", "host " + i);
            // The threads step different numbers of frames, 1 and 2, so a shared clock could not
            // produce both expected counts.
            host.RunFrames(i + 1);
            barrier.SignalAndWait();
            seen[i] = Prefs.GetString("who");
            frames[i] = GameTime.FrameCount;
        })).ToList();

        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());

        Assert.Equal(["host 0", "host 1"], seen);
        Assert.Equal([1L, 2L], frames);
    }

    [Fact]
    public void A_bound_scope_puts_the_previous_host_back()
    {
        // Creating a host binds it, so the second one is current until the scope below.
        using var first = CoreRig.NewHost();
        using var second = CoreRig.NewHost();
        Assert.Same(second.Host, GameHost.Current);
        using (first.Host.Bind())
        {
            Assert.Same(first.Host, GameHost.Current);
        }

        Assert.Same(second.Host, GameHost.Current);
    }

    /// <summary>Runs the call on a thread that inherits nothing from this test's flow, so no host is bound there.</summary>
    private static void OnBareThread(Action call)
    {
        Exception? thrown = null;
        var thread = new Thread(() =>
        {
            // An exception left unhandled on a plain thread would end the test process, so it is
            // stored and thrown again after Join.
            try
            {
                call();
            }
#pragma warning disable CA1031 // handed back to the test thread
            catch (Exception e)
#pragma warning restore CA1031
            {
                thrown = e;
            }
        });
        // UnsafeStart does not pass on the caller's execution context. Start would, and
        // async-local values would travel along with it.
        thread.UnsafeStart();
        thread.Join();
        if (thrown is not null)
        {
            throw thrown;
        }
    }
}
