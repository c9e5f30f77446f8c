/*
 * Checks the order in which a running host calls component hooks, from creation through frames,
 * triggers, destruction and copying to quitting. Most tests build a host through CoreRig, act on
 * scene objects, step the loop with RunFrames and compare HookJournal with an exact list. Journal
 * entries read "label.hook", and HookJournal.Of(hook) gives just the labels for that hook, in call
 * order. The journal keeps growing until it is cleared, so where Clear stands decides which calls
 * an assertion covers. Errors thrown in hooks are read from the host's log sink instead.
 */
using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Core;

public sealed class LifecycleTests
{
    /// <summary>
    /// Loading alone runs creation, enabling and starting: the journal is compared before any frame
    /// is stepped. The inactive Sleeper object is in the scene from the beginning, yet its label z
    /// is absent from this first list.
    /// </summary>
    [Fact]
    public void A_scene_creates_everything_before_starting_anything_and_frames_run_in_a_stable_order()
    {
        using var h = CoreRig.Load("Order");

        Assert.Equal(
            ["a.create", "a.enable", "b.create", "b.enable", "c.create", "c.enable", "a.start", "b.start", "c.start"],
            HookJournal.Entries);

        HookJournal.Clear();
        h.RunFrames(2);
        // Frame order must repeat exactly, so two frames give the same three labels twice over.
        // The empty start list afterwards shows that stepping frames does not start a component
        // again.
        Assert.Equal(["a", "b", "c", "a", "b", "c"], HookJournal.Of("frame"));
        Assert.Equal(["a", "b", "c", "a", "b", "c"], HookJournal.Of("late"));
        Assert.Empty(HookJournal.Of("start"));

        // Attached at run time to the first object: created before the call returns, started before
        // its first frame, and framed after the scene's components.
        HookJournal.Clear();
        var d = (HookProbe)h.Find("First").AddComponent(new HookProbe { label = "d" });
        Assert.Equal(["d.create", "d.enable"], HookJournal.Entries);

        // An inactive object of the scene is created when it is switched on; it keeps its place in the scene order.
        h.Find("Sleeper").SetActive(true);
        // The journal was not cleared after d was added, so d's two entries come first and z's
        // follow. Neither has started yet, because no frame has run since.
        Assert.Equal(["d.create", "d.enable", "z.create", "z.enable"], HookJournal.Entries);

        HookJournal.Clear();
        h.RunFrames(1);
        // Two orders apply here. Starts follow the order in which the components became enabled, d
        // and then z, while frames put z with the scene's own components and leave d, added at run
        // time, at the end.
        Assert.Equal(["d", "z"], HookJournal.Of("start"));
        Assert.True(HookJournal.Entries.IndexOf("d.start") < HookJournal.Entries.IndexOf("d.frame"));
        Assert.Equal(["a", "b", "c", "z", "d"], HookJournal.Of("frame"));
        Assert.Equal(1, d.creations);
        Assert.Equal(1, d.starts);
    }

    [Fact]
    public void Start_waits_until_the_component_is_enabled_and_its_object_active_and_runs_once()
    {
        using var h = CoreRig.NewHost();
        var obj = new SceneObject("Panel");
        // Enabled is set to false before the component is attached. Creation still runs, because
        // the object is active, but no enable entry is written and start stays pending through the
        // three frames below.
        var probe = (HookProbe)obj.AddComponent(new HookProbe { label = "p", Enabled = false });
        Assert.Equal(["p.create"], HookJournal.Entries);

        h.RunFrames(3);
        Assert.Equal(0, probe.starts);
        Assert.Equal(0, probe.frames);

        probe.Enabled = true;
        h.RunFrames(1);
        // The journal has not been cleared since the component was attached, so the list opens
        // with the earlier p.create. It also fixes the order inside one frame: start, frame, late
        // frame, then the interface pass.
        Assert.Equal(["p.create", "p.enable", "p.start", "p.frame", "p.late", "p.ui"], HookJournal.Entries);

        HookJournal.Clear();
        obj.SetActive(false);
        h.RunFrames(2);
        obj.SetActive(true);
        h.RunFrames(1);
        // The two frames stepped while the object was off leave no entries. Switching back on
        // repeats enable but neither create nor start, which is why both counters stay at 1.
        Assert.Equal(["p.disable", "p.enable", "p.frame", "p.late", "p.ui"], HookJournal.Entries);
        Assert.Equal(1, probe.starts);
        Assert.Equal(1, probe.creations);

        // A child under an inactive parent is not created until the parent is switched on.
        obj.SetActive(false);
        var child = new SceneObject("Child");
        // The parent is set before the component is added. Reversed, the child would still be an
        // active root object at that moment and its probe would be created at once.
        child.Transform.SetParent(obj.Transform);
        var late = (HookProbe)child.AddComponent(new HookProbe { label = "late" });
        Assert.Equal(0, late.creations);
        obj.SetActive(true);
        Assert.Equal(1, late.creations);
    }

