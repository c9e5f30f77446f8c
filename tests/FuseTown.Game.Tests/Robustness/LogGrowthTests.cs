using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using Xunit.Abstractions;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>The log file over half a minute of lines that come every frame: the lines stay, the flood goes.</summary>
public sealed class LogGrowthTests(ITestOutputHelper output)
{
    [Fact]
    public void Thirty_seconds_at_the_shop_counter_grow_the_log_file_by_less_than_5_KB()
    {
        using var play = new TownPlaythrough(levelCompleted: 10);
        string path = Path.Combine(play.Game.DataDir, "logs", "game.log");
        var sink = new TextLogSink(null, path);
        var own = new OwnGameSink(play.Game.Host, sink);
        Log.AddSink(own);
        long before;
        int talking;
        try
        {
            play.ToLevel(10);
            play.PlayMission(10);
            play.Headless.RunFor(1);
            before = new FileInfo(path).Length;
            play.Game.LogSink.Clear();

            play.Headless.RunFor(30);

            talking = play.Game.LogSink.Lines.Count(l => l.Message == "Player talking to shop keeper");
            play.Headless.Quit();
        }
        finally
        {
            Log.RemoveSink(own);
            sink.Dispose();
        }

        long grown = new FileInfo(path).Length - before;
        var lines = File.ReadAllLines(path);
        output.WriteLine($"{talking} lines of \"Player talking to shop keeper\" in 30 s; game.log grew by {grown} bytes.");

        // Every frame still says it (the game's own line, kept), and the file holds it once plus a count.
        Assert.InRange(talking, 30 * 60 - 5, 30 * 60 + 65);
        Assert.True(grown < 5 * 1024, $"the log grew by {grown} bytes in 30 s at the counter");
        Assert.Contains(lines, l => l.EndsWith("[info] Player talking to shop keeper", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains("[info] Player talking to shop keeper (repeated ", StringComparison.Ordinal));
    }

    /// <summary>Passes on only this test's game's lines: other tests log side by side.</summary>
    private sealed class OwnGameSink(GameHost host, ILogSink inner) : ILogSink
    {
        public void Write(LogLine line)
        {
            if (ReferenceEquals(GameHost.Current, host))
            {
                inner.Write(line);
            }
        }
    }
}
