using FuseTown.Host.Objects;
namespace FuseTown.Smoke;

internal static class Tools
{
    /// <summary>A program on the PATH, or null.</summary>
    public static string? Find(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator))
        {
            if (dir.Length == 0)
            {
                continue;
            }

            var full = Path.Combine(dir, name);
            if (File.Exists(full))
            {
                return full;
            }
        }

        return null;
    }

    /// <summary>The repository's own ad configuration file.</summary>
    public static string RepositoryAdConfig => Path.Combine(RepoRoot, "content", "ads", "ads-config.json");

    /// <summary>
    /// The repository's ad configuration without its interstitial pacing and with every placement on
    /// (the pause interstitial too), for runs that check every placement within a minute of play
    /// (pacing has tests of its own).
    /// </summary>
    public static string UnpacedAdConfig()
    {
        var doc = System.Text.Json.Nodes.JsonNode.Parse(File.ReadAllText(RepositoryAdConfig))!.AsObject();
        foreach (string key in new[] { "InterstitialMinIntervalSeconds", "InterstitialStartDelaySeconds", "InterstitialSessionCap", "ResultBeforeInterstitial" })
        {
            doc.Remove(key);
        }

        doc["PauseButtonInterstitial"] = "true";
        return doc.ToJsonString();
    }

    /// <summary>The repository root, found from the test's own folder.</summary>
    public static string RepoRoot
    {
        get
        {
            for (var d = new DirectoryInfo(AppContext.BaseDirectory); d != null; d = d.Parent)
            {
                if (File.Exists(Path.Combine(d.FullName, "FuseTown.slnx")))
                {
                    return d.FullName;
                }
            }

            throw new DirectoryNotFoundException("FuseTown.slnx not found above " + AppContext.BaseDirectory);
        }
    }

    /// <summary>
    /// What starts the game: the executable named by FUSETOWN_GAME_EXE (an unpacked release, which the
    /// package check runs these tests against), else dotnet with the built game.
    /// </summary>
    public static (string Program, string[] Leading) GameCommand
    {
        get
        {
            var exe = Environment.GetEnvironmentVariable("FUSETOWN_GAME_EXE");
            return string.IsNullOrWhiteSpace(exe) ? ("dotnet", [GameDll]) : (Path.GetFullPath(exe), []);
        }
    }

    /// <summary>The built game for the configuration these tests were built in.</summary>
    public static string GameDll
    {
        get
        {
            var config = AppContext.BaseDirectory.Contains($"{Path.DirectorySeparatorChar}Release{Path.DirectorySeparatorChar}", StringComparison.Ordinal) ? "Release" : "Debug";
            var dll = Path.Combine(RepoRoot, "src", "FuseTown", "bin", config, "net10.0", "FuseTown.dll");
            return File.Exists(dll) ? dll : throw new FileNotFoundException("The game is not built: " + dll);
        }
    }
}
