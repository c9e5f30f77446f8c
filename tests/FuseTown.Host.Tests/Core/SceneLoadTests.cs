/*
 * Checks how the host swaps one scene for another: by a plain load, by one asked for in the middle
 * of a frame, and by an asynchronous one spread over frames. Each test starts a fresh host on the
 * scene "Order", asks for another scene, then compares the host's roots and active scene name with
 * HookJournal, the shared list of hook calls. Entries from the first load stay in that list, so
 * the tests that compare order or exact contents clear it just before the step they examine.
 */
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

public sealed class SceneLoadTests
{
    [Fact]
    public void Loading_a_scene_replaces_the_old_one_and_keeps_persistent_objects()
    {
        using var h = CoreRig.Load("Order");
        var keeper = new SceneObject("Keeper");
        var keeperProbe = (HookProbe)keeper.AddComponent(new HookProbe { label = "k", recordFrames = false });
        var carried = new SceneObject("Carried");
        carried.Transform.SetParent(keeper.Transform);
        // Persistence is set on the parent alone. Carried must survive through its parent, which
        // the "Keeper/Carried" lookup after the load confirms.
        keeper.MakePersistent();
        // An object that came with the scene can be kept too. That is why Second is still a root
        // after the load and why the destroy entries stop at a and b.
        h.Find("Second").MakePersistent();
        h.RunFrames(2);
        HookJournal.Clear();

        h.LoadScene("Other");

        Assert.Equal("Other", h.Host.ActiveSceneName);
        Assert.Equal(["a", "b"], HookJournal.Of("destroy"));
        Assert.Equal(["other.create", "other.enable", "other.start"], HookJournal.Entries.Where(e => e.StartsWith("other", StringComparison.Ordinal)));
        Assert.Null(h.Host.FindByPath("First"));
        Assert.Null(h.Host.FindByPath("Sleeper"));
        Assert.True(keeper.Exists());
        Assert.True(keeper.IsPersistent);
        Assert.Null(keeper.SceneName);
        Assert.Same(carried, h.Host.FindByPath("Keeper/Carried"));
        Assert.NotNull(h.Host.FindByPath("Second"));
        // Sorted by name, so the check does not depend on the order in which survivors and new
        // objects are listed.
        Assert.Equal(["Elsewhere", "Keeper", "Second"], h.Host.Roots.Select(r => r.Name).Order(StringComparer.Ordinal));
        Assert.Contains(h.LogSink.Messages(LogLevel.Info), m => m.StartsWith("Scene \"Other\" loaded in ", StringComparison.Ordinal) && m.EndsWith(" ms", StringComparison.Ordinal));

        // The survivor's hooks go on; no second creation or start.
        int frames = keeperProbe.frames;
        h.RunFrames(3);
        Assert.Equal(frames + 3, keeperProbe.frames);
        Assert.Equal(1, keeperProbe.creations);
        Assert.Equal(1, keeperProbe.starts);

        // Loading the same scene again builds it fresh.
        var before = h.Find("Elsewhere");
        h.LoadScene("Other");
        Assert.False(before.Exists());
        Assert.NotSame(before, h.Find("Elsewhere"));
    }

    [Fact]
    public void A_load_asked_for_inside_a_frame_happens_at_its_end()
    {
        using var h = CoreRig.Load("Order");
        var loader = new SceneObject("Loader");
        loader.AddComponent<FrameHook>().OnEachFrame = k =>
        {
            // The hook removes itself first, so the load is requested once even if the object were
            // to get another frame.
            k.OnEachFrame = null;
            h.Host.LoadScene("Other");
            HookJournal.Add("asked");
        };
        HookJournal.Clear();

        h.RunFrames(1);

        // The rest of the frame still ran on the old scene; then it was replaced.
        var e = HookJournal.Entries;
        // "asked" is written straight after LoadScene returns, and c.late still follows it, so the
        // call merely queues the load.
        Assert.True(e.IndexOf("asked") < e.IndexOf("c.late"));
        Assert.True(e.IndexOf("c.ui") < e.IndexOf("a.destroy"));
        Assert.True(e.IndexOf("a.destroy") < e.IndexOf("other.create"));
        Assert.Equal("Other", h.Host.ActiveSceneName);
        Assert.False(loader.Exists());
    }