    [Fact]
    public void Only_the_hooks_a_type_overrides_are_called()
    {
        // HookSet.For works from the type alone, so no host or component instance is needed. Each
        // flag tells whether that type overrides the hook in question.
        var probe = HookSet.For(typeof(HookProbe));
        Assert.True(probe.Create && probe.Start && probe.Frame && probe.LateFrame && probe.InterfacePass && probe.Destroyed && probe.Quit);
        Assert.False(probe.TriggerEnter || probe.TriggerExit);

        var trigger = HookSet.For(typeof(TriggerProbe));
        Assert.True(trigger.TriggerEnter && trigger.TriggerExit);
        Assert.False(trigger.Create || trigger.Start || trigger.Frame || trigger.LateFrame || trigger.InterfacePass || trigger.Destroyed || trigger.Quit);
        // Asking twice gives the same object, so the answer for a type is worked out once and then
        // reused.
        Assert.Same(trigger, HookSet.For(typeof(TriggerProbe)));

        // Overrides inherited from a base component count.
        Assert.True(HookSet.For(typeof(InheritedProbe)).Frame);
        Assert.False(HookSet.For(typeof(TickCounter)).Frame);
    }

    [Fact]
    public void Triggers_reach_every_enabled_component_of_an_active_object()
    {
        using var h = CoreRig.NewHost();
        var zone = new SceneObject("Zone");
        // This probe journals its entry and then throws, so "one.enter" appears in the journal as
        // well as in the error log. Standing first, it also shows that a throw does not keep the
        // event from "two".
        zone.AddComponent(new TriggerProbe { label = "one", failOnEnter = true });
        var off = (TriggerProbe)zone.AddComponent(new TriggerProbe { label = "off" });
        zone.AddComponent(new TriggerProbe { label = "two" });
        off.Enabled = false;
        var player = new SceneObject("Player");

        GameHost.SendTrigger(zone, player, enter: true);
        GameHost.SendTrigger(zone, player, enter: false);
        zone.SetActive(false);
        // The zone is inactive by now, so this third event adds nothing to the journal and, since
        // "one" would have thrown again, no second error either.
        GameHost.SendTrigger(zone, player, enter: true);

        Assert.Equal(["one.enter Player", "two.enter Player", "one.exit Player", "two.exit Player"], HookJournal.Entries);
        Assert.Equal(["InvalidOperationException in TriggerProbe.trigger enter on \"Zone\": trap sprung"], h.LogSink.Messages(LogLevel.Error));
    }

