/*
 * Pins down which objects and components the host's lookups return, and in what order. The first
 * test tags and switches objects in a loaded scene, adds a persistent one, and repeats the same
 * queries after each change and after a scene change. The second looks up and down from single
 * objects. Results are compared as ordered lists, so a change in traversal order fails here too.
 */
using FuseTown.Host.Objects;
namespace FuseTown.Host.Tests.Core;

public sealed class FindTests
{
    [Fact]
    public void Finding_covers_active_objects_of_the_scene_and_the_persistent_set()
    {
        using var h = CoreRig.Load("Order");
        var keeper = new SceneObject("Keeper") { Tag = "Player" };
        keeper.AddComponent(new HookProbe { label = "k" });
        keeper.MakePersistent();
        h.Find("First/Inner").Tag = "Player";
        h.Find("Second").Tag = "Player";
        // Sleeper is inactive; it gets the tag as well, so its absence from the results below
        // shows that tag searches skip it.
        h.Find("Sleeper").Tag = "Player";

        // Scene objects come in hierarchy order, with the persistent one after them.
        Assert.Equal(["Inner", "Second", "Keeper"], h.Host.FindAllWithTag("Player").Select(o => o.Name));
        Assert.Equal("Inner", h.Host.FindWithTag("Player")!.Name);
        Assert.Null(h.Host.FindWithTag("Nobody"));
        // A bare name also matches a nested object, the same one its full path gives.
        Assert.Same(h.Find("First/Inner"), h.Host.Find("Inner"));
        Assert.Same(keeper, h.Host.Find("Keeper"));

        // By name only active objects count; a path finds inactive ones too.
        Assert.Null(h.Host.Find("Sleeper"));
        Assert.NotNull(h.Host.FindByPath("Sleeper"));
        Assert.NotNull(h.Host.Find("First/Inner"));
        Assert.Null(h.Host.FindByPath("First/Nothing"));

        Assert.Equal(["a", "b", "c", "k"], h.Host.FindObjectsOfType<HookProbe>().Select(p => p.label));
        // The probe labelled z joins in its scene position, ahead of the persistent k.
        Assert.Equal(["a", "b", "c", "z", "k"], h.Host.FindObjectsOfType<HookProbe>(includeInactive: true).Select(p => p.label));
        // The static queries take no host and give the same active-only result, four probes.
        Assert.Equal("a", Component.FindObjectOfType<HookProbe>()!.label);
        Assert.Equal(4, Component.FindObjectsOfType<HookProbe>().Count);
        Assert.Null(h.Host.FindObjectOfType<RefHolder>());

        // Switched off objects drop out; the component query follows the object's state.
        h.Find("First").SetActive(false);
        // Switching off First also takes out its child Inner, so both a and b disappear.
        Assert.Equal(["c", "k"], h.Host.FindObjectsOfType<HookProbe>().Select(p => p.label));
        Assert.Equal(["Second", "Keeper"], h.Host.FindAllWithTag("Player").Select(o => o.Name));

        // The persistent object is still found after the scene changed.
        h.LoadScene("Other");
        Assert.Equal(["Keeper"], h.Host.FindAllWithTag("Player").Select(o => o.Name));
        // The persistent probe now comes ahead of the new scene's, the reverse of the order before
        // the change.
        Assert.Equal(["k", "other"], h.Host.FindObjectsOfType<HookProbe>().Select(p => p.label));
        Assert.Null(h.Host.FindByPath("Second"));
    }

    [Fact]
    public void Component_queries_on_an_object_look_at_children_and_parents()
    {
        using var h = CoreRig.Load("Fields");
        var world = h.Find("World");
        Assert.Same(h.Find("World/Left").GetComponent<HookProbe>(), world.GetComponentInChildren<HookProbe>());
        Assert.Same(world.GetComponent<ValueBag>(), h.Find("World/Left").GetComponentInParent<ValueBag>());
        Assert.Equal(2, h.Find("Menu").GetComponentsInChildren<ClickSink>().Count);
        // Asking for the base type returns components of derived types too, DataUser among them.
        Assert.Single(world.GetComponents<Component>(), c => c is DataUser);

        // Inactive children only with includeInactive.
        var right = h.Find("World/Right");
        // Right is inactive in this scene, so a component added to it stays hidden from the
        // default queries.
        right.AddComponent<TickCounter>();
        Assert.Null(world.GetComponentInChildren<TickCounter>());
        Assert.NotNull(world.GetComponentInChildren<TickCounter>(includeInactive: true));
        Assert.Empty(world.GetComponentsInChildren<TickCounter>());
    }
}
