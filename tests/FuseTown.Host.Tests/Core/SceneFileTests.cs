using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Tests.Physics;
using FuseTown.Host.Ui;
using FuseTown.Host.Physics;

namespace FuseTown.Host.Tests.Core;

public sealed class SceneFileTests
{
    [Fact]
    public void Objects_and_fields_come_from_the_file()
    {
        using var h = CoreRig.Load("Fields");
        var world = h.Find("World");
        Assert.Equal("Respawn", world.Tag);
        Near.Equal(new Vector3(1, 2, 3), world.Transform.LocalPosition);
        Near.SameTurn(MathX.Euler(0, 90, 0), world.Transform.LocalRotation);
        // The one-argument constructor repeats its value, so this expects a scale of (2, 2, 2).
        Near.Equal(new Vector3(2), world.Transform.LocalScale);
        Assert.Equal(["Left", "Right"], world.Transform.Children.Select(c => c.SceneObject.Name));
        Assert.False(h.Find("World/Right").ActiveSelf);
        Near.Equal(new Vector3(1, 2, 3), h.Find("World/Right").Transform.LocalScale);
        Assert.Equal("Fields", world.SceneName);

        var bag = world.GetComponent<ValueBag>()!;
        Assert.Equal(-7, bag.count);
        Assert.Equal(2.5f, bag.speed);
        Assert.Equal(1e10, bag.big);
        // Nine billion does not fit in 32 bits, so this passes only if the value is read as a
        // 64-bit number.
        Assert.Equal(9_000_000_000L, bag.id);
        Assert.True(bag.flag);
        Assert.Equal("Fuse Town", bag.title);
        Assert.Equal(BagMood.Happy, bag.mood);
        Assert.True(Color.TryParseHex("#FF7A1A", out var orange));
        Assert.Equal(orange, bag.tint);
        Assert.Equal(new Vector2(1, 2), bag.v2);
        Assert.Equal(new Vector3(1, 2, 3), bag.v3);
        Assert.Equal(new Vector4(1, 2, 3, 4), bag.v4);
        Near.SameTurn(MathX.Euler(0, 90, 0), bag.turn);
        Assert.Equal([1, 2, 3], bag.numbers);
        Assert.Equal(["a", "b"], bag.words);
        Assert.Equal(3, bag.settings!.lives);
        Assert.Equal("hard", bag.settings.label);
        Assert.Equal(4, bag.Level);
    }

    [Fact]
    public void Arrays_and_lists_of_a_value_type_come_from_the_file_and_a_copy_gets_its_own()
    {
        using var h = CoreRig.Load("Fields");
        var world = h.Find("World");
        var bag = world.GetComponent<ValueBag>()!;
        Assert.Equal([(1.5f, "gate"), (4f, "pond")], bag.stops.Select(s => (s.at, s.name)));
        Assert.Equal([(2f, "shop")], bag.route.Select(s => (s.at, s.name)));

        var copy = h.Host.Copy(world, null).GetComponent<ValueBag>()!;
        Assert.NotSame(bag.route, copy.route);
        Assert.NotSame(bag.stops, copy.stops);
        copy.route.Add(new BagStop { at = 9, name = "quay" });
        Assert.Single(bag.route);
        Assert.Equal(2, copy.route.Count);
    }

    [Fact]
    public void References_point_at_the_live_objects_and_components_they_name()
    {
        using var h = CoreRig.Load("Fields");
        var links = h.Find("Links").GetComponent<RefHolder>()!;
        var left = h.Find("World/Left");
        // Compares by identity: a reference from the file has to be the very object that a lookup
        // by path returns, not an equal one.
        Assert.Same(h.Find("World/Right"), links.other);
        Assert.Same(left.Transform, links.otherTransform);
        Assert.Same(left.GetComponent<HookProbe>(), links.probe);
        Assert.Same(links, links.self);
        Assert.Equal([h.Find("World"), h.Find("Links")], links.many);
        Assert.Equal([left], links.array);
    }

