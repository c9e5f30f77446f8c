/*
 * Finds the content files by name and turns them into parsed definitions on demand. The
 * constructor only lists scene and prefab files; GetScene and GetPrefabDef parse one at its first
 * request and cache the result, while the first asset lookup loads all asset files together.
 * Parsers receive this library, so parsing one file can lead back here for the prefabs and assets
 * it names. One lock guards the loading and the caches.
 */
using System.Reflection;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>A data asset that wants to know the name it was given in its content file.</summary>
public interface INamedAsset
{
    string AssetName { get; set; }
}

/// <summary>
/// The game's content folder: scenes (scenes/*.yaml), prefabs (prefabs/*.yaml) and data
/// assets (assets/*.yaml). Files are read once and checked on first use.
/// </summary>
public sealed class ContentLibrary
{
    /// <summary>
    /// Maps a file name without its extension to the full path. Filled only in the constructor, so
    /// a scene file created later is not seen.
    /// </summary>
    private readonly Dictionary<string, string> _sceneFiles = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _sceneTexts = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SceneDefinition> _scenes = new(StringComparer.Ordinal);
    private readonly Dictionary<string, ObjectDef> _prefabs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> _prefabFiles = new(StringComparer.Ordinal);
    /// <summary>
    /// Names of the prefabs being parsed right now, used to detect a cycle.
    /// </summary>
    private readonly HashSet<string> _prefabsLoading = new(StringComparer.Ordinal);
    /// <summary>
    /// Null until the first asset lookup.
    /// </summary>
    private Dictionary<string, AssetDef>? _assets;
    /// <summary>
    /// A lock can be taken again by the thread that holds it, which nested loads rely on: a parser
    /// started under the lock may ask for another prefab or asset.
    /// </summary>
    private readonly object _gate = new();

    public ContentLibrary(string rootDir, IEnumerable<Assembly> assemblies)
    {
        RootDir = Path.GetFullPath(rootDir);
        Types = new TypeRegistry(assemblies);
        AddFolder(Path.Combine(RootDir, "scenes"), _sceneFiles);
        AddFolder(Path.Combine(RootDir, "prefabs"), _prefabFiles);
    }

    public string RootDir { get; }

    public TypeRegistry Types { get; }

    /// <summary>
    /// A name can exist both as a file and as added text, hence Distinct.
    /// </summary>
    public IEnumerable<string> SceneNames => _sceneFiles.Keys.Concat(_sceneTexts.Keys).Distinct().Order(StringComparer.Ordinal);

    /// <summary>The content folder next to the executable, or found by walking up from the working directory.</summary>
    public static string FindContentDir()
    {
        // The environment variable wins over every search below. Its folder only has to exist and
        // is not checked for a scenes subfolder; a blank value or missing folder falls through to
        // the search.
        var env = Environment.GetEnvironmentVariable("FUSETOWN_CONTENT_DIR");
        if (!string.IsNullOrWhiteSpace(env) && Directory.Exists(env))
        {
            return env;
        }

        var beside = Path.Combine(AppContext.BaseDirectory, "content");
        if (Directory.Exists(Path.Combine(beside, "scenes")))
        {
            return beside;
        }

        for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes")))
            {
                return c;
            }
        }

