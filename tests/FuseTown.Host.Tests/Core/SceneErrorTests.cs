using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
namespace FuseTown.Host.Tests.Core;

/// <summary>Broken scene files fail when they load, naming the file, the object path and the field.</summary>
public sealed class SceneErrorTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test case, so each row of the theory gets
    /// a folder of its own and can reuse the name Broken.yaml.
    /// </summary>
    private readonly string _root;

    public SceneErrorTests()
    {
        // A content folder of its own: the test content's assets and prefabs, and the broken scene.
        _root = Path.Combine(Path.GetTempPath(), "fusetown-scene-errors-" + Guid.NewGuid().ToString("N"));
        // Some rows name the Progress asset and the Crate prefab, and these must resolve for the
        // intended error to be the one that is reported.
        foreach (var sub in new[] { "assets", "prefabs" })
        {
            Directory.CreateDirectory(Path.Combine(_root, sub));
            foreach (var f in Directory.GetFiles(Path.Combine(CoreRig.ContentDir, sub)))
            {
                File.Copy(f, Path.Combine(_root, sub, Path.GetFileName(f)));
            }
        }

        // Left empty, so that the scene a test writes is the one the library finds.
        Directory.CreateDirectory(Path.Combine(_root, "scenes"));
    }

    public static TheoryData<string, string, string, string> BrokenFiles => new()
    {
        // yaml, object path, field, problem
        { "objects: [{name: A, children: [{name: B, components: [{type: NoSuchThing}]}]}]", "A/B", "type", "unknown type \"NoSuchThing\"" },
        { "objects: [{name: A, components: [{type: BagMood}]}]", "A", "type", "unknown type \"BagMood\"" },
        { "objects: [{name: A, components: [{type: ValueBag, speedd: 1}]}]", "A", "speedd", "ValueBag has no public field \"speedd\"" },
        { "objects: [{name: A, components: [{type: ValueBag, settings: {lifes: 2}}]}]", "A", "settings.lifes", "BagSettings has no public field \"lifes\"" },
        { "objects: [{name: A, components: [{type: ValueBag, count: lots}]}]", "A", "count", "\"lots\" is not a valid Int32" },
        { "objects: [{name: A, components: [{type: ValueBag, speed: .nan}]}]", "A", "speed", "is not a valid Single" },
        { "objects: [{name: A, components: [{type: ValueBag, mood: Angry}]}]", "A", "mood", "\"Angry\" is not a valid BagMood" },
        { "objects: [{name: A, components: [{type: ValueBag, v3: [1, 2]}]}]", "A", "v3", "2 numbers cannot make a Vector3" },
        { "objects: [{name: A, components: [{type: ValueBag, tint: \"#GG0000\"}]}]", "A", "tint", "is not a valid Color" },
        { "objects: [{name: A, components: [{type: ValueBag, numbers: [1, x]}]}]", "A", "numbers[1]", "\"x\" is not a valid Int32" },
        { "objects: [{name: A, active: maybe}]", "A", "active", "\"maybe\" is not a valid Boolean" },
        { "objects: [{name: A, colour: red}]", "A", "colour", "unknown object key \"colour\"" },
        { "objects: [{name: A, components: [{type: RefHolder, other: {$ref: A/Nowhere}}]}]", "A", "other", "reference \"A/Nowhere\" names no object in this file" },
        { "objects: [{name: A, components: [{type: RefHolder, probe: {$ref: A}}]}]", "A", "probe", "\"A\" has no HookProbe component" },
        { "objects: [{name: A, components: [{type: RefHolder, other: A}]}]", "A", "other", "an object reference is written {$ref: Path/To/Object}" },
        { "objects: [{name: A, components: [{type: ValueBag, data: {$asset: Nope}}]}]", "A", "data", "unknown asset \"Nope\"" },
        { "objects: [{name: A, components: [{type: ValueBag, title: {$asset: Progress}}]}]", "A", "title", "asset \"Progress\" is a ProgressData, not a String" },
        { "objects: [{name: A, components: [{type: ParticleEmitter, preset: Fier}]}]", "A", "preset", "\"Fier\" is no ParticleSettings asset of the content" },
        { "objects: [{name: A, components: [{type: ParticleEmitter, preset: Progress}]}]", "A", "preset", "\"Progress\" is no ParticleSettings asset of the content" },
        { "objects: [{name: A, components: [{type: ClickSink}, {type: Button, onClick: [{target: ., component: ClickSink, call: Nope}]}]}]", "A", "onClick", "ClickSink has no operation \"Nope\" without arguments" },
        { "objects: [{name: A, components: [{type: ClickSink}, {type: Button, onClick: [{target: ., component: ClickSink, call: Ping, arg: 3}]}]}]", "A", "onClick", "ClickSink has no operation \"Ping\" taking an int, float, bool or string" },
        { "objects: [{name: A, components: [{type: ClickSink}, {type: Button, onClick: [{target: ., component: ClickSink, call: Choose, arg: three}]}]}]", "A", "onClick", "\"three\" is not a valid Int32" },
        { "objects: [{name: A, components: [{type: Button, onClick: [{target: B, component: ClickSink, call: Ping}]}]}]", "A", "onClick", "click target \"B\" names no object in this file" },
        { "objects: [{name: A, components: [{type: Button, onClick: [{target: ., component: ClickSink, call: Ping}]}]}]", "A", "onClick", "click target \".\" has no ClickSink component" },
        { "objects: [{name: A, children: [{name: B}, {name: C}, {name: B}]}]", "A/B", "name", "two children of one object share this name" },
        { "objects: [{name: A}, {name: A}]", "A", "name", "two root objects share this name" },
        { "objects: [{name: A, children: [{tag: Player}]}]", "A/?", "name", "every object needs a name" },
        { "objects: [{name: A/B}]", "A/B", "name", "an object name may not contain '/'" },
        { "objects: [{prefab: Barrel}]", "", "prefab", "unknown prefab \"Barrel\"" },
        { "objects: [{prefab: Crate, overrides: [{path: Lid, component: ValueBag, field: nope, value: 1}]}]", "Crate/Lid", "nope", "ValueBag has no public field \"nope\"" },
        { "objects: [{prefab: Crate, overrides: [{path: Lid, component: ValueBag, field: count, value: many}]}]", "Crate/Lid", "count", "\"many\" is not a valid Int32" },
        { "objects: [{prefab: Crate, overrides: [{path: Handle, component: ValueBag, field: count, value: 1}]}]", "Crate/Handle", "path", "no such child in the prefab" },
        { "objects: [{prefab: Crate, overrides: [{path: Lid, component: RefHolder, field: other, value: 1}]}]", "Crate/Lid", "other", "the object has no component \"RefHolder\"" },
        { "scenery: []", "", "scenery", "unknown top-level key \"scenery\"" },
        { "objects: [{name: A", "", "", "not valid YAML" },
    };

    [Theory]
    [MemberData(nameof(BrokenFiles))]
    public void A_broken_scene_fails_to_load_naming_file_object_and_field(string yaml, string objectPath, string field, string problem)
    {
        File.WriteAllText(Path.Combine(_root, "scenes", "Broken.yaml"), yaml + "\n");
        // The assembly passed in is where component type names are looked up, which is how
        // ValueBag or RefHolder in the YAML finds its class.
        var lib = new ContentLibrary(_root, [typeof(CoreRig).Assembly]);

        var e = Assert.Throws<SceneLoadException>(() => lib.GetScene("Broken"));
        // Compares just the end of the path, because the front is the random temporary folder.
        Assert.EndsWith(Path.Combine("scenes", "Broken.yaml"), e.File, StringComparison.Ordinal);
        Assert.Equal(objectPath, e.ObjectPath);
        Assert.Equal(field, e.Field);
        // The problem is matched as a fragment, so a row may give only the telling part, while
        // path and field above must match exactly.
        Assert.Contains(problem, e.Problem, StringComparison.Ordinal);
        Assert.StartsWith(e.File, e.Message, StringComparison.Ordinal);
        // An empty object path is printed as "(file)" in the message, although the ObjectPath
        // property itself stays empty.
        Assert.Contains($"object \"{(objectPath.Length == 0 ? "(file)" : objectPath)}\"", e.Message, StringComparison.Ordinal);
        // Asks the same library again after the failed load: validating the whole content must
        // report the broken scene too, and not treat it as already dealt with.
        Assert.Throws<SceneLoadException>(lib.ValidateAll);
    }

    [Fact]
    public void A_broken_scene_asked_for_by_game_code_is_logged_and_the_game_goes_on()
    {
        // The whole scene is on one line, which is why the message expected further down says
        // "Broken.yaml:1:".
        File.WriteAllText(Path.Combine(_root, "scenes", "Broken.yaml"), "objects: [{name: A, components: [{type: ValueBag, count: lots}]}]\n");
        File.WriteAllText(Path.Combine(_root, "scenes", "Good.yaml"), "objects: [{name: Keep, components: [{type: HookProbe}]}]\n");
        HookJournal.Clear();
        using var h = new HeadlessHost(new ContentLibrary(_root, [typeof(CoreRig).Assembly]));
        h.LoadScene("Good");

        // Loading from outside the loop reports the problem to the caller.
        Assert.Throws<SceneLoadException>(() => h.LoadScene("Broken"));
        // The failed load has not unloaded anything: the scene that was active before the call
        // still is.
        Assert.Equal("Good", h.Host.ActiveSceneName);

        // Asked for from a hook or asynchronously, the load fails with a logged error and the scene stays.
        new SceneObject("Loader").AddComponent<FrameHook>().OnEachFrame = k =>
        {
            // Dropping the callback first limits this to one request. Left in place, it would ask
            // again on the next frame and add a further error to the two counted below.
            k.OnEachFrame = null;
            h.Host.LoadScene("Broken");
        };
        h.RunFrames(2);
        // This call comes from outside the loop, like the one that threw earlier, but the
        // asynchronous form reports failure through the returned operation and the log.
        var op = h.Host.LoadSceneAsync("Broken");
        h.RunFrames(5);

        // A failed load still counts as done, so code that waits on IsDone alone does not hang and
        // has to look at Failed to learn the outcome.
        Assert.True(op.IsDone);
        Assert.True(op.Failed);
        Assert.Equal("Good", h.Host.ActiveSceneName);
        Assert.NotNull(h.Host.FindByPath("Keep"));
        var errors = h.LogSink.Messages(LogLevel.Error).ToList();
        // One error comes from the hook's request and one from the asynchronous load. The direct
        // call adds none, since its caller received the exception.
        Assert.Equal(2, errors.Count);
        Assert.All(errors, m => Assert.Contains("Broken.yaml:1: object \"A\", field \"count\": \"lots\" is not a valid Int32", m, StringComparison.Ordinal));
        h.RunFrames(1);
        Assert.True(h.Find("Keep").GetComponent<HookProbe>()!.frames > 0);
    }

    public void Dispose()
    {
        // A folder that cannot be deleted, for instance because a file is still open, must not
        // fail a test that has passed; it is then left in the temporary directory.
        try
        {
            Directory.Delete(_root, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
