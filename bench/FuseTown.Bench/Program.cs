/*
 * Runs the bench from the command line and turns its measurements into a console report and one
 * JSON file. The first argument can send the process into a single special pass; otherwise Bench
 * runs the stages in order: level survey, headless frames, loading and memory, crowd scaling, then
 * the window. The survey has to come first because later stages use the level it picks. Each stage
 * stores headline numbers in a shared results object, under keys the closing table reads back, and
 * fuller records in a detail object that is attached just before writing.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using FuseTown.Game;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Bench;

/// <summary>
/// Measures the game on the real scenes: headless frames (allocations and logic time), scene builds,
/// memory over repeated builds, crowd scaling, and under Xvfb the window's frame rate against a bare
/// raylib loop drawing the same merged scenery. Prints a table and writes bench/results.json.
/// </summary>
public static class Program
{
    /// <summary>
    /// Measured frames per scenario; the 2,000 warm-up frames run before these and are not counted.
    /// </summary>
    private const int Frames = 1000;
    /// <summary>
    /// GuideSwitches turns the player every 30 frames, so 240 frames hold 8 half turns, at frames
    /// 0, 30 and so on up to 210.
    /// </summary>
    private const int GuideFrames = 240;

    /// <summary>The police car patrols in this level only; the player walks near the start, clear of its route.</summary>
    private const int PatrolLevel = 6;

    /// <summary>Its car is parked on a clear straight; in level 6 the patrol car ends up blocking the road.</summary>
    private const int DriveLevel = 10;

    /// <summary>
    /// Pass names count only as the first argument. Anywhere else they reach Bench's option loop,
    /// which rejects them as unknown options with exit code 2. An empty argument list runs the full
    /// bench.
    /// </summary>
    public static int Main(string[] args)
    {
        // The bare window is the cold start's reference: nothing of the game is loaded for it.
        if (args.Length > 0 && args[0] == BareWindow.Pass)
        {
            return BareWindow.Run();
        }

        if (args.Length > 0 && args[0] == GameWindow.Pass)
        {
            return GameWindow.Run(args);
        }

        return args.Length > 0 && args[0] == WindowBench.SessionPass ? WindowBench.RunSession(args) : Bench(args);
    }

    /// <summary>
    /// Returns 0 once the results are written and 2 for a bad option. A figure that misses its bar
    /// does not change the exit code, and an exception from a stage leaves through the finally
    /// block with no results file written.
    /// </summary>
    private static int Bench(string[] args)
    {
        string root = FindRepoRoot();
        string output = Path.Combine(root, "bench", "results.json");
        bool window = true;
        // The two flags are independent: one drops the window stage, the other the headless
        // stages. The survey runs either way, since the window stage needs its busiest level.
        bool windowOnly = false;
        for (int i = 0; i < args.Length; i++)
        {
            switch (args[i])
            {
                case "--no-window":
                    window = false;
                    break;
                case "--window-only":
                    windowOnly = true;
                    break;
                // The guard needs a value after the option, so a trailing --out falls to the
                // default case and is reported as unknown. The ++i consumes the value: with "--out
                // r.json" at index 0, the path is read at index 1 and the loop ends.
                case "--out" when i + 1 < args.Length:
                    output = Path.GetFullPath(args[++i]);
                    break;
                default:
                    Console.Error.WriteLine($"Unknown option \"{args[i]}\". Usage: FuseTown.Bench [--no-window | --window-only] [--out PATH]");
                    // Leaves before the try block, so nothing has been measured or created yet and
                    // there is nothing to clean up.
                    return 2;
            }
        }

        var total = Stopwatch.StartNew();
        // The process id in the name keeps two benches running at once out of each other's folder.
        var dataDir = Path.Combine(Path.GetTempPath(), "fusetown-bench-" + Environment.ProcessId);
        try
        {
            Environment.SetEnvironmentVariable("FUSETOWN_DATA_DIR", dataDir);

            var contentDir = ContentLibrary.FindContentDir();
            // Serves the content's own ads config over loopback, and its address goes into the
            // environment before any game is started. The server is disposed on leaving the try
            // block, before the finally block deletes the folder.
            using var ads = new LoopbackHttpServer(LoopbackHttpServer.Json(File.ReadAllText(Path.Combine(contentDir, "ads", "ads-config.json"))));
            Environment.SetEnvironmentVariable("FUSETOWN_ADS_CONFIG_URL", ads.Url);
            var content = new ContentLibrary(contentDir, [typeof(GameAssembly).Assembly]);
            content.ValidateAll();

            var results = new JsonObject();
            var detail = new JsonObject();
            var notes = new JsonArray();
            Section("Survey of every level");
            // Keep this ahead of everything else that builds the gameplay scene: the first entry's
            // load time is reported later as the cold build, which holds only while no earlier
            // stage has had that code compiled.
            var survey = Survey.All(content, dataDir);
            // The sort is stable, so levels equal in both crowd and moving renderers keep survey
            // order and the earliest wins. First throws if the survey is empty.
            var busiest = survey.OrderByDescending(s => s.Crowd).ThenByDescending(s => s.DynamicRenderers).First();
            foreach (var s in survey)
            {
                Console.WriteLine($"  level {s.Level,2}: crowd {s.Crowd}, moving renderers {s.DynamicRenderers}, bodies {s.Bodies}, animators {s.Animators}");
            }

            int level = busiest.Level;
            Console.WriteLine($"  busiest: level {level} (largest crowd, then most moving renderers)");
            detail["busiest_level"] = level;

            if (!windowOnly)
            {
                Section("Frames (headless, 60 Hz fixed steps, after 2,000 warm-up frames)");
                // Keeps each scenario's delegate beside its figures so that one which allocated
                // can be run again with profiling. Entries are read by position below: 0 is
                // walking in the busiest level, 3 is the explosion, and 4 onwards are the guide
                // runs.
                var runs = new List<(Func<bool, FrameFigures> Run, FrameFigures Figures)>();
                void Scenario(Func<bool, FrameFigures> run)
                {
                    // The reported figures come from an unprofiled run, so the sampler and phase
                    // probe cannot weigh on them.
                    var f = run(false);
                    runs.Add((run, f));
                    Console.WriteLine($"  {f.Scenario,-10} level {f.Level,2}: {f.AllocPerFrame,8:0.##} B/frame, p50 {f.P50:0.000} ms, p99 {f.P99:0.000} ms, max {f.Max:0.000} ms, gen0 GCs {f.Gen0}");
                    Console.WriteLine($"  {"",-10}           {f.Check}");
                    if (f.AllocatingFrames.Count > 0)
                    {
                        Console.WriteLine($"  {"",-10}           allocating frames: {string.Join(", ", f.AllocatingFrames.Take(10).Select(x => $"#{x.Frame} {x.Bytes} B"))}");
                    }
                    // The per-frame and profile collections are marked JsonIgnore, so only the
                    // summary figures reach the file, under a key such as driving_level_10.
                    detail[$"{f.Scenario}_level_{f.Level}"] = JsonSerializer.SerializeToNode(f);
                }

                Scenario(p => Scenarios.OnFoot(content, dataDir, level, Frames, p));
                Scenario(p => Scenarios.OnFoot(content, dataDir, PatrolLevel, Frames, p));
                Scenario(p => Scenarios.Driving(content, dataDir, DriveLevel, Frames, p));
                Scenario(p => Scenarios.Explosion(content, dataDir, level, Frames, p));
                var busyFoot = runs[0].Figures;
                var bang = runs[3].Figures;

                // Every level's guide: its arrow coming and going logs a line each time.
                var guides = new JsonObject();
                foreach (var s in survey)
                {
                    int guided = s.Level;
                    var f = Scenarios.GuideSwitches(content, dataDir, guided, GuideFrames);
                    // Added directly, not through Scenario, so the console gets one line for the
                    // worst level instead of two or more per level. Being in the list still puts
                    // these runs in the overall maximum and the profiling pass.
                    runs.Add((p => Scenarios.GuideSwitches(content, dataDir, guided, GuideFrames, p), f));
                    guides[$"level_{guided}"] = $"{f.AllocPerFrame:0.##} B/frame, {f.Check}";
                }

                // Skips the four played scenarios, so it depends on exactly four Scenario calls
                // above; adding one means changing this number.
                var guideWorst = runs.Skip(4).MaxBy(r => r.Figures.AllocPerFrame).Figures;
                Console.WriteLine($"  guide      every level: at most {guideWorst.AllocPerFrame:0.##} B/frame (level {guideWorst.Level}: {guideWorst.Check})");
                detail["guide_switches"] = guides;
                // Takes the worst run, not an average, so one allocating scenario cannot hide
                // behind the others. A single 24-byte object in 1,000 frames gives 0.024 and is
                // written as 0.02.
                results["frame_alloc_bytes"] = Round(runs.Max(r => r.Figures.AllocPerFrame), 2);
                // Tests the unrounded figure. The query reads the list lazily while the loop runs,
                // so the rerun calls the delegate itself: going through Scenario would add to the
                // list and make the enumeration throw.
                foreach (var (run, f) in runs.Where(r => r.Figures.AllocPerFrame > 0).Select(r => (r.Run, r.Figures)))
                {
                    // Over the bar: run it again under the runtime's allocation sampling and say what and when.
                    var again = run(true);
                    var profile = AllocationReport(again);
                    Console.WriteLine($"  allocation profile, {f.Scenario} level {f.Level}:");
                    foreach (var line in profile)
                    {
                        Console.WriteLine("    " + line);
                    }

                    detail[$"{f.Scenario}_level_{f.Level}_alloc_profile"] = new JsonArray([.. profile.Select(l => JsonValue.Create(l))]);
                }

                // The busiest level's logic: the worse of walking there and the bang there.
                var worst = bang.P99 >= busyFoot.P99 ? bang : busyFoot;
                // The two percentiles are chosen separately and may come from different scenarios.
                // With walking at p50 0.3 and p99 0.9, and the bang at 0.5 and 0.7, the results
                // hold 0.5 and 0.9.
                results["frame_logic_p50_ms"] = Math.Max(bang.P50, busyFoot.P50);
                results["frame_logic_p99_ms"] = worst.P99;

                Section("Loading");
                // LoadTime discards three builds before its ten, so it can only give warm times;
                // the cold figure is filled in here from the survey's first level.
                var load = Loads.LoadTime(content, dataDir, level, runs: 10) with { ColdMs = Math.Round(survey[0].LoadMs, 2) };
                Console.WriteLine($"  gameplay scene build and its first frame: median {load.MedianMs} ms (min {load.MinMs}, max {load.MaxMs}) of 10; the first in the process, code not yet compiled: {load.ColdMs} ms");
                Console.WriteLine($"  static scenery merge (window, first frame): {load.StaticBatchMs} ms for {load.StaticRenderers} renderers, {load.StaticVertices} vertices");
                results["gameplay_load_ms"] = load.MedianMs;
                detail["load"] = JsonSerializer.SerializeToNode(load);

                var mem = Loads.Growth(content, dataDir, level);
                // The two-part format always shows a sign: 3.2 prints as +3.20 and zero as +0.00.
                Console.WriteLine($"  memory: RSS {Mb(mem.RssAfter10)} after 10 builds, {Mb(mem.RssAfter100)} after 100 ({mem.GrowthPct:+0.00;-0.00}%); managed heap {Mb(mem.ManagedAfter10)} -> {Mb(mem.ManagedAfter100)} ({mem.ManagedGrowthPct:+0.00;-0.00}%)");
                results["rss_growth_pct"] = mem.GrowthPct;
                detail["memory"] = JsonSerializer.SerializeToNode(mem);

                Section("Crowd scaling (busiest level, standing in play)");
                // Factors must run from 1 up to the largest, because the ratio below divides the
                // last point by the first. Factor 1 adds no copies and is the baseline.
                var crowd = CrowdScaling.Measure(content, dataDir, level, [1, 4, 10], 600);
                var scaling = new JsonObject();
                foreach (var p in crowd)
                {
                    Console.WriteLine($"  x{p.Factor,-2}: {p.Bystanders,3} bystanders, logic p50 {p.P50:0.000} ms, mean {p.Mean:0.000} ms, p99 {p.P99:0.000} ms");
                    scaling[$"x{p.Factor}_ms"] = p.P50;
                }

                // Compares medians, so a few slow frames barely move it: 0.20 ms at x1 and 1.80 ms
                // at x10 give 9.00.
                double ratio = crowd[^1].P50 / crowd[0].P50;
                scaling["x10_over_x1"] = Round(ratio, 2);
                Console.WriteLine($"  x10 / x1 = {ratio:0.00} (at most 12)");
                results["crowd_scaling"] = scaling;

            }

            if (window)
            {
                Section("Window (Xvfb, 1280x720, llvmpipe; paired blocks in one game process, uncapped, no vsync)");
                var w = WindowBench.Run(root, level, dataDir);
                // Without results the window rows stay unset and print as skipped, while the lines
                // and the note below are still reported.
                if (w.Results is { } wr)
                {
                    foreach (var (k, v) in wr)
                    {
                        // A JsonNode can have only one parent, and these already belong to the
                        // window's object, so assigning them without a clone would throw.
                        results[k] = v?.DeepClone();
                    }

                    detail["window"] = w.Detail;
                }

                foreach (var line in w.Lines)
                {
                    Console.WriteLine("  " + line);
                }

                if (w.Note != null)
                {
                    notes.Add(w.Note);
                }
            }
            else
            {
                notes.Add("window figures skipped (--no-window)");
            }

            Section("Results");
            Console.WriteLine("| measure | value | bar |");
            Console.WriteLine("|---|---|---|");
            // The bars are text for the reader; no code compares a value with them.
            Row(results, "frame_alloc_bytes", "0");
            Row(results, "frame_logic_p50_ms", "");
            Row(results, "frame_logic_p99_ms", "< 1");
            Row(results, "gameplay_load_ms", "< 200");
            Row(results, "rss_growth_pct", "< 5");
            Row(results, "crowd_scaling", "x10 <= 12 * x1");
            Row(results, "window_world_vs_static_ratio", "<= 1.15 (sky, moving meshes, shadows, particles over static scenery)");
            Row(results, "window_interface_vs_world_ratio", "<= 1.12");
            Row(results, "window_frame_vs_static_ratio", "<= 1.35 (kept for the record)");
            Row(results, "window_overhead_ratio", "<= 1.05");
            Row(results, "window_crowd_x10_ratio", "<= 1.20");
            Row(results, "window_alloc_bytes", "0");
            Row(results, "cold_start_shipped_vs_bare_ratio", "<= 1.6 (the .tar.gz's natively compiled binary)");
            Row(results, "cold_start_jit_vs_bare_ratio", "(the JIT build scripts/play.sh runs, side by side)");
            Row(results, "cold_start_r2r_vs_bare_ratio", "(ReadyToRun publish, as the Windows zip, side by side)");
            Row(results, "frame_pacing_p99_over_period", "<= 1.1 (60 fps target, idle machine)");
            Row(results, "window_look_pixels_over_tolerance", "0 (same frame lit per pixel and per vertex)");

            results["detail"] = detail;
            if (notes.Count > 0)
            {
                results["notes"] = notes;
            }

            results["bench_seconds"] = Math.Round(total.Elapsed.TotalSeconds, 1);
            // An --out path may name a folder that does not exist yet; an existing one is left as
            // it is.
            Directory.CreateDirectory(Path.GetDirectoryName(output)!);
            File.WriteAllText(output, results.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Console.WriteLine($"Wrote {output} in {total.Elapsed.TotalSeconds:0} s");
            return 0;
        }
        finally
        {
            // Every temporary folder the bench made is inside this one, the window runs' too.
            try
            {
                // Failures here are only reported, because a throw from a finally block would
                // replace an exception already on its way out. A folder that was never created
                // also lands in the catch, as DirectoryNotFoundException is an IOException.
                Directory.Delete(dataDir, recursive: true);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                Console.Error.WriteLine($"The bench's temporary folder {dataDir} could not be removed: {e.Message}");
            }
        }
    }

    /// <summary>Which frames allocated and, from the runtime's samples, which types.</summary>
    private static List<string> AllocationReport(FrameFigures f)
    {
        var lines = new List<string>();
        var frames = f.AllocatingFrames;
        long total = frames.Sum(x => x.Bytes);
        lines.Add($"{frames.Count} of {f.Frames} frames allocated, {total} bytes in all");
        // Groups frames by exact byte count and ranks them by total bytes, so a small steady
        // allocation can lead: 40 frames of 24 bytes (960) come before one frame of 600.
        foreach (var group in frames.GroupBy(x => x.Bytes).OrderByDescending(g => g.Key * g.Count()).Take(6))
        {
            var at = string.Join(", ", group.Take(8).Select(x => x.Frame));
            lines.Add($"{group.Count()} frame(s) of {group.Key} bytes (frames {at}{(group.Count() > 8 ? ", ..." : string.Empty)})");
        }

        // The pattern fails on null as well as on an empty dictionary, so a run with nothing
        // attributed adds no lines here.
        if (f.ByPhase is { Count: > 0 } phases)
        {
            foreach (var (where, bytes) in phases.OrderByDescending(kv => kv.Value))
            {
                lines.Add($"in {where}: {bytes} bytes");
            }
        }

        if (f.ByType is { Count: > 0 } types)
        {
            foreach (var (type, bytes) in types.OrderByDescending(kv => kv.Value).Take(8))
            {
                // Integer division: a type with under 1,024 sampled bytes shows as ~0 KB.
                lines.Add($"sampled: {type} ~{bytes / 1024} KB");
            }
        }
        else
        {
            lines.Add("sampled: nothing (the runtime samples about one allocation per 100 KB)");
        }

        return lines;
    }

    private static void Section(string title) => Console.WriteLine($"\n== {title}");

    private static void Row(JsonObject results, string key, string bar)
    {
        // A key that no stage set reads as null and prints as skipped. An object value, such as
        // the crowd scaling, prints as its whole JSON text.
        string value = results[key] is { } node ? node.ToJsonString() : "(skipped)";
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"| {key} | {value} | {bar} |"));
    }

    private static double Round(double v, int digits) => Math.Round(v, digits);

    /// <summary>
    /// Divides by 1024 * 1024, so 157,286,400 bytes print as 150.0 MB, with a decimal point
    /// whatever the machine's culture.
    /// </summary>
    private static string Mb(long bytes) => string.Create(CultureInfo.InvariantCulture, $"{bytes / 1048576.0:0.0} MB");

    /// <summary>
    /// Climbs from the folder of the running binary, so the result does not depend on where the
    /// bench was started. If no parent holds the solution file, the current directory serves as the
    /// root and the default output goes under its bench folder.
    /// </summary>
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
