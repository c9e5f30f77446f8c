using System.Diagnostics;
using System.Text;
using FuseTown.Host.Hosting;
using FuseTown.Host.Rendering;
using FuseTown.Host.Tweens;
using FuseTown.Host.Physics;
using FuseTown.Game.Tests.Playthrough;
using Xunit.Abstractions;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Soak;

/// <summary>
/// One game, booted once, played for 200 wins in a row by the scripted player of the playthroughs, leaving
/// each win by the win panel as a player would: the next level, a replay, or home and the level selection.
/// </summary>
[Collection(RunsAloneCollection.Name)]
public sealed class SoakTests(ITestOutputHelper output)
{
    private static readonly int Levels = LevelPlan.All.Length;
    private const int Rounds = 10;
    private const string WinFrame = TownPlaythrough.Canvas + "/WinPanel/Frame";

    /// <summary>How the player leaves a won level.</summary>
    private enum Leave
    {
        Next,
        Restart,
        Home,
    }

    [Fact]
    public void Two_hundred_wins_in_a_row_log_no_error_and_leave_memory_flat()
    {
        var order = Order();
        Assert.All(Enumerable.Range(0, Levels), l => Assert.Equal(Rounds, order.Count(o => o == l)));

        var clock = Stopwatch.StartNew();
        using var run = new TownPlaythrough(levelCompleted: 0);
        var errors = new List<string>();
        var warnings = new List<string>();
        var leaves = new Dictionary<Leave, int>();
        Snapshot? atFirstRound = null;

        run.ToLevel(order[0]);
        for (int win = 1; win <= order.Count; win++)
        {
            int level = order[win - 1];
            string where = $"win {win} (level {level})";
            Assert.Equal(level, run.Manager.levelSelected);

            // Steered every other fixed step, as on a 30-frame machine: the walk takes the same game time.
            Stepped(run, 1f / 30f, () => run.PlayMission(level));
            Assert.True(Coarse(run, () => run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30)), where + ": the win panel never opened");
            Assert.False(run.Ui.FailedPanel!.ActiveSelf, where + ": the fail panel is up too");
            Assert.True(Completed(run, level), where + ": no completion was reported");
            Drain(run.Game.LogSink, win, errors, warnings);

            if (win == Levels || win == order.Count)
            {
                var now = Snapshot.Take(run);
                output.WriteLine($"win {win}: {now}, after {clock.Elapsed.TotalSeconds:0.0} s");
                if (win == Levels)
                {
                    atFirstRound = now;
                }
                else
                {
                    Assert.Equal(atFirstRound!.Counts, now.Counts);
                    Assert.InRange(now.HeapBytes, 0, atFirstRound.HeapBytes * 1.05);
                }
            }

            if (win < order.Count)
            {
                var how = LeaveFor(level, order[win], win);
                leaves[how] = leaves.GetValueOrDefault(how) + 1;
                LeaveAndStart(run, how, order[win]);
            }
        }

