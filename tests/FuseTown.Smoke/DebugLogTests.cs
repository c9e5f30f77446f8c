/*
 * Runs the game headless for three seconds per case and checks both its stderr and its log file,
 * so the two outputs must agree on whether debug lines appear.
 */
namespace FuseTown.Smoke;

/// <summary>The real executable's debug lines (each simulated ad call, toast, guide change): left out of the terminal and the log file unless asked for.</summary>
public sealed class DebugLogTests
{
    [Theory]
    [InlineData("", false)]
    [InlineData("--verbose", true)]
    [InlineData("FUSETOWN_LOG_DEBUG=1", true)]
    public void The_simulated_ad_calls_are_written_only_when_debug_lines_are_asked_for(string ask, bool shown)
    {
        using var scratch = new Scratch();
        string data = scratch.Sub("data");
        var args = new List<string> { "--headless", "--seconds", "3" };
        var env = new Dictionary<string, string>();
        // A value starting with "--" is passed as an argument, a NAME=value pair is set as an
        // environment variable, and the empty case passes neither.
        if (ask.StartsWith("--", StringComparison.Ordinal))
        {
            args.Add(ask);
        }
        else if (ask.Length > 0)
        {
            env[ask.Split('=')[0]] = ask.Split('=')[1];
        }

        using var game = HeadlessGame.Run(data, args, environment: env);

        Assert.True(game.ExitCode == 0, $"exit code {game.ExitCode}\n{game.Stderr}");
        string file = File.ReadAllText(Path.Combine(data, "logs", "game.log"));
        foreach (var (where, text) in new[] { ("stderr", game.Stderr), ("game.log", file) })
        {
            // This info line must be there in each case; it shows the output was really written,
            // so a missing debug line means it was filtered.
            Assert.Contains("[info] Scene \"Startup\" loaded", text, StringComparison.Ordinal);
            Assert.True(shown == text.Contains("[debug] [MobileAds] initialize -> started", StringComparison.Ordinal), $"{where} with \"{ask}\":\n{text}");
            // The ad lines must not turn up at info level either, where the default run would show
            // them.
            Assert.DoesNotContain("[info] [MobileAds]", text, StringComparison.Ordinal);
        }
    }
}
