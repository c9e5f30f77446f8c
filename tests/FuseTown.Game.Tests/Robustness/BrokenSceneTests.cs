/*
 * Damages copies of the game's real scenes and checks that the loader answers with a
 * SceneLoadException naming the file. The constructor copies the content folder to a temporary
 * place and builds one SceneBreaker per scene; each test then writes a damaged text over the copy
 * and loads it through a new ContentLibrary. One test breaks a single field in a known way and
 * demands an exact message, the other damages raw text lines and also accepts a clean load. Both
 * use fixed random seeds and collect all their failures before asserting, so one run shows the
 * whole picture and can be repeated.
 */
using YamlDotNet.RepresentationModel;
using FuseTown.Host.Input;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>
/// The real scenes, each copy broken in one field: every one fails when it loads, with a message that
/// names the file, the object path and the field.
/// </summary>
public sealed class BrokenSceneTests : IDisposable
{
    /// <summary>
    /// The cases are dealt out to the breakage kinds in turn, so this must not be smaller than the
    /// number of kinds, or some would go untested.
    /// </summary>
    private const int Cases = 100;

    /// <summary>
    /// The copy sits in a "content" folder below a uniquely named one. xUnit creates an instance
    /// per test, so each test writes to its own copy.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "fusetown-broken-scenes-" + Guid.NewGuid().ToString("N"), "content");
    private readonly Dictionary<string, SceneBreaker> _scenes = new(StringComparer.Ordinal);