    [Theory]
    [InlineData("create", "creation")]
    [InlineData("start", "start")]
    [InlineData("frame", "frame")]
    [InlineData("destroy", "destroy")]
    public void A_throwing_hook_is_logged_with_object_component_and_hook_and_the_loop_goes_on(string failIn, string hookName)
    {
        // The failing probe sits on a child, so the logged path must be "Shop/Counter" and not
        // just the object's own name. FailIn picks the hook that throws, and hookName is the word
        // the log uses for it: "create" is logged as "creation".
        using var h = CoreRig.NewHost();
        var bad = new SceneObject("Shop");
        var child = new SceneObject("Counter");
        child.Transform.SetParent(bad.Transform);
        var failing = (FailingProbe)child.AddComponent(new FailingProbe { failIn = failIn });
        var other = (HookProbe)new SceneObject("Neighbour").AddComponent(new HookProbe { label = "n" });

        h.RunFrames(3);
        bad.Destroy();
        h.RunFrames(1);

        // Distinct folds repeated messages into one, since a failure in the frame hook is logged
        // again on each frame.
        var error = Assert.Single(h.LogSink.Messages(LogLevel.Error).Distinct());
        Assert.Equal($"InvalidOperationException in FailingProbe.{hookName} on \"Shop/Counter\": fuse went out in {failIn}", error);
        // The neighbour runs in all 3 + 1 = 4 frames. The failing probe runs in the 3 before its
        // parent is destroyed, and a throw in creation or start does not cost it any of them.
        Assert.Equal(4, other.frames);
        Assert.True(failing.started);
        Assert.Equal(3, failing.frames);
        if (failIn == "frame")
        {
            Assert.Equal(3, h.LogSink.Messages(LogLevel.Error).Count());
        }
    }

    [Fact]
    public void A_destroyed_object_is_absent_at_once_runs_its_destroy_hooks_and_is_removed_at_the_frame_end()
    {
        using var h = CoreRig.NewHost();
        // The killer is made before the victim, so its frame hook comes earlier in the frame.
        // Victim and part would still have their own frame hooks to run when the destroy happens.
        var killer = new SceneObject("Killer").AddComponent<FrameHook>();
        var victim = new SceneObject("Victim") { Tag = "Enemy" };
        victim.AddComponent(new HookProbe { label = "v" });
        var part = new SceneObject("Part");
        part.Transform.SetParent(victim.Transform);
        part.AddComponent(new HookProbe { label = "p" });
        h.RunFrames(1);

        var seen = new List<string>();
        killer.OnEachFrame = k =>
        {
            // Removing the callback first makes the destroy happen in one frame only. Clearing the
            // journal next leaves just what the destroy itself causes.
            k.OnEachFrame = null;
            HookJournal.Clear();
            victim.Destroy();
            // Results are gathered as text inside the hook and compared after the frame, because
            // an assertion that throws within a hook would be caught and logged by the loop
            // instead of failing the test.
            seen.Add("destroyed=" + victim.IsDestroyed + "," + part.IsDestroyed);
            seen.Add("exists=" + victim.Exists() + "," + part.Transform.Exists() + "," + victim.GetComponent<HookProbe>().Exists());
            seen.Add("found=" + (h.Host.Find("Victim") != null) + "," + (h.Host.FindByPath("Victim/Part") != null) + "," + (h.Host.FindWithTag("Enemy") != null));
            seen.Add("components=" + h.Host.FindObjectsOfType<HookProbe>(includeInactive: true).Count + "," + (victim.GetComponent<HookProbe>() == null));
            // Lookups already miss the victim here, but the root list keeps it until the frame is
            // over. Code that walks Roots during a frame can therefore meet destroyed objects.
            seen.Add("still listed=" + h.Host.Roots.Contains(victim));
        };
        h.RunFrames(1);

        Assert.Equal(
            ["destroyed=True,True", "exists=False,False,False", "found=False,False,False", "components=0,True", "still listed=True"],
            seen);

        // Switched off, then destroy hooks; no frame hooks after the destroy, though they came later in the frame.
        Assert.Equal(["v.disable", "p.disable", "v.destroy", "p.destroy"], HookJournal.Entries);
        Assert.DoesNotContain(victim, h.Host.Roots);

        HookJournal.Clear();
        h.RunFrames(2);
        Assert.Empty(HookJournal.Entries);

        // Destroying one component leaves the rest of the object.
        var box = new SceneObject("Box");
        var one = (HookProbe)box.AddComponent(new HookProbe { label = "one" });
        var two = (HookProbe)box.AddComponent(new HookProbe { label = "two" });
        h.Host.Destroy(one);
        // The lookup skips the destroyed component straight away, without a frame in between, and
        // returns the next one of that type.
        Assert.Same(two, box.GetComponent<HookProbe>());
        Assert.False(one.IsAlive);
        HookJournal.Clear();
        h.RunFrames(1);
        Assert.Equal(["two"], HookJournal.Of("frame"));
    }