        output.WriteLine($"{order.Count} wins in {clock.Elapsed.TotalSeconds:0.0} s; left by {string.Join(", ", leaves.Select(p => $"{p.Key} {p.Value}"))}");
        warnings.ForEach(w => output.WriteLine("warning at " + w));
        Assert.True(errors.Count == 0, Report(errors, warnings));
        Assert.Equal(Levels, run.Data.LevelCompleted);
    }

    [Theory]
    [InlineData(true, 1)]
    [InlineData(false, 0)]
    public void Only_a_headless_run_keeps_its_analytics_events_in_memory(bool headless, int inMemory)
    {
        string dir = Path.Combine(Path.GetTempPath(), "fusetown-soak-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var host = new GameHost(GameTestHost.RealContent) { Headless = headless })
            {
                var services = HostSetup.InstallServices(host, dir, headless);
                services.Analytics.Initialize();
                Assert.True(services.Analytics.NewDesignEvent("Soak"));
                services.Analytics.Flush();

                Assert.Equal(inMemory, services.AnalyticsMemory.Events.Count(e => e.Kind == AnalyticsEventKind.Design));
                host.Quit();
            }

            // The file gets every event either way.
            Assert.Contains(File.ReadAllLines(Path.Combine(dir, "analytics", "events.jsonl")), l => l.Contains("\"Soak\"", StringComparison.Ordinal));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// The levels in the order they are won: ten rounds of every level. The first and the last round go straight
    /// through; each round between replays one level at once and skips its neighbour, and the rounds are paired
    /// so every level is still won ten times.
    /// </summary>
    private static List<int> Order()
    {
        var order = new List<int>();
        for (int round = 0; round < Rounds; round++)
        {
            var levels = Enumerable.Range(0, Levels).ToList();
            if (round is > 0 and < Rounds - 1)
            {
                // Rounds 1-4 replay x and skip x+1; rounds 5-8 replay x+1 and skip x.
                int x = 1 + (4 * ((round - 1) % 4));
                int replayed = round <= 4 ? x : x + 1;
                int skipped = round <= 4 ? x + 1 : x;
                levels.Remove(skipped);
                levels.Insert(levels.IndexOf(replayed), replayed);
            }

            order.AddRange(levels);
        }

        return order;
    }

    /// <summary>A replay restarts; the following level is the next button's two wins in three; anything else goes home.</summary>
    private static Leave LeaveFor(int level, int next, int win)
    {
        if (next == level)
        {
            return Leave.Restart;
        }

        if (next == level + 1 && win % 3 != 0)
        {
            return Leave.Next;
        }

        // After the last level the next button leads to the main menu; every other round goes home instead.
        return level == Levels - 1 && next == 0 && win / Levels % 2 == 1 ? Leave.Next : Leave.Home;
    }

    private static void LeaveAndStart(TownPlaythrough run, Leave how, int level)
    {
        var player = run.Player;
        switch (how)
        {
            case Leave.Next:
                run.Headless.ClickWidget(WinFrame + "/NextBtn");
                break;
            case Leave.Restart:
                run.Headless.ClickWidget(WinFrame + "/RestartBtn");
                break;
            default:
                run.Headless.ClickWidget(WinFrame + "/HomeBtn");
                break;
        }

        if (run.Host.ActiveSceneName != "GamePlay" || how == Leave.Home)
        {
            Coarse(run, () => run.ToLevel(level));
            return;
        }

        Assert.True(
            Coarse(run, () => run.Headless.RunUntil(() => run.Host.FindByPath("Player") is { ActiveSelf: true } p && !ReferenceEquals(p, player), 30)),
            $"level {level}: play never began after {how}");
        run.Headless.RunFrames(2);
    }

    /// <summary>
    /// Runs menus and cut-scenes in frames of the longest step the clock takes whole: the game's own time
    /// and its fixed steps are the same, only fewer frames are drawn between them.
    /// </summary>
    private static T Coarse<T>(TownPlaythrough run, Func<T> wait) => Stepped(run, run.Host.Clock.MaxFrameDelta, wait);

    private static T Stepped<T>(TownPlaythrough run, float frame, Func<T> wait)
    {
        float step = run.Headless.Step;
        run.Headless.Step = frame;
        try
        {
            return wait();
        }
        finally
        {
            run.Headless.Step = step;
        }
    }

    /// <summary>Whether the analytics reported the level complete, numbered from 1; the events read are let go.</summary>
    private static bool Completed(TownPlaythrough run, int level)
    {
        // A headless run keeps every event for its tests to read; the soak reads them win by win.
        var memory = run.Game.Services.AnalyticsMemory;
        run.Game.Services.Analytics.Flush();
        string number = (level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        bool reported = memory.Events.Any(e => e.Status == ProgressionStatus.Complete && e.Part1 == number);
        memory.Clear();
        return reported;
    }

    private static void Drain(CaptureLogSink sink, int win, List<string> errors, List<string> warnings)
    {
        foreach (var line in sink.Lines)
        {
            if (line.Level == LogLevel.Error)
            {
                errors.Add($"win {win}: {line.Message}");
            }
            else if (line.Level == LogLevel.Warning)
            {
                warnings.Add($"win {win}: {line.Message}");
            }
        }

        // The test's own capture would otherwise grow with the run.
        sink.Clear();
    }

    private static string Report(List<string> errors, List<string> warnings)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"{errors.Count} error line(s):");
        errors.ForEach(e => sb.AppendLine("  " + e));
        sb.AppendLine($"{warnings.Count} warning line(s):");
        warnings.ForEach(w => sb.AppendLine("  " + w));
        return sb.ToString();
    }

    /// <summary>The managed heap after a full collection, and what the host holds alive.</summary>
    private sealed record Snapshot(long HeapBytes, string Counts)
    {
        public static Snapshot Take(TownPlaythrough run)
        {
            var host = run.Host;
            int objects = 0;
            foreach (var root in host.Roots)
            {
                objects += CountObjects(root.Transform);
            }

            string counts = string.Join(
                ", ",
                $"services {host.Services.Count}",
                $"roots {host.Roots.Count}",
                $"objects {objects}",
                $"sequences {host.ActiveSequenceCount}",
                $"scheduled {host.ScheduledCallCount}",
                $"tweens {host.GetService<TweenRunner>()!.ActiveCount}",
                $"bodies {host.GetService<PhysicsWorld>()!.BodyCount}",
                $"colliders {host.GetService<PhysicsWorld>()!.ColliderCount}",
                $"emitters {host.FindObjectsOfType<ParticleEmitter>(includeInactive: true).Count}");

            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
            GC.Collect(GC.MaxGeneration, GCCollectionMode.Forced, blocking: true, compacting: true);
            return new Snapshot(GC.GetTotalMemory(forceFullCollection: true), counts);
        }

        public override string ToString() => $"heap {HeapBytes / 1024} KiB, {Counts}";

        private static int CountObjects(Transform t)
        {
            int n = 1;
            for (int i = 0; i < t.ChildCount; i++)
            {
                n += CountObjects(t.GetChild(i));
            }

            return n;
        }
    }
}
