namespace FuseTown.Smoke;

/// <summary>The real executable's headless run of a given game time.</summary>
public sealed class HeadlessRunTests
{
    [Fact]
    public void A_run_whose_clock_stops_at_the_fail_panel_ends_with_a_line_saying_so_instead_of_stepping_on()
    {
        using var scratch = new Scratch();

        // Level 1 times out at 300 s, the continue offer is declined, and the fail panel stops the clock short of 400 s.
        using var game = HeadlessGame.Run(scratch.Sub("data"), ["--headless", "--level", "0", "--seconds", "400"]);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Stderr}");
        Assert.Contains("Headless run: the game's clock has stood at", game.Stderr, StringComparison.Ordinal);
        var ended = game.Stderr.Split('\n').Single(l => l.Contains("Headless run ended after", StringComparison.Ordinal));
        long frames = long.Parse(ended.Split('(')[1].Split(' ')[0], System.Globalization.CultureInfo.InvariantCulture);

        // About 19,400 frames to the panel and two minutes of the host's clock at it, not millions.
        Assert.InRange(frames, 18_000, 40_000);
    }
}
