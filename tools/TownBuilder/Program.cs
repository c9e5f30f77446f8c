using FuseTown.TownBuilder;

// Writes content/scenes/GamePlay.yaml from the town's description; "--check" only compares.
string root = FindRepoRoot();
string path = Path.Combine(root, "content", "scenes", "GamePlay.yaml");
string yaml;
try
{
    yaml = Town.Yaml();
}
catch (InvalidOperationException e)
{
    Console.Error.WriteLine(e.Message);
    return 2;
}

if (args.Contains("--check"))
{
    bool same = File.Exists(path) && File.ReadAllText(path) == yaml;
    Console.WriteLine(same ? "GamePlay.yaml is up to date." : "GamePlay.yaml differs from the generator's output; run the generator.");
    return same ? 0 : 1;
}

File.WriteAllText(path, yaml);
Console.WriteLine($"Wrote {path} ({yaml.Length / 1024} KB).");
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
