using System.Diagnostics;
using System.Numerics;
using FuseTown.Game;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Scenes;

namespace FuseTown.Bench;

/// <summary>Building the gameplay scene: its time, and the memory left behind after many builds.</summary>
internal static class Loads
{
    public sealed record LoadFigures(double MedianMs, double MinMs, double MaxMs, double StaticBatchMs, int StaticRenderers, int StaticVertices)
    {
        /// <summary>The first build in the process, code not yet compiled.</summary>
        public double ColdMs { get; init; }
    }

    public sealed record MemoryFigures(long RssAfter10, long RssAfter100, long ManagedAfter10, long ManagedAfter100, double GrowthPct, double ManagedGrowthPct);

    /// <summary>The gameplay scene built again and again in a running game, as replaying a level does.</summary>
    public static LoadFigures LoadTime(ContentLibrary content, string dataDir, int level, int runs)
    {
        using var run = new GameRun(content, dataDir);
        GameManager.instance!.levelSelected = level;
        run.Headless.RunFrames(2);
        var ms = new double[runs];
        for (int i = 0; i < runs + 3; i++)
        {
            // The build and the first frame after it, where new bodies join the physics world.
            long t0 = Stopwatch.GetTimestamp();
            run.Host.LoadScene(GameRun.GamePlay);
            run.Host.Frame(run.Headless.Step);
            double took = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            if (i >= 3)
            {
                ms[i - 3] = took;
            }

            run.Headless.RunFrames(2);
        }

        // The window merges the static scenery on its first frame; that is part of the wait too.
        var world = run.Host.GetService<RenderWorld>()!;
        var batchTimes = new double[5];
        StaticBatch? batch = null;
        for (int i = 0; i < batchTimes.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            batch = StaticBatch.Build(world.StaticRenderers);
            batchTimes[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        Array.Sort(ms);
        Array.Sort(batchTimes);
        return new LoadFigures(
            Math.Round(Stats.Percentile(ms, 0.5), 2),
            Math.Round(ms[0], 2),
            Math.Round(ms[^1], 2),
            Math.Round(Stats.Percentile(batchTimes, 0.5), 2),
            batch!.RendererCount,
            batch.VertexCount);
    }

    /// <summary>Process memory after 10 builds of the gameplay scene against after 100, each reading after a full collection.</summary>
    public static MemoryFigures Growth(ContentLibrary content, string dataDir, int level)
    {
        using var run = new GameRun(content, dataDir);
        GameManager.instance!.levelSelected = level;
        run.Headless.RunFrames(2);
        long rss10 = 0;
        long managed10 = 0;
        for (int i = 1; i <= 100; i++)
        {
            run.Host.LoadScene(GameRun.GamePlay);
            run.Headless.RunFrames(5);
            if (i == 10)
            {
                (rss10, managed10) = Settled();
            }
        }

        var (rss100, managed100) = Settled();
        return new MemoryFigures(
            rss10,
            rss100,
            managed10,
            managed100,
            Math.Round((rss100 - rss10) * 100.0 / rss10, 2),
            Math.Round((managed100 - managed10) * 100.0 / managed10, 2));
    }

    private static (long Rss, long Managed) Settled()
    {
        for (int i = 0; i < 3; i++)
        {
            GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
            GC.WaitForPendingFinalizers();
        }

        using var self = Process.GetCurrentProcess();
        self.Refresh();
        return (self.WorkingSet64, GC.GetTotalMemory(false));
    }
}

/// <summary>Logic time as the level's crowd grows: every bystander copied beside itself.</summary>
internal static class CrowdScaling
{
    public sealed record Point(int Factor, int Bystanders, double P50, double Mean, double P99);

    public static List<Point> Measure(ContentLibrary content, string dataDir, int level, int[] factors, int frames)
    {
        var points = new List<Point>();
        foreach (int factor in factors)
        {
            using var run = new GameRun(content, dataDir).Play(level);
            var people = new List<SceneObject>();
            foreach (var member in run.Setup.level[level].Crowd)
            {
                if (member.Exists() && member.GetComponent<Crowd>() != null)
                {
                    people.Add(member);
                }
            }

            foreach (var person in people)
            {
                var centre = person.Transform.Position;
                for (int k = 1; k < factor; k++)
                {
                    // A ring of copies around each bystander, an arm's length apart.
                    float angle = k * MathF.Tau / (factor - 1);
                    float radius = 1.2f + (0.4f * (k % 3));
                    var copy = run.Host.Copy(person, person.Transform.Parent);
                    copy.Transform.Position = centre + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                }
            }

            run.Run(1500);
            var f = FrameFigures.Measure("crowd", level, run, frames, null, () => Scenarios.State(run));
            points.Add(new Point(factor, people.Count * factor, f.P50, f.Mean, f.P99));
        }

        return points;
    }
}