    [Fact]
    public void Destroying_an_object_tree_allocates_nothing_once_warm()
    {
        using var h = CoreRig.NewHost();
        // Builds a root with three children, each of the four objects holding a TickCounter. That
        // component overrides no hooks, so no hook code can add to the bytes being measured.
        SceneObject Tree(string name)
        {
            var root = new SceneObject(name);
            root.AddComponent<TickCounter>();
            for (int i = 0; i < 3; i++)
            {
                var child = new SceneObject(name + i);
                child.Transform.SetParent(root.Transform);
                child.AddComponent<TickCounter>();
            }

            return root;
        }

        var first = Tree("First");
        var second = Tree("Second");
        h.RunFrames(1);

        // The first tree takes the one-off costs, such as compiling the methods on their first
        // call. The second has the same shape, so its destroy repeats work that has already been
        // done once.
        h.Host.Destroy(first);
        // The counter covers this thread alone, so tests running in parallel elsewhere do not
        // disturb it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        h.Host.Destroy(second);
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(0L, bytes);
        Assert.True(second.IsDestroyed);
        // No frame has run since the two destroys, yet the roots are gone. Outside a frame the
        // removal does not wait, unlike a destroy made from within a hook.
        Assert.Empty(h.Host.Roots);
    }

    [Fact]
    public void A_copy_points_its_references_into_itself_and_is_created_before_the_copy_returns()
    {
        using var h = CoreRig.NewHost();
        var outside = new SceneObject("Outside");
        var template = new SceneObject("Crate");
        template.Transform.Position = new Vector3(3, 0, 0);
        var lid = new SceneObject("Lid");
        lid.Transform.SetParent(template.Transform, keepWorld: false);
        lid.Transform.LocalPosition = new Vector3(0, 1, 0);
        var lidProbe = (HookProbe)lid.AddComponent(new HookProbe { label = "lid", recordFrames = false });
        var hidden = new SceneObject("Hidden");
        hidden.Transform.SetParent(template.Transform, keepWorld: false);
        hidden.SetActive(false);

        var holder = template.AddComponent<RefHolder>();
        holder.other = lid;
        holder.otherTransform = lid.Transform;
        holder.probe = lidProbe;
        holder.self = holder;
        // The list mixes an object inside the template with one outside it, because a copy must
        // treat them differently: the first is replaced by its counterpart, the second is kept as
        // it is.
        holder.many = [lid, outside];
        holder.array = [template];
        var sink = template.AddComponent<ClickSink>();
        var button = template.AddComponent<Button>();
        button.onClick.Add(new ClickBinding(sink, typeof(ClickSink).GetMethod(nameof(ClickSink.Ping))!, null));

        HookJournal.Clear();
        var copy = template.Copy(new Vector3(0, 0, 9), MathX.Euler(0, 90, 0));
        // Clearing the journal just before the copy hides the template's own creation, so these
        // entries belong to the copied lid. No frame has been stepped.
        Assert.Equal(["lid.create", "lid.enable"], HookJournal.Entries);

        var copyLid = copy.Transform.Find("Lid")!.SceneObject;
        var copyHolder = copy.GetComponent<RefHolder>()!;
        Assert.NotSame(template, copy);
        Assert.Equal("Crate(Clone)", copy.Name);
        Assert.Same(copyLid, copyHolder.other);
        Assert.Same(copyLid.Transform, copyHolder.otherTransform);
        Assert.Same(copyLid.GetComponent<HookProbe>(), copyHolder.probe);
        Assert.Same(copyHolder, copyHolder.self);
        Assert.Equal([copyLid, outside], copyHolder.many);
        Assert.Equal([copy], copyHolder.array);
        Assert.False(copy.Transform.Find("Hidden")!.SceneObject.ActiveSelf);
        Near.Equal(new Vector3(0, 0, 9), copy.Transform.Position);
        // The lid sits at (0, 1, 0) from its parent. A quarter turn about the Y axis leaves that
        // offset unchanged, so the copy at (0, 0, 9) puts it at (0, 1, 9).
        Near.Equal(new Vector3(0, 1, 9), copyLid.Transform.Position);

        // The template keeps its own references and lists.
        Assert.Same(lid, holder.other);
        Assert.Equal([lid, outside], holder.many);
        Assert.NotSame(holder.many, copyHolder.many);

        // The copy's click binding calls the copy's own operation.
        Assert.True(copy.GetComponent<Button>()!.Press());
        Assert.Equal(["Ping"], copy.GetComponent<ClickSink>()!.Calls);
        Assert.Empty(sink.Calls);

        // Copied under a parent it sits where the template sits relative to its own parent.
        var shelf = new SceneObject("Shelf");
        shelf.Transform.Position = new Vector3(0, 10, 0);
        var onShelf = h.Host.Copy(lid, shelf.Transform);
        // The lid's local offset (0, 1, 0) is added to the shelf at (0, 10, 0), giving (0, 11, 0).
        // Keeping its world place would have given (3, 1, 0) instead.
        Near.Equal(new Vector3(0, 11, 0), onShelf.Transform.Position);
    }

