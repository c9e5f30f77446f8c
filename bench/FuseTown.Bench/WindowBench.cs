using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace FuseTown.Bench;

/// <summary>
/// The window figures, in one Xvfb session at 1280x720: the real executable in the level pairing its
/// own frames (--bench-window: blocks of configurations taking turns in one process), then cold
/// starts of the executable and of a bare raylib-cs window, in alternating pairs.
/// </summary>
internal static class WindowBench
{
    /// <summary>
    /// Run passes this as the first argument of the second process, so RunSession finds its own
    /// arguments from index 1 on.
    /// </summary>
    public const string SessionPass = "--window-session";
    /// <summary>
    /// Width and Height size the virtual screen. The "how" text in Summarise spells out 1280x720 by
    /// hand, so change them together.
    /// </summary>
    private const int Width = 1280;
    private const int Height = 720;
    /// <summary>
    /// Counted rounds of cold starts. A round starts each kind once, so it holds three starts
    /// rather than two when the ReadyToRun build is there.
    /// </summary>
    private const int ColdPairs = 7;

    /// <summary>
    /// Either Results and Detail are set and Note is null, or both are null and Note says why there
    /// are no figures. Lines is filled in both cases, with whatever was gathered up to that point.
    /// </summary>
    public sealed record Outcome(JsonObject? Results, JsonObject? Detail, List<string> Lines, string? Note);