    public BrokenSceneTests()
    {
        // A copy of the whole content folder; the scene under test is rewritten in it.
        var real = ContentLibrary.FindContentDir();
        foreach (var file in Directory.GetFiles(real, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(_root, Path.GetRelativePath(real, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        // Maps each prefab's file name to the name of its root object. ToDictionary throws on a
        // repeated key, so two prefabs in different subfolders may not share a file name.
        var prefabRoots = Directory.GetFiles(Path.Combine(real, "prefabs"), "*.yaml", SearchOption.AllDirectories)
            .ToDictionary(f => Path.GetFileNameWithoutExtension(f), PrefabRootName, StringComparer.Ordinal);
        var types = new TypeRegistry([typeof(GameAssembly).Assembly]);
        foreach (var file in Directory.GetFiles(Path.Combine(real, "scenes"), "*.yaml").Order(StringComparer.Ordinal))
        {
            // The lookup gives null both for a prefab that has no file and for one whose root has
            // no name.
            _scenes[Path.GetFileNameWithoutExtension(file)] = new SceneBreaker(File.ReadAllText(file), types, p => prefabRoots.GetValueOrDefault(p));
        }
    }

    public void Dispose()
    {
        try
        {
            // Deletes the unique parent folder, not just "content" inside it. A file still held
            // open raises an IOException, which is ignored so that a leftover temporary folder
            // does not fail a test.
            Directory.Delete(Path.GetDirectoryName(_root)!, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [StartsFirst]
    [Fact]
    public void Every_scene_broken_in_one_field_fails_naming_file_object_and_field()
    {
        // The files as the breaker writes them, unbroken, load: every failure below is the breakage's.
        foreach (var (name, scene) in _scenes)
        {
            Write(name, scene.Text());
            new ContentLibrary(_root, [typeof(GameAssembly).Assembly]).GetScene(name);
        }

        var kinds = Enum.GetValues<Breakage>();
        foreach (var kind in kinds)
        {
            // Without this check, a kind with no site would leave the candidate list empty, and
            // the indexing below would throw an error that says nothing about the cause.
            Assert.True(_scenes.Values.Any(s => s.Sites.Any(x => x.Kind == kind)), $"no scene has a place for {kind}");
        }

        var random = new Random(1402);
        var failures = new List<string>();
        for (int i = 0; i < Cases; i++)
        {
            // Kinds take turns: if there were eight, cases 3, 11 and 19 would all use the kind at
            // index 3. Scene and site are then drawn at random.
            var kind = kinds[i % kinds.Length];
            var candidates = _scenes.Where(s => s.Value.Sites.Any(x => x.Kind == kind)).ToList();
            var (name, scene) = candidates[random.Next(candidates.Count)];
            var sites = scene.Sites.Where(x => x.Kind == kind).ToList();
            var site = sites[random.Next(sites.Count)];

            // Break changes the breaker's shared scene and returns the action that restores it.
            // The text must be taken between the two calls: after undo it would be whole again,
            // and without undo later cases would carry several breakages at once.
            var undo = site.Break();
            var text = scene.Text();
            undo();
            Write(name, text);

            var what = $"case {i}: {kind} at \"{site.ObjectPath}\" field \"{site.Field}\" in {name}";
            try
            {
                new ContentLibrary(_root, [typeof(GameAssembly).Assembly]).GetScene(name);
                failures.Add($"{what}: loaded without complaint");
            }
            catch (SceneLoadException e)
            {
                var file = Path.Combine("scenes", name + ".yaml");
                // The exception's file is matched by its ending, since the front part is the
                // temporary folder. Object and field are matched with their quotes, so a longer
                // name that merely contains the expected one does not pass.
                if (!e.File.EndsWith(file, StringComparison.Ordinal) || !e.Message.StartsWith(e.File, StringComparison.Ordinal)
                    || !e.Message.Contains($"object \"{site.ObjectPath}\"", StringComparison.Ordinal)
                    || !e.Message.Contains($"field \"{site.Field}\"", StringComparison.Ordinal))
                {
                    failures.Add($"{what}: the message was \"{e.Message}\"");
                }
            }
#pragma warning disable CA1031 // any other exception is the finding
            catch (Exception e)
#pragma warning restore CA1031
            {
                failures.Add($"{what}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    [StartsFirst]
    [Fact]
    public void A_scene_text_damaged_anywhere_loads_or_fails_as_a_broken_file()
    {
        // Damage of the kind a bad merge or a half-saved editor buffer leaves: cut, doubled or deleted
        // lines, stray characters, swapped indentation.
        const string Stray = ":-[]{}#&*!|>'\"%@`,? \t\n";
        var random = new Random(1403);
        var failures = new List<string>();
        var names = _scenes.Keys.ToArray();
        var texts = names.ToDictionary(n => n, n => _scenes[n].Text().Split('\n'));
        for (int i = 0; i < 300; i++)
        {
            var name = names[i % names.Length];
            // ToList makes a fresh copy, so damage from one case does not carry over into the
            // next.
            var lines = texts[name].ToList();
            int at = random.Next(lines.Count);
            string change;
            switch (random.Next(6))
            {
                case 0:
                    change = "cut";
                    // Keeps the lines before the chosen one, then adds a random beginning of the
                    // last kept line as an extra line. With the lines "a", "bcd", "e" and at = 2,
                    // the result may be "a", "bcd", "bc". At 0 nothing is kept and the text
                    // becomes empty.
                    lines = lines.Take(at).ToList();
                    lines.Add(lines.Count > 0 ? lines[^1][..random.Next(lines[^1].Length + 1)] : "");
                    break;
                case 1:
                    change = "doubled line";
                    lines.Insert(at, lines[at]);
                    break;
                case 2:
                    change = "deleted line";
                    lines.RemoveAt(at);
                    break;
                case 3:
                    change = "indented";
                    lines[at] = new string(' ', random.Next(1, 5)) + lines[at];
                    break;
                case 4:
                    change = "unindented";
                    lines[at] = lines[at].TrimStart();
                    break;
                default:
                    change = "stray character";
                    // The added 1 allows a position after the last character and keeps the call
                    // valid for an empty line. A stray newline splits the line in two.
                    int col = random.Next(lines[at].Length + 1);
                    lines[at] = lines[at][..col] + Stray[random.Next(Stray.Length)] + lines[at][col..];
                    break;
            }

            Write(name, string.Join('\n', lines));
            try
            {
                // Loading without error is accepted, since some damage changes nothing that
                // matters, such as unindenting a line that had no indent. A SceneLoadException
                // that names another file fails the filter below and is counted as a failure by
                // the general catch.
                new ContentLibrary(_root, [typeof(GameAssembly).Assembly]).GetScene(name);
            }
            catch (SceneLoadException e) when (e.Message.StartsWith(e.File, StringComparison.Ordinal) && e.File.EndsWith(name + ".yaml", StringComparison.Ordinal))
            {
            }
#pragma warning disable CA1031 // any other exception is the finding
            catch (Exception e)
#pragma warning restore CA1031
            {
                failures.Add($"case {i}: {change} at line {at + 1} of {name}: {e.GetType().Name}: {e.Message}");
            }
        }

        Assert.True(failures.Count == 0, string.Join("\n", failures));
    }

    private void Write(string scene, string text) => File.WriteAllText(Path.Combine(_root, "scenes", scene + ".yaml"), text);

    private static string? PrefabRootName(string file)
    {
        var stream = new YamlStream();
        stream.Load(new StringReader(File.ReadAllText(file)));
        // A missing key makes FirstOrDefault return an empty pair whose value is null, so the
        // pattern fails and the method returns null instead of throwing.
        return stream.Documents[0].RootNode is YamlMappingNode root
            && root.Children.FirstOrDefault(kv => kv.Key.ToString() == "object").Value is YamlMappingNode obj
            && obj.Children.FirstOrDefault(kv => kv.Key.ToString() == "name").Value is YamlScalarNode name
            ? name.Value
            : null;
    }
}