    [Fact]
    public void An_asset_is_one_shared_instance_across_components_and_scene_loads()
    {
        using var h = CoreRig.Load("Fields");
        var bagData = h.Find("World").GetComponent<ValueBag>()!.data!;
        var userData = h.Find("World").GetComponent<DataUser>()!.data;
        // Two components of different types name the same asset and receive one instance, so a
        // change made through either is seen by both.
        Assert.Same(bagData, userData);
        Assert.Equal(1000, bagData.Coins);
        Assert.Equal("Ada", bagData.PlayerName);
        Assert.Equal("Progress", bagData.AssetName);
        Assert.Same(bagData, h.Host.GetAsset<ProgressData>("Progress"));

        // The changed value acts as a marker: after the next scene load, 5 means the instance
        // survived, while 1000 would mean the file had been read again.
        bagData.Coins = 5;
        h.LoadScene("Other");
        var later = h.Find("Elsewhere").GetComponent<DataUser>()!.data;
        Assert.Same(bagData, later);
        Assert.Equal(5, later!.Coins);

        // Another run starts from the file again.
        using var fresh = CoreRig.Load("Other");
        Assert.Equal(1000, fresh.Find("Elsewhere").GetComponent<DataUser>()!.data!.Coins);
        // An asset missing at run time yields null and a logged error, whereas a scene file naming
        // an unknown asset fails to load.
        Assert.Null(fresh.Host.GetAsset("NoSuchAsset"));
        Assert.Contains("Asset \"NoSuchAsset\" is not in the content.", fresh.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void Click_bindings_call_operations_by_name_with_their_arguments()
    {
        using var h = CoreRig.Load("Fields");
        h.Click("Menu/Play");
        // One click reaches two sinks: three operations run on the parent menu and one on the
        // button's own object, so each binding carries its own target.
        Assert.Equal(["Ping", "Choose 3", "Say level 3"], h.Find("Menu").GetComponent<ClickSink>()!.Calls);
        Assert.Equal(["Ping"], h.Find("Menu/Play").GetComponent<ClickSink>()!.Calls);

        // A failing operation is logged; the bindings after it still run.
        h.Click("Menu/Broken");
        Assert.Equal("Ping", h.Find("Menu").GetComponent<ClickSink>()!.Calls[^1]);
        // The logged path is that of the object holding the failing operation, "Menu", not that of
        // the button that was clicked.
        Assert.Contains("InvalidOperationException in ClickSink.click Fail on \"Menu\": button broke", h.LogSink.Messages(LogLevel.Error));

        // A button that cannot be pressed says so.
        var button = h.Find("Menu/Play").GetComponent<Button>()!;
        button.interactable = false;
        Assert.False(button.Press());
        // Press answers with false, while the host's Click throws, so a test cannot click a dead
        // button without noticing.
        Assert.Throws<InvalidOperationException>(() => h.Click("Menu/Play"));
        button.interactable = true;
        h.Find("Menu").SetActive(false);
        // Interactable is true again at this point; the inactive parent alone stops the press.
        Assert.False(button.Press());

        // Code can listen too.
        h.Find("Menu").SetActive(true);
        int heard = 0;
        button.onClick.AddListener(() => heard++);
        h.Click("Menu/Play");
        // The listener was added after the earlier clicks, so it hears just this last one.
        Assert.Equal(1, heard);
    }

    [Fact]
    public void Prefab_instances_get_their_overrides_and_their_own_references()
    {
        using var h = CoreRig.Load("Fields");
        var red = h.Find("RedCrate");
        var plain = h.Find("Crate");
        Assert.Equal("Prop", red.Tag);
        Near.Equal(new Vector3(5, 0, 0), red.Transform.Position);
        // Both crates have a lid with the same component but different values, so the override for
        // the red one has not leaked into the plain one.
        Assert.Equal("red", h.Find("RedCrate/Lid").GetComponent<ValueBag>()!.title);
        Assert.Equal(9, h.Find("RedCrate/Lid").GetComponent<ValueBag>()!.count);
        Assert.Equal("plain", h.Find("Crate/Lid").GetComponent<ValueBag>()!.title);
        Assert.Equal(1, h.Find("Crate/Lid").GetComponent<ValueBag>()!.count);

        foreach (var crate in new[] { red, plain })
        {
            var holder = crate.GetComponent<RefHolder>()!;
            // The holder must point at the lid under its own crate. A reference resolved once for
            // the prefab would make both crates share one lid.
            Assert.Same(crate.Transform.Find("Lid")!.SceneObject, holder.other);
            Assert.Same(crate.Transform.Find("Lid")!.SceneObject.GetComponent<HookProbe>(), holder.probe);
            Assert.Same(holder, holder.self);
        }

        // Made from code, a prefab is created at once with its references inside it.
        HookJournal.Clear();
        var shelf = new SceneObject("Shelf");
        var made = h.Host.InstantiatePrefab("Crate", shelf.Transform);
        Assert.Equal(["lid.create", "lid.enable"], HookJournal.Entries);
        Assert.Same(made.Transform.Find("Lid")!.SceneObject, made.GetComponent<RefHolder>()!.other);
        // The instance keeps the prefab's name as it is, where a copied object gets "(Clone)"
        // added.
        Assert.Equal("Shelf/Crate/Lid", made.Transform.Find("Lid")!.SceneObject.Path);
    }

    [Fact]
    public void The_test_content_validates()
    {
        var lib = new ContentLibrary(CoreRig.ContentDir, [typeof(CoreRig).Assembly]);
        lib.ValidateAll();
        Assert.Equal(["Fields", "Order", "Other"], lib.SceneNames);
        // The tests above look up eleven objects in this scene, including the lid inside each of
        // the two crates, so children that come from a prefab are counted.
        Assert.Equal(11, lib.GetScene("Fields").ObjectCount);
    }
}
