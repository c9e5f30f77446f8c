/*
 * Finds the repository root, builds both scene texts in memory, then either compares them with the
 * files on disk or overwrites those files. The exit code is 0 on success, 1 when a check finds a
 * difference and 2 when the town's description is inconsistent.
 */
using FuseTown.TownBuilder;

// Writes content/scenes/GamePlay.yaml and content/scenes/LevelSelection.yaml from the level plans and the
// town's description; "--check" only compares.
string root = FindRepoRoot();
string scenes = Path.Combine(root, "content", "scenes");
var outputs = new List<(string Name, string Yaml)>();
try
{
    // Both texts are finished before anything is written, so a duplicate child name or a missing
    // path in either scene leaves both files untouched.
    outputs.Add(("GamePlay.yaml", Town.Yaml()));
    outputs.Add(("LevelSelection.yaml", LevelSelectionScene.Yaml()));
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (args.Contains("--check"))
{
    bool allSame = true;
    foreach (var (name, yaml) in outputs)
    {
        string path = Path.Combine(scenes, name);
        bool same = File.Exists(path) && File.ReadAllText(path) == yaml;
        // Accumulates instead of returning early, so each file gets its own line of output.
        allSame &= same;
        Console.WriteLine(same ? $"{name} is up to date." : $"{name} differs from the generator's output; run the generator.");
    }

    return allSame ? 0 : 1;
}

foreach (var (name, yaml) in outputs)
{
    string path = Path.Combine(scenes, name);
    File.WriteAllText(path, yaml);
    Console.WriteLine($"Wrote {path} ({yaml.Length / 1024} KB).");
}

return 0;

static string FindRepoRoot()
{
    for (var dir = new DirectoryInfo(Directory.GetCurrentDirectory()); dir != null; dir = dir.Parent)
    {
        if (File.Exists(Path.Combine(dir.FullName, "FuseTown.slnx")))
        {
            return dir.FullName;
        }
    }

    throw new DirectoryNotFoundException("Run the town builder inside the repository (FuseTown.slnx not found above the working directory).");
}
