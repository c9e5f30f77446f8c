namespace FuseTown.Smoke;

/// <summary>
/// The committed replays in the real executable, compiled for a CPU without AVX2: the game's state math
/// must not take the fused multiply-add that System.Numerics uses where AVX2 is, or the natively compiled
/// package (built for the baseline x64) and machines without it reach other states.
/// </summary>
public sealed class ReplayProcessTests
{
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(Folder, "*.ftreplay").Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(f));
        }

        return data;
    }

    private static string Folder => Path.Combine(Tools.RepoRoot, "tests", "FuseTown.Game.Tests", "Replays", "Files");

    [Theory]
    [MemberData(nameof(Files))]
    public void A_committed_replay_gives_every_hash_without_AVX2(string name)
    {
        // A data folder of its own: the game refuses to start beside another copy on the same one.
        using var scratch = new Scratch();
        using var game = HeadlessGame.Run(scratch.Sub("data"), ["--headless", "--replay", Path.Combine(Folder, name)], environment: new Dictionary<string, string> { ["DOTNET_EnableAVX2"] = "0" });

        Assert.True(game.ExitCode == 0, $"{name}: exit {game.ExitCode}\n{game.Stdout}\n{game.Stderr}");
        Assert.Contains("Replay matches", game.Stdout + game.Stderr, StringComparison.Ordinal);
    }
}