    public static Outcome Run(string root, int level, string dataDir)
    {
        var lines = new List<string>();
        string? xvfb = Which("xvfb-run");
        if (xvfb == null)
        {
            return new Outcome(null, null, lines, "window figures skipped: xvfb-run is not installed (apt-get install xvfb xauth, or bash scripts/install-deps.sh)");
        }

        string game = GamePath(root);
        if (!File.Exists(game))
        {
            return new Outcome(null, null, lines, $"window figures skipped: the game is not built ({game}); dotnet build FuseTown.slnx -c Release");
        }

        string work = Path.Combine(dataDir, "window");
        Directory.CreateDirectory(work);
        string r2r = Path.Combine(work, "r2r");
        string? r2rNote = PublishReadyToRun(root, r2r);
        if (r2rNote != null)
        {
            lines.Add(r2rNote);
        }

        string? shippedNote = UnpackShipped(root, Path.Combine(work, "shipped"));
        if (shippedNote != null)
        {
            lines.Add(shippedNote);
        }

        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", "dotnet", typeof(WindowBench).Assembly.Location, SessionPass, root, level.ToString(CultureInfo.InvariantCulture), work })
        {
            psi.ArgumentList.Add(a);
        }

        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(4)))
            {
                p.Kill(entireProcessTree: true);
                return new Outcome(null, null, lines, "window figures missing: the Xvfb session did not finish within 4 minutes");
            }

            foreach (var l in (output.Result + err.Result).Split('\n', StringSplitOptions.RemoveEmptyEntries))
            {
                lines.Add("session: " + l.Trim());
            }
        }

        lines.Add($"xvfb session took {sw.Elapsed.TotalSeconds:0} s");
        string pairsFile = Path.Combine(work, "pairs.json");
        string coldFile = Path.Combine(work, "cold.json");
        if (!File.Exists(pairsFile))
        {
            return new Outcome(null, null, lines, $"window figures missing: the game wrote no paired figures ({Tail(Path.Combine(work, "pairs.log"))})");
        }

        var pairs = JsonNode.Parse(File.ReadAllText(pairsFile))!.AsObject();
        var cold = File.Exists(coldFile) ? JsonNode.Parse(File.ReadAllText(coldFile))!.AsObject() : null;
        KeepPictures(root, work, lines);
        return Summarise(pairs, cold, lines);
    }

    /// <summary>The Linux .tar.gz as scripts/package.sh builds it (the natively compiled game), unpacked; null when it built.</summary>
    private static string? UnpackShipped(string root, string into)
    {
        string dist = Path.Combine(into, "dist");
        var psi = new ProcessStartInfo("bash")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add("bash scripts/package.sh && mkdir -p \"$1\" && tar -C \"$1\" -xzf \"$FUSETOWN_DIST\"/FuseTown-*-linux-x64.tar.gz");
        psi.ArgumentList.Add("package");
        psi.ArgumentList.Add(into);
        psi.WorkingDirectory = root;
        psi.Environment["FUSETOWN_PACKAGES"] = "linux";
        psi.Environment["FUSETOWN_DIST"] = dist;
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(5)))
        {
            p.Kill(entireProcessTree: true);
            return "the Linux package took over 5 minutes to build; the shipped game's cold start is skipped";
        }

        return p.ExitCode == 0 && ShippedPath(into) is not null
            ? null
            : $"the Linux package failed to build ({p.ExitCode}): {(output.Result + err.Result).Trim().Replace('\n', ' ')}; the shipped game's cold start is skipped";
    }

    private static string? ShippedPath(string into) =>
        Directory.Exists(into) ? Directory.GetDirectories(into, "FuseTown-*-linux-x64").Select(d => Path.Combine(d, "FuseTown")).FirstOrDefault(File.Exists) : null;

    /// <summary>The same game compiled ahead of time (ReadyToRun), for the cold start's side-by-side; null when it built.</summary>
    private static string? PublishReadyToRun(string root, string into)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        // Not self-contained, so the result is a DLL started through dotnet just like the JIT
        // build, and the two cold starts differ in how the code was compiled, not in how it is
        // launched.
        foreach (var a in new[] { "publish", Path.Combine(root, "src", "FuseTown", "FuseTown.csproj"), "-c", "Release", "-r", "linux-x64", "--self-contained", "false", "-p:PublishReadyToRun=true", "-o", into, "-v", "q", "-nologo" })
        {
            psi.ArgumentList.Add(a);
        }

        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        var output = p.StandardOutput.ReadToEndAsync();
        if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
        {
            p.Kill(entireProcessTree: true);
            return "ReadyToRun publish took over 3 minutes; its cold start is skipped";
        }

        // Success needs both a zero exit code and the DLL in place. Otherwise the build's output
        // is flattened to one line, to fit the report.
        return p.ExitCode == 0 && File.Exists(Path.Combine(into, "FuseTown.dll"))
            ? null
            : $"ReadyToRun publish failed ({p.ExitCode}): {(output.Result + err.Result).Trim().Replace('\n', ' ')}; its cold start is skipped";
    }

    private static Outcome Summarise(JsonObject pairs, JsonObject? cold, List<string> lines)
    {
        var ratios = pairs["ratios"]!.AsObject();
        var configs = pairs["configs"]!.AsObject();
        var results = new JsonObject();
        double Median(string key) => (double)ratios[key]!["median"]!;
        string Iqr(string key) => string.Create(CultureInfo.InvariantCulture, $"{Median(key):0.000} (IQR {(double)ratios[key]!["q1"]!:0.000} to {(double)ratios[key]!["q3"]!:0.000})");

        results["window_frame_vs_static_ratio"] = Median("game_over_static");
        results["window_overhead_ratio"] = Median("game_over_render");
        results["window_crowd_x10_ratio"] = Median("crowd_over_game");
        results["window_alloc_bytes"] = (double)configs["game"]!["alloc_bytes_per_frame"]!;
        var pacing = pairs["pacing"]!.AsObject();
        results["frame_pacing_p99_over_period"] = (double)pacing["p99_over_period"]!;
        results["window_world_vs_static_ratio"] = Median("world_over_static");
        results["window_interface_vs_world_ratio"] = Median("render_over_world");
        if (cold != null && cold["ratio"] is JsonObject cr)
        {
            results["cold_start_jit_vs_bare_ratio"] = (double)cr["median"]!;
        }

        if (cold != null && cold["shipped_ratio"] is JsonObject sr)
        {
            results["cold_start_shipped_vs_bare_ratio"] = (double)sr["median"]!;
        }

        lines.Add($"paired blocks: {pairs["rounds"]} rounds of {pairs["block_frames"]} frames per configuration, the first {pairs["warm_frames_dropped"]} of each block dropped; frame time start to start");
        foreach (var (name, node) in configs)
        {
            var c = node!.AsObject();
            lines.Add($"  {name,-9} mean {c["frame_ms_mean"],7} ms, p50 {c["frame_ms_p50"],7} ms, p99 {c["frame_ms_p99"],7} ms, max {c["frame_ms_max"],7} ms, {c["alloc_bytes_per_frame"]} B/frame");
        }

        lines.Add("ratios, median of the rounds' block pairs (interquartile range):");
        lines.Add("  game / static scenery only:                  " + Iqr("game_over_static"));
        lines.Add("  game / its renderer, no logic (overhead):    " + Iqr("game_over_render"));
        lines.Add("  crowd x10 / game:                            " + Iqr("crowd_over_game"));
        lines.Add("    its drawing: crowd x10 / game, both without logic: " + Iqr("crowd_render_over_render"));
        lines.Add("    its logic: crowd x10 with logic / without:        " + Iqr("crowd_over_crowd_render"));
        lines.Add("  game lit per vertex / the same lit per pixel: " + Iqr("game_over_per_pixel"));
        lines.Add("profile, each step against the one before:");
        lines.Add("  + sky, moving meshes, shadows, particles / static only: " + Iqr("world_over_static"));
        lines.Add("  + the interface / the world alone:                     " + Iqr("render_over_world"));
        lines.Add("  the interface from kept triangles / drawn afresh through raylib's batch: " + Iqr("render_over_render_reference"));
        lines.Add("  crowd x10 with distance detail / the same in full detail: " + Iqr("crowd_over_crowd_without_detail")
            + $"; triangle corners drawn a frame {configs["crowd"]!["world_corners_per_frame"]} against {configs["crowdwithoutdetail"]!["world_corners_per_frame"]}");
        lines.Add("  + logic, input, sound, ad networks / the renderer alone: " + Iqr("game_over_render"));
        if (pairs["crowd"] is JsonObject crowd)
        {
            lines.Add($"crowd x10: {crowd["copies"]} copies, bodies {crowd["bodies_x1"]} -> {crowd["bodies_x10"]}, moving renderers {crowd["moving_renderers_x1"]} -> {crowd["moving_renderers_x10"]}");
        }

        lines.Add($"pacing at {pacing["target_fps"]} fps: frame interval p50 {pacing["interval_ms_p50"]} ms, p99 {pacing["interval_ms_p99"]} ms, max {pacing["interval_ms_max"]} ms; p99 / period = {pacing["p99_over_period"]}");
        if (pairs["look"] is JsonObject look)
        {
            results["window_look_pixels_over_tolerance"] = (int)look["pixels_over_tolerance"]!;
            lines.Add($"look, one frozen frame lit per pixel (before) against per vertex (now): max channel difference {look["max_channel_diff"]}, mean {look["mean_channel_diff"]}, {look["pixels_over_tolerance"]} of {look["pixels"]} pixels differ by more than {look["tolerance"]}");
        }

        if (pairs["interface_look"] is JsonObject ui)
        {
            // One figure for every look change: the worse of the two comparisons.
            int over = (int)ui["pixels_over_tolerance"]!;
            results["window_look_pixels_over_tolerance"] = Math.Max(over, results["window_look_pixels_over_tolerance"] is { } had ? (int)had : 0);
            results["window_interface_look_pixels_over_tolerance"] = over;
            lines.Add($"interface look, one frozen frame drawn afresh through raylib's batch (before) against the widgets' kept triangles (now): max channel difference {ui["max_channel_diff"]}, mean {ui["mean_channel_diff"]}, {over} of {ui["pixels"]} pixels differ by more than {ui["tolerance"]}");
        }

        if (cold != null)
        {
            string Q(string key) => cold[key] is JsonObject r ? string.Create(CultureInfo.InvariantCulture, $"{(double)r["median"]!:0.00} (IQR {(double)r["q1"]!:0.00} to {(double)r["q3"]!:0.00})") : "missing";
            lines.Add($"cold start, process start to first frame, {cold["rounds"]} rounds taking turns: game (JIT build) median {cold["game_ms_median"]} ms, bare raylib-cs window {cold["bare_ms_median"]} ms; game / bare {Q("ratio")}");
            if (cold["game_marks_median_ms"] is JsonObject marks)
            {
                lines.Add($"  the game's marks (medians, its own clock): host set up {marks["host_set_up"]} ms, first frame begun {marks["first_frame_begun"]} ms, shown {marks["first_frame_shown"]} ms");
            }
            if (cold["shipped_ms_median"] != null)
            {
                lines.Add($"  the shipped game (the .tar.gz's natively compiled binary): median {cold["shipped_ms_median"]} ms; shipped / bare {Q("shipped_ratio")}");
            }

            if (cold["r2r_ms_median"] != null)
            {
                lines.Add($"  the same game published ReadyToRun: median {cold["r2r_ms_median"]} ms; r2r / bare {Q("r2r_ratio")}");
                if (cold["r2r_ratio"] is JsonObject rr)
                {
                    results["cold_start_r2r_vs_bare_ratio"] = (double)rr["median"]!;
                }
            }
        }

        var detail = new JsonObject
        {
            ["how"] = "one game process alternating configurations in blocks (A B C ... per round, each round starting one further on), uncapped, no vsync, llvmpipe under Xvfb at 1280x720",
            ["pairs"] = pairs.DeepClone(),
        };
        if (cold != null)
        {
            detail["cold_start"] = cold.DeepClone();
        }

        return new Outcome(results, detail, lines, null);
    }

    /// <summary>The look comparison's two pictures go to bench/last-run (not committed) to be looked at.</summary>
    private static void KeepPictures(string root, string work, List<string> lines)
    {
        string keep = Path.Combine(root, "bench", "last-run");
        Directory.CreateDirectory(keep);
        foreach (var name in new[] { "look-per-pixel.png", "look-per-vertex.png", "look-interface-reference.png", "look-interface-cached.png" })
        {
            var from = Path.Combine(work, name);
            if (File.Exists(from))
            {
                File.Copy(from, Path.Combine(keep, name), overwrite: true);
            }
        }

        lines.Add($"the look comparison's pictures: {keep}");
    }

    /// <summary>Inside the Xvfb session: the game's paired run, then the cold-start pairs.</summary>
    public static int RunSession(string[] args)
    {
        if (args.Length < 4)
        {
            Console.Error.WriteLine($"Usage: FuseTown.Bench {SessionPass} ROOT LEVEL WORK");
            return 2;
        }

        string root = args[1];
        string level = args[2];
        string work = args[3];
        string game = GamePath(root);
        string self = typeof(WindowBench).Assembly.Location;
        var env = new Dictionary<string, string> { ["FUSETOWN_DATA_DIR"] = Path.Combine(work, "data") };

        var (code, _, _) = RunChild(self, [GameWindow.Pass, "--bench-window", Path.Combine(work, "pairs.json"), "--", "--level", level], env, Path.Combine(work, "pairs.log"), TimeSpan.FromMinutes(3), null);
        if (code != 0)
        {
            Console.Error.WriteLine($"the game's paired run exited with {code} ({Tail(Path.Combine(work, "pairs.log"))})");
        }

        string r2r = Path.Combine(work, "r2r", "FuseTown.dll");
        string? shipped = ShippedPath(Path.Combine(work, "shipped"));
        var kinds = new List<string> { "game", "bare", "marks" };
        if (File.Exists(r2r))
        {
            kinds.Add("r2r");
        }

        if (shipped != null)
        {
            kinds.Add("shipped");
        }

        // The games quit after their first frame (--quit-after) and log when they showed it; the marks
        // on the way come from the same game started by this tool with a probe on its loop.
        (int Code, double Ms) Start(string kind) => kind switch
        {
            "bare" => Pick(RunChild(self, [BareWindow.Pass], env, Path.Combine(work, "cold-bare.log"), TimeSpan.FromMinutes(1), "first frame")),
            "r2r" => Pick(RunChild(r2r, ["--quit-after", "0"], env, Path.Combine(work, "cold-r2r.log"), TimeSpan.FromMinutes(1), FirstFrameLine)),
            "shipped" => Pick(RunChild(shipped!, ["--quit-after", "0"], env, Path.Combine(work, "cold-shipped.log"), TimeSpan.FromMinutes(1), FirstFrameLine)),
            "marks" => Marks(RunChild(self, [GameWindow.Pass, "--first-frame-quit"], env, Path.Combine(work, "cold-marks.log"), TimeSpan.FromMinutes(1), "first frame")),
            _ => Pick(RunChild(game, ["--quit-after", "0"], env, Path.Combine(work, "cold-game.log"), TimeSpan.FromMinutes(1), FirstFrameLine)),
        };

        // The game's own marks on the way: the host set up (before the window opens), the first frame begun.
        var hostMs = new List<double>();
        var begunMs = new List<double>();
        var ownMs = new List<double>();
        (int Code, double Ms) Marks((int Code, double MarkerMs, string Line) r)
        {
            var m = System.Text.RegularExpressions.Regex.Match(r.Line, @"after ([0-9.]+) ms \(host set up at ([0-9.]+) ms, first frame begun at ([0-9.]+) ms\)");
            if (m.Success)
            {
                ownMs.Add(double.Parse(m.Groups[1].Value, CultureInfo.InvariantCulture));
                hostMs.Add(double.Parse(m.Groups[2].Value, CultureInfo.InvariantCulture));
                begunMs.Add(double.Parse(m.Groups[3].Value, CultureInfo.InvariantCulture));
            }

            return (r.Code, r.MarkerMs);
        }

        // One of each first, not counted: the first start after a build reads everything from disk.
        foreach (var k in kinds)
        {
            Start(k);
        }

        var ms = kinds.Where(k => k != "marks").ToDictionary(k => k, _ => new List<double>());
        var ratio = kinds.Where(k => k is not "bare" and not "marks").ToDictionary(k => k, _ => new List<double>());
        for (int i = 0; i < ColdPairs; i++)
        {
            // Each round starts with the next kind, so none always starts on a warmer machine.
            var got = new Dictionary<string, double>();
            for (int k = 0; k < kinds.Count; k++)
            {
                string kind = kinds[(i + k) % kinds.Count];
                var (c, t) = Start(kind);
                if (c != 0 || double.IsNaN(t))
                {
                    Console.Error.WriteLine($"a cold start ({kind}) exited with {c} before its first frame");
                }

                got[kind] = t;
            }

            if (got.Values.All(double.IsFinite))
            {
                foreach (var (k, list) in ms)
                {
                    list.Add(got[k]);
                }

                foreach (var k in ratio.Keys)
                {
                    ratio[k].Add(got[k] / got["bare"]);
                }
            }
        }

        JsonObject Quartiles(List<double> r) => new()
        {
            ["median"] = Math.Round(Stats.Quantile(r, 0.5), 3),
            ["q1"] = Math.Round(Stats.Quantile(r, 0.25), 3),
            ["q3"] = Math.Round(Stats.Quantile(r, 0.75), 3),
        };
        var cold = new JsonObject
        {
            ["what"] = "wall time from starting the process (dotnet X.dll, or the native executable) to the line it prints after its first frame is shown; the game opens on its start-up scene; game is the JIT build scripts/play.sh runs, r2r the same published with ReadyToRun (as the Windows zip is), shipped the natively compiled binary of the Linux .tar.gz",
            ["rounds"] = ratio["game"].Count,
        };
        cold["game_marks_median_ms"] = new JsonObject
        {
            ["what"] = "the game's own clock from its process start (10 ms steps), the game started by the bench with a probe on its loop (FuseTown.Bench --game-window --first-frame-quit): host and services set up, first frame begun (window, painters, start-up scene ready), first frame shown",
            ["host_set_up"] = Math.Round(Stats.Quantile(hostMs, 0.5), 1),
            ["first_frame_begun"] = Math.Round(Stats.Quantile(begunMs, 0.5), 1),
            ["first_frame_shown"] = Math.Round(Stats.Quantile(ownMs, 0.5), 1),
        };
        foreach (var (k, list) in ms)
        {
            cold[k + "_ms"] = new JsonArray([.. list.Select(x => JsonValue.Create(Math.Round(x, 1)))]);
            cold[k + "_ms_median"] = Math.Round(Stats.Quantile(list, 0.5), 1);
        }

        if (ratio["game"].Count > 0)
        {
            cold["ratio"] = Quartiles(ratio["game"]);
            if (ratio.TryGetValue("r2r", out var rr))
            {
                cold["r2r_ratio"] = Quartiles(rr);
            }

            if (ratio.TryGetValue("shipped", out var sr))
            {
                cold["shipped_ratio"] = Quartiles(sr);
            }
        }

        File.WriteAllText(Path.Combine(work, "cold.json"), cold.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        return 0;
    }

    /// <summary>Runs "dotnet DLL ARGS" (or a native executable), its output into a log; with a marker, also the wall time until the marker line showed.</summary>
    private static (int Code, double MarkerMs, string Line) RunChild(string dll, string[] args, Dictionary<string, string> env, string log, TimeSpan timeout, string? marker)
    {
        bool managed = dll.EndsWith(".dll", StringComparison.Ordinal);
        var psi = new ProcessStartInfo(managed ? "dotnet" : dll)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        if (managed)
        {
            psi.ArgumentList.Add(dll);
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var (k, v) in env)
        {
            psi.Environment[k] = v;
        }

        double markerMs = double.NaN;
        string markerLine = string.Empty;
        var text = new System.Text.StringBuilder();
        var sw = Stopwatch.StartNew();
        using var p = new Process { StartInfo = psi };
        p.OutputDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            lock (text)
            {
                if (marker != null && double.IsNaN(markerMs) && e.Data.Contains(marker, StringComparison.Ordinal))
                {
                    markerMs = sw.Elapsed.TotalMilliseconds;
                    markerLine = e.Data;
                }

                text.AppendLine(e.Data);
            }
        };
        p.ErrorDataReceived += (_, e) =>
        {
            if (e.Data == null)
            {
                return;
            }

            lock (text)
            {
                // The game's log goes to stderr: a marker may be there too.
                if (marker != null && double.IsNaN(markerMs) && e.Data.Contains(marker, StringComparison.Ordinal))
                {
                    markerMs = sw.Elapsed.TotalMilliseconds;
                    markerLine = e.Data;
                }

                text.AppendLine(e.Data);
            }
        };
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        if (!p.WaitForExit(timeout))
        {
            p.Kill(entireProcessTree: true);
            p.WaitForExit();
            File.WriteAllText(log, text + "\n(killed after the time-out)\n");
            return (-1, markerMs, markerLine);
        }

        p.WaitForExit();
        File.WriteAllText(log, text.ToString());
        return (p.ExitCode, markerMs, markerLine);
    }

    /// <summary>The game's own log line once its first frame is on screen.</summary>
    private const string FirstFrameLine = "ms after the process started";

    /// <summary>
    /// Drops the marker line for the kinds whose own marks are not collected; Marks returns the
    /// same pair for the game.
    /// </summary>
    private static (int Code, double Ms) Pick((int Code, double MarkerMs, string Line) r) => (r.Code, r.MarkerMs);

    /// <summary>
    /// Fixed to the Release build and the net10.0 folder, so a new target framework has to be
    /// changed here too.
    /// </summary>
    private static string GamePath(string root) => Path.Combine(root, "src", "FuseTown", "bin", "Release", "net10.0", "FuseTown.dll");

    /// <summary>
    /// Returns the first match in PATH order, or null when no folder has the file or PATH is not
    /// set. Splitting on ':' fits Unix-like systems.
    /// </summary>
    private static string? Which(string name)
    {
        foreach (var dir in (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(':', StringSplitOptions.RemoveEmptyEntries))
        {
            var p = Path.Combine(dir, name);
            if (File.Exists(p))
            {
                return p;
            }
        }

        return null;
    }

    /// <summary>
    /// The last three lines on one line, for use inside a message: with 5 lines the first 2 are
    /// skipped, and with 3 or fewer Math.Max keeps the skip at 0.
    /// </summary>
    private static string Tail(string file)
    {
        if (!File.Exists(file))
        {
            return "no log";
        }

        var lines = File.ReadAllLines(file);
        return string.Join(" / ", lines.Skip(Math.Max(0, lines.Length - 3)));
    }
}
