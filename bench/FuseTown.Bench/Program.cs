using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using FuseTown.Game;
using FuseTown.Host;

namespace FuseTown.Bench;

/// <summary>
/// Headless measurements on the real scenes: per-frame allocations and logic time, scene build time.
/// Prints a table and writes bench/results.json.
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        string output = args.Length > 0 ? args[0] : Path.Combine(FindRepoRoot(), "bench", "results.json");
        var dataDir = Path.Combine(Path.GetTempPath(), "fusetown-bench-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("FUSETOWN_DATA_DIR", dataDir);

        // Nothing answers on the discard port: the remote configuration falls back at once.
        Environment.SetEnvironmentVariable("FUSETOWN_ADS_CONFIG_URL", "http://127.0.0.1:9/ads-config.json");
        var content = new ContentLibrary(ContentLibrary.FindContentDir(), [typeof(GameAssembly).Assembly]);
        content.ValidateAll();

        var results = new SortedDictionary<string, object>(StringComparer.Ordinal);
        var frame = MeasureFrames(content, dataDir, "Startup", frames: 1000);
        results["startup_frame_alloc_bytes"] = frame.AllocPerFrame;
        results["startup_frame_logic_p50_ms"] = frame.P50;
        results["startup_frame_logic_p99_ms"] = frame.P99;

        if (content.HasScene("GamePlay"))
        {
            results["gameplay_load_ms"] = MedianLoadMs(content, dataDir, "GamePlay", runs: 10);
        }

        Console.WriteLine("| measure | value |");
        Console.WriteLine("|---|---|");
        foreach (var (k, v) in results)
        {
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {k} | {v} |"));
        }

        Directory.CreateDirectory(Path.GetDirectoryName(output)!);
        File.WriteAllText(output, JsonSerializer.Serialize(results, new JsonSerializerOptions { WriteIndented = true }) + "\n");
        Console.WriteLine($"Wrote {output}");
        return 0;
    }

    private sealed record FrameFigures(double AllocPerFrame, double P50, double P99);

    private static FrameFigures MeasureFrames(ContentLibrary content, string dataDir, string scene, int frames)
    {
        using var headless = new HeadlessHost(content);
        HostSetup.InstallServices(headless.Host, dataDir, headless: true);
        headless.LoadScene(scene);

        // Warm up: JIT, pools, first-use caches.
        headless.RunFrames(2000);
        var times = new double[frames];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < frames; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            headless.Host.Frame(headless.Step);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }

        long after = GC.GetAllocatedBytesForCurrentThread();
        Array.Sort(times);
        return new FrameFigures((after - before) / (double)frames, Math.Round(times[frames / 2], 4), Math.Round(times[(int)(frames * 0.99)], 4));
    }

    private static double MedianLoadMs(ContentLibrary content, string dataDir, string scene, int runs)
    {
        var ms = new double[runs];
        using var headless = new HeadlessHost(content);
        HostSetup.InstallServices(headless.Host, dataDir, headless: true);
        headless.LoadScene("Startup");
        headless.RunFrames(2);
        for (int i = 0; i < runs + 2; i++)
        {
            var sw = Stopwatch.StartNew();
            headless.Host.LoadScene(scene);
            sw.Stop();
            if (i >= 2)
            {
                ms[i - 2] = sw.Elapsed.TotalMilliseconds;
            }

            headless.RunFrames(2);
        }

        Array.Sort(ms);
        return Math.Round(ms[runs / 2], 2);
    }

    private static string FindRepoRoot()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            if (File.Exists(Path.Combine(dir.FullName, "FuseTown.slnx")))
            {
                return dir.FullName;
            }
        }

        return Directory.GetCurrentDirectory();
    }
}