    [Fact]
    public void Quit_runs_every_quit_hook_then_the_destroy_hooks_then_shuts_services_down()
    {
        using var h = CoreRig.Load("Order");
        h.Host.AddService(new JournalService());
        h.RunFrames(1);
        HookJournal.Clear();

        h.Quit();

        // The journal also receives disable and destroy entries while quitting, so the quit
        // entries are picked out by suffix before their order is compared.
        var quits = HookJournal.Entries.FindAll(e => e.EndsWith(".quit", StringComparison.Ordinal));
        Assert.Equal(["a.quit", "b.quit", "c.quit"], quits);
        int lastQuit = HookJournal.Entries.FindLastIndex(e => e.EndsWith(".quit", StringComparison.Ordinal));
        int firstDestroy = HookJournal.Entries.FindIndex(e => e.EndsWith(".destroy", StringComparison.Ordinal));
        // Comparing the last quit with the first destroy shows two separate passes: a quit hook
        // can still rely on other components that have not been destroyed.
        Assert.True(lastQuit < firstDestroy);
        Assert.Equal(["a", "b", "c"], HookJournal.Of("destroy"));
        Assert.Equal("service.shutdown", HookJournal.Entries[^1]);
        Assert.True(h.Host.HasQuit);
        Assert.Empty(h.Host.Roots);

        // Nothing runs after quitting.
        HookJournal.Clear();
        h.RunFrames(3);
        Assert.Empty(HookJournal.Entries);
    }

    [Fact]
    public void A_quit_hook_may_tidy_up_its_own_object()
    {
        using var h = CoreRig.NewHost();
        var obj = new SceneObject("Manager");
        var hook = obj.AddComponent<FrameHook>();
        var probe = (HookProbe)obj.AddComponent(new HookProbe { label = "m" });
        hook.OnQuitting = k =>
        {
            // The probe stands after the hook on the same object and is destroyed before its own
            // turn, which is why the journal holds no m.quit.
            h.Host.Destroy(probe);
            k.SceneObject.AddComponent(new HookProbe { label = "late" });
        };

        HookJournal.Clear();
        h.Quit();

        Assert.True(h.Host.HasQuit);
        // The component added during the quit pass is created and enabled at once, gets no quit
        // call, and is still disabled and destroyed with the rest.
        Assert.Equal(["m.disable", "m.destroy", "late.create", "late.enable", "late.disable", "late.destroy"], HookJournal.Entries);
        Assert.Empty(h.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_quit_request_from_game_code_quits_after_the_frame()
    {
        using var h = CoreRig.Load("Order");
        new SceneObject("Exit").AddComponent<FrameHook>().OnEachFrame = _ => h.Host.RequestQuit();
        h.RunFrames(5);
        Assert.True(h.Host.HasQuit);
        // Five frames were asked for and one was counted: the request lets the current frame
        // finish, then the remaining four do nothing.
        Assert.Equal(1, h.Host.Clock.FrameCount);
        Assert.Contains("a.quit", HookJournal.Entries);
    }
}