        // The last resort climbs from the executable, which finds the content when the program
        // runs from a build output folder inside the project tree and the working directory is
        // elsewhere.
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var c = Path.Combine(dir.FullName, "content");
            if (Directory.Exists(Path.Combine(c, "scenes")))
            {
                return c;
            }
        }

        throw new DirectoryNotFoundException("The game's content folder (content/scenes) was not found.");
    }

    /// <summary>Adds a scene from text (tests).</summary>
    public void AddSceneText(string name, string yaml)
    {
        lock (_gate)
        {
            _sceneTexts[name] = yaml;
            // Drops the parsed version, so the next GetScene reads the new text.
            _scenes.Remove(name);
        }
    }

    /// <summary>
    /// Tells only that the name is known; GetScene can still throw when the content turns out to be
    /// broken.
    /// </summary>
    public bool HasScene(string name) => _sceneFiles.ContainsKey(name) || _sceneTexts.ContainsKey(name);

    public SceneDefinition GetScene(string name)
    {
        lock (_gate)
        {
            if (_scenes.TryGetValue(name, out var def))
            {
                return def;
            }

            string file;
            string text;
            // Added text takes precedence over a file of the same name.
            if (_sceneTexts.TryGetValue(name, out var t))
            {
                file = name + ".yaml";
                text = t;
            }
            else if (_sceneFiles.TryGetValue(name, out var path))
            {
                file = Relative(path);
                text = File.ReadAllText(path);
            }
            else
            {
                throw new SceneLoadException(name + ".yaml", string.Empty, string.Empty, "no such scene");
            }

            var parser = new SceneParser(this, file);
            def = new SceneDefinition(name, file, parser.ParseScene(SceneParser.ReadRoot(file, text)));
            // Reached only after a successful parse, so a broken scene is parsed again, and throws
            // again, at the next request.
            _scenes[name] = def;
            return def;
        }
    }

    /// <summary>Parses every scene, prefab and asset file; throws the first problem found.</summary>
    public void ValidateAll()
    {
        EnsureAssets();
        foreach (var p in _prefabFiles.Keys)
        {
            GetPrefabDef(p, "(validation)", string.Empty);
        }

        foreach (var s in SceneNames)
        {
            GetScene(s);
        }
    }

    /// <summary>
    /// The fromFile and fromPath arguments say where the prefab was asked for and serve only the
    /// error messages; they have no effect on the cached result.
    /// </summary>
    internal ObjectDef GetPrefabDef(string name, string fromFile, string fromPath)
    {
        lock (_gate)
        {
            if (_prefabs.TryGetValue(name, out var def))
            {
                return def;
            }

            if (!_prefabFiles.TryGetValue(name, out var path))
            {
                throw new SceneLoadException(fromFile, fromPath, "prefab", $"unknown prefab \"{name}\"");
            }

            // Add returns false when the name is already being parsed. If prefab a holds b and b
            // holds a, the second request for a arrives before a is cached and stops here instead
            // of recursing without end.
            if (!_prefabsLoading.Add(name))
            {
                throw new SceneLoadException(fromFile, fromPath, "prefab", $"prefab \"{name}\" contains itself");
            }

            try
            {
                var file = Relative(path);
                var parser = new SceneParser(this, file);
                def = parser.ParsePrefab(SceneParser.ReadRoot(file, File.ReadAllText(path)));
                _prefabs[name] = def;
                return def;
            }
            finally
            {
                // Runs on failure too; otherwise a later request for a broken prefab would be
                // reported as containing itself.
                _prefabsLoading.Remove(name);
            }
        }
    }

    internal AssetDef? FindAssetDef(string name)
    {
        EnsureAssets();
        return _assets!.TryGetValue(name, out var a) ? a : null;
    }

    /// <summary>The type of the data asset of that name, or null when there is none.</summary>
    public Type? FindAssetType(string name) => FindAssetDef(name)?.Type;

    internal IReadOnlyCollection<AssetDef> AssetDefs
    {
        get
        {
            EnsureAssets();
            return _assets!.Values;
        }
    }

    private void EnsureAssets()
    {
        lock (_gate)
        {
            if (_assets != null)
            {
                return;
            }

            var all = new Dictionary<string, AssetDef>(StringComparer.Ordinal);
            var dir = Path.Combine(RootDir, "assets");
            if (Directory.Exists(dir))
            {
                // Sorted so that the load order, which decides what an asset may refer to, does
                // not depend on the file system. Subfolders are not searched, unlike those of
                // scenes and prefabs.
                foreach (var path in Directory.GetFiles(dir, "*.yaml").Order(StringComparer.Ordinal))
                {
                    var file = Relative(path);
                    var parser = new SceneParser(this, file);
                    // Publishing the dictionary while it fills also makes a nested EnsureAssets
                    // call return at the null check instead of starting the load again.
                    _assets = all; // assets may name assets defined before them
                    foreach (var a in parser.ParseAssets(SceneParser.ReadRoot(file, File.ReadAllText(path))))
                    {
                        if (!all.TryAdd(a.Name, a))
                        {
                            throw new SceneLoadException(file, a.Name, "name", "two assets share this name");
                        }
                    }
                }
            }

            // Needed when the folder is missing or has no files: the result is then an empty
            // dictionary, not null.
            _assets = all;
        }
    }

    /// <summary>
    /// Relative to the parent of the root, so messages keep the root's own name: with root
    /// /game/content, the file /game/content/scenes/a.yaml becomes content/scenes/a.yaml.
    /// </summary>
    private string Relative(string path) => Path.GetRelativePath(Path.GetDirectoryName(RootDir)!, path);

    private static void AddFolder(string dir, Dictionary<string, string> into)
    {
        if (!Directory.Exists(dir))
        {
            return;
        }

        foreach (var f in Directory.GetFiles(dir, "*.yaml", SearchOption.AllDirectories))
        {
            // The subfolder is not part of the key: x/a.yaml and y/a.yaml both become "a", and the
            // one listed later replaces the other.
            into[Path.GetFileNameWithoutExtension(f)] = f;
        }
    }
}