    [Fact]
    public void An_asynchronous_load_builds_out_of_sight_then_replaces_the_scene_and_reports_done()
    {
        using var h = CoreRig.Load("Order");
        var op = h.Host.LoadSceneAsync("Other");
        int completions = 0;
        op.Completed += o => completions++;
        Assert.False(op.IsDone);

        int frames = 0;
        // The limit of ten frames ends the loop if the load never finishes; the IsDone check below
        // then fails instead of the test hanging.
        while (!op.IsDone && frames < 10)
        {
            h.RunFrames(1);
            frames++;
            if (!op.IsDone)
            {
                // Still the old scene while building; the new objects cannot be found or run.
                Assert.Equal("Order", h.Host.ActiveSceneName);
                Assert.NotNull(h.Host.FindByPath("First"));
                Assert.Null(h.Host.FindByPath("Elsewhere"));
                Assert.Null(h.Host.Find("Elsewhere"));
                Assert.DoesNotContain("other.create", HookJournal.Entries);
                // Progress must stay below 1 until IsDone, so a caller can take 1 to mean that the
                // new scene is in place.
                Assert.InRange(op.Progress, 0f, 0.99f);
            }
        }

        Assert.True(op.IsDone);
        Assert.False(op.Failed);
        Assert.True(frames > 1, "the build is spread over frames");
        Assert.Equal(1f, op.Progress);
        Assert.Equal(1, completions);
        Assert.Equal("Other", h.Host.ActiveSceneName);
        Assert.Null(h.Host.FindByPath("First"));
        Assert.NotNull(h.Host.FindByPath("Elsewhere"));
        Assert.Contains("other.start", HookJournal.Entries);
        // Elsewhere is the one root left, so nothing of Order outlives the swap.
        Assert.Single(h.Host.Roots);
    }

    [Fact]
    public void A_newer_load_replaces_an_unfinished_asynchronous_one_and_drops_what_it_built()
    {
        using var h = CoreRig.Load("Order");
        var first = h.Host.LoadSceneAsync("Other");
        h.RunFrames(2);
        // Roots already lists the half-built object, although the lookups by name and path hide it
        // until the swap. This shows there is something to drop when the next load arrives.
        Assert.Contains(h.Host.Roots, r => r.Name == "Elsewhere");

        var second = h.Host.LoadSceneAsync("Fields");
        // The replaced load is closed at once, before another frame runs. It counts as done and
        // failed together, so code waiting on IsDone does not wait forever.
        Assert.True(first.IsDone);
        Assert.True(first.Failed);
        Assert.True(h.RunUntil(() => second.IsDone, 1));

        Assert.Equal("Fields", h.Host.ActiveSceneName);
        Assert.DoesNotContain(h.Host.Roots, r => r.Name is "Elsewhere" or "First");
        // The exact count catches leftovers under any name, from Order as well as from the dropped
        // build.
        Assert.Equal(5, h.Host.Roots.Count);
        Assert.DoesNotContain("other.create", HookJournal.Entries);

        // A plain load also wins over an unfinished asynchronous one.
        var third = h.Host.LoadSceneAsync("Other");
        h.RunFrames(2);
        h.LoadScene("Order");
        // Extra frames give the abandoned load time to show itself, should it still be building,
        // before the scene and its three roots are checked.
        h.RunFrames(5);
        Assert.True(third.Failed);
        Assert.Equal("Order", h.Host.ActiveSceneName);
        Assert.Equal(3, h.Host.Roots.Count);
    }

    [Fact]
    public void A_scene_that_is_not_in_the_content_is_logged_and_changes_nothing()
    {
        using var h = CoreRig.Load("Order");
        h.Host.LoadScene("Nowhere");
        var op = h.Host.LoadSceneAsync("Nowhere");
        h.RunFrames(3);

        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal("Order", h.Host.ActiveSceneName);
        Assert.NotNull(h.Host.FindByPath("First"));
        // One error from the plain load and one from the asynchronous load, with the same text.
        Assert.Equal(2, h.LogSink.Messages(LogLevel.Error).Count(m => m == "Scene \"Nowhere\" couldn't be loaded because it is not in the content."));
    }
}
