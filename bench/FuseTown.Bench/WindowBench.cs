using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using System.Text.Json.Nodes;
using FuseTown.Game;
using Raylib_cs;
using FuseTown.Host.Desktop;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;
using FuseTown.Host.Desktop.Fonts;
using FuseTown.Host.Desktop.Rendering;
using FuseTown.Host.Rendering;
using FuseTown.Host.Scenes;
using FuseTown.Host.Time;

namespace FuseTown.Bench;

/// <summary>
/// The window figures, under one Xvfb session at 1280x720: the real executable in the level, measuring
/// its own frames (--measure-fps, uncapped), then a bare raylib loop in this program drawing the same
/// merged static scenery from the same camera with the same shader, and nothing else.
/// </summary>
internal static class WindowBench
{
    public const string BarePass = "--bare-pass";
    private const int Width = 1280;
    private const int Height = 720;
    private const double SettleSeconds = 1.5;
    private const double MeasureSeconds = 6;
    private const int Rounds = 2;

    /// <summary>The bare loop's variants: the reference, then the game's renderer, then with the interface.</summary>
    private static readonly string[] Modes = ["static", "world", "full"];

    public sealed record WindowFigures(double GameFps, double Ratio, JsonObject Detail);

    public sealed record Outcome(WindowFigures? Figures, List<string> Lines, string? Note);

    public static Outcome Run(string root, int level, string dataDir)
    {
        var lines = new List<string>();
        string? xvfb = Which("xvfb-run");
        if (xvfb == null)
        {
            return new Outcome(null, lines, "window figures skipped: xvfb-run is not installed (apt-get install xvfb xauth, or bash scripts/install-deps.sh)");
        }

        string game = Path.Combine(root, "src", "FuseTown", "bin", "Release", "net10.0", "FuseTown.dll");
        if (!File.Exists(game))
        {
            return new Outcome(null, lines, $"window figures skipped: the game is not built ({game}); dotnet build FuseTown.slnx -c Release");
        }

        string work = Path.Combine(dataDir, "window");
        Directory.CreateDirectory(work);
        string self = typeof(WindowBench).Assembly.Location;
        string seconds = MeasureSeconds.ToString(CultureInfo.InvariantCulture);
        string script = Path.Combine(work, "window.sh");

        // One run after another in the same X server, so no two compete for the CPU; two rounds, so a
        // burst of load from elsewhere on the machine spoils at most one run of each.
        var body = new System.Text.StringBuilder("set -u\n");
        for (int round = 1; round <= Rounds; round++)
        {
            body.Append(CultureInfo.InvariantCulture, $"dotnet \"{game}\" --level {level} --measure-fps {seconds} \"{work}/game{round}.json\" > \"{work}/game{round}.log\" 2>&1 || echo \"game exited with $?\" >&2\n");
            foreach (var mode in Modes)
            {
                body.Append(CultureInfo.InvariantCulture, $"dotnet \"{self}\" {BarePass} {level} {seconds} \"{work}/{mode}{round}.json\" {mode} > \"{work}/{mode}{round}.log\" 2>&1 || echo \"{mode} loop exited with $?\" >&2\n");
            }
        }

        File.WriteAllText(script, body.ToString());
        var psi = new ProcessStartInfo(xvfb)
        {
            RedirectStandardError = true,
            RedirectStandardOutput = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", $"-screen 0 {Width}x{Height}x24", "bash", script })
        {
            psi.ArgumentList.Add(a);
        }

        psi.Environment["FUSETOWN_DATA_DIR"] = Path.Combine(work, "data");
        var sw = Stopwatch.StartNew();
        using (var p = Process.Start(psi)!)
        {
            var err = p.StandardError.ReadToEndAsync();
            var output = p.StandardOutput.ReadToEndAsync();
            if (!p.WaitForExit(TimeSpan.FromMinutes(3)))
            {
                p.Kill(entireProcessTree: true);
                return new Outcome(null, lines, "window figures skipped: the Xvfb session did not finish within 3 minutes");
            }

            if (!string.IsNullOrWhiteSpace(err.Result))
            {
                lines.Add("xvfb session: " + err.Result.Trim().Replace('\n', ' '));
            }

            _ = output.Result;
        }

        lines.Add($"xvfb session took {sw.Elapsed.TotalSeconds:0} s ({Rounds} rounds of: the game, then the bare loops)");
        var runs = new Dictionary<string, List<JsonObject>>(StringComparer.Ordinal);
        foreach (var name in Modes.Prepend("game"))
        {
            runs[name] = [];
            for (int round = 1; round <= Rounds; round++)
            {
                string file = Path.Combine(work, $"{name}{round}.json");
                if (File.Exists(file))
                {
                    runs[name].Add(JsonNode.Parse(File.ReadAllText(file))!.AsObject());
                }
            }
        }

        if (runs["game"].Count == 0 || runs["static"].Count == 0)
        {
            string missing = runs["game"].Count == 0 ? "game" : "static";
            return new Outcome(null, lines, $"window figures missing: the {missing} runs wrote none ({Tail(Path.Combine(work, missing + "1.log"))})");
        }

        // The best run of each: the machine's other load only ever slows a run down.
        JsonObject Best(string name) => runs[name].OrderBy(o => (double)o["frame_ms_mean"]!).First();
        var g = Best("game");
        var b = Best("static");
        double gameMs = (double)g["frame_ms_mean"]!;
        double bareMs = (double)b["frame_ms_mean"]!;
        double ratio = Math.Round(gameMs / bareMs, 3);
        double gameFps = (double)g["fps"]!;
        lines.Add($"game (level {level}, in play): {gameFps} fps, frame mean {gameMs} ms, p99 {g["frame_ms_p99"]} ms; host logic mean {g["logic_ms_mean"]} ms; {g["draw_calls"]} draw calls, {g["vertices"]} vertices ({g["dynamic_drawn"]} of {g["dynamic_renderers"]} moving renderers drawn, {g["particles"]} particles); {g["alloc_bytes_per_frame"]} B allocated per frame");
        lines.Add($"bare (merged static scenery, same camera and shader): {b["fps"]} fps, frame mean {bareMs} ms, p99 {b["frame_ms_p99"]} ms; {b["draw_calls"]} draw calls, {b["vertices"]} vertices");
        lines.Add($"game / bare frame time = {ratio} (at most 1.3); each run's mean frame ms: " + string.Join("; ", runs.Select(kv => $"{kv.Key} " + string.Join(", ", kv.Value.Select(o => ((double)o["frame_ms_mean"]!).ToString("0.00", CultureInfo.InvariantCulture))))));

        // Where the game's frame goes beyond the bare loop's, step by step.
        var profile = new JsonArray();
        void Step(string what, JsonObject? o, string? extra = null)
        {
            if (o == null)
            {
                return;
            }

            double ms = (double)o["frame_ms_mean"]!;
            string line = $"{what}: {ms:0.00} ms a frame ({ms / bareMs:0.00}x the bare loop){extra}";
            lines.Add("  " + line);
            profile.Add(line);
        }

        lines.Add("profile (best run of each):");
        Step("merged static scenery only (the bare loop)", b, $"; drawing CPU {b["world_cpu_ms_mean"]} ms, buffer swap {b["end_drawing_ms_mean"]} ms, {b["vertices"]} vertices");
        var world = runs["world"].Count > 0 ? Best("world") : null;
        Step("+ the rest of the 3D world: sky, moving renderers streamed each frame, blob shadows, particles (the game's renderer, no logic)", world,
            world == null ? null : $"; renderer CPU {world["world_cpu_ms_mean"]} ms, buffer swap {world["end_drawing_ms_mean"]} ms, {world["vertices"]} vertices");
        var full = runs["full"].Count > 0 ? Best("full") : null;
        Step("+ the interface: canvases and the test ads", full,
            full == null ? null : $"; renderer CPU {full["world_cpu_ms_mean"]} ms, interface CPU {full["interface_cpu_ms_mean"]} ms, buffer swap {full["end_drawing_ms_mean"]} ms");
        Step("the game: + game logic and physics, input, sound, ad networks", g, $"; host logic {g["logic_ms_mean"]} ms");
        var detail = new JsonObject
        {
            ["uncapped"] = "every loop runs without a target frame rate or vsync, one after another in one Xvfb session (llvmpipe, 1280x720); the best of each run's mean frame time counts",
            ["game"] = g.DeepClone(),
            ["bare"] = b.DeepClone(),
            ["profile"] = profile,
            ["runs"] = new JsonObject(runs.Select(kv => KeyValuePair.Create(kv.Key, (JsonNode?)new JsonArray([.. kv.Value.Select(o => o.DeepClone())])))),
        };
        return new Outcome(new WindowFigures(gameFps, ratio, detail), lines, null);
    }

    /// <summary>Inside the Xvfb session: the bare loop over the level's merged static scenery.</summary>
    public static int RunBarePass(string[] args)
    {
        if (args.Length < 4 || !int.TryParse(args[1], CultureInfo.InvariantCulture, out int level)
            || !double.TryParse(args[2], CultureInfo.InvariantCulture, out double seconds))
        {
            Console.Error.WriteLine($"Usage: FuseTown.Bench {BarePass} LEVEL SECONDS PATH");
            return 2;
        }

        if (!DesktopRunner.DisplayAvailable(out var why))
        {
            Console.Error.WriteLine(why);
            return 5;
        }

        string path = args[3];
        string mode = args.Length > 4 ? args[4] : "static";
        bool wholeWorld = mode is "world" or "full";
        bool withInterface = mode == "full";
        var dataDir = Path.Combine(Path.GetTempPath(), "fusetown-bare-" + Environment.ProcessId);
        Environment.SetEnvironmentVariable("FUSETOWN_DATA_DIR", dataDir);
        Environment.SetEnvironmentVariable("FUSETOWN_ADS_CONFIG_URL", "http://127.0.0.1:9/ads-config.json");
        var content = new ContentLibrary(ContentLibrary.FindContentDir(), [typeof(GameAssembly).Assembly]);

        // The level as the game shows it once play has begun and the view has settled.
        using var run = new GameRun(content, dataDir).Play(level);
        run.Run((int)(SettleSeconds * 60));
        var world = run.Host.GetService<RenderWorld>() ?? throw new InvalidOperationException("nothing to draw");
        var cam = world.MainCamera ?? throw new InvalidOperationException("no camera");
        var env = world.Environment;
        var batch = StaticBatch.Build(world.StaticRenderers);

        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        Raylib.SetConfigFlags(ConfigFlags.ResizableWindow);
        Raylib.InitWindow(Width, Height, "Fuse Town bare loop");
        Raylib.SetTargetFPS(0);
        var meshes = new List<GpuMesh>();
        var bounds = new List<Aabb>();
        var shader = new LitShader();
        var renderer = wholeWorld ? new RaylibSceneRenderer() : null;
        var ui = withInterface ? new Interface() : null;
        double drawCpuMs = 0;
        double uiCpuMs = 0;
        long worldAlloc = 0;
        long uiAlloc = 0;
        double swapMs = 0;
        try
        {
            foreach (var chunk in batch.Chunks)
            {
                meshes.Add(GpuMesh.Static(chunk));
                bounds.Add(new Aabb(chunk.BoundsMin, chunk.BoundsMax));
            }

            // Nearest first, as the game's renderer draws them (the camera stays put here).
            var order = Enumerable.Range(0, meshes.Count).OrderBy(i => Vector3.DistanceSquared(bounds[i].Center, cam.Position)).ToArray();
            var frames = new List<double>(1 << 16);
            int drawn = 0;
            int vertices = 0;
            var view = cam.ViewMatrix;
            long start = Stopwatch.GetTimestamp();
            long last = start;
            long t0 = 0;
            while (!Raylib.WindowShouldClose())
            {
                long now = Stopwatch.GetTimestamp();
                double since = Stopwatch.GetElapsedTime(start, now).TotalSeconds;
                if (t0 == 0 && since >= SettleSeconds)
                {
                    t0 = now;
                }
                else if (t0 != 0)
                {
                    frames.Add(Stopwatch.GetElapsedTime(last, now).TotalMilliseconds);
                    if (Stopwatch.GetElapsedTime(t0, now).TotalSeconds >= seconds)
                    {
                        break;
                    }
                }

                last = now;
                int w = Raylib.GetScreenWidth();
                int h = Raylib.GetScreenHeight();
                float aspect = w / (float)h;
                var projection = cam.ProjectionMatrix(aspect);
                var frustum = new ViewFrustum(view * CullingProjection(cam, env, aspect));
                Raylib.BeginDrawing();
                Raylib.ClearBackground(new Raylib_cs.Color(29, 43, 83, 255));
                if (renderer != null)
                {
                    // The game's own 3D renderer over the frozen level: everything but logic and interface.
                    long a0 = GC.GetAllocatedBytesForCurrentThread();
                    long d0 = Stopwatch.GetTimestamp();
                    renderer.DrawWorld(run.Host, w, h);
                    long d1 = Stopwatch.GetTimestamp();
                    long a1 = GC.GetAllocatedBytesForCurrentThread();
                    ui?.Draw(run.Host, w, h);
                    long d2 = Stopwatch.GetTimestamp();
                    long a2 = GC.GetAllocatedBytesForCurrentThread();
                    Raylib.EndDrawing();
                    if (t0 != 0)
                    {
                        worldAlloc += a1 - a0;
                        uiAlloc += a2 - a1;
                        drawCpuMs += Stopwatch.GetElapsedTime(d0, d1).TotalMilliseconds;
                        uiCpuMs += Stopwatch.GetElapsedTime(d1, d2).TotalMilliseconds;
                        swapMs += Stopwatch.GetElapsedTime(d2).TotalMilliseconds;
                    }

                    drawn = renderer.Stats.DrawCalls;
                    vertices = renderer.Stats.Vertices;
                    continue;
                }

                Rlgl.DrawRenderBatchActive();
                var savedProjection = Rlgl.GetMatrixProjection();
                var savedModelView = Rlgl.GetMatrixModelview();
                Rlgl.SetMatrixProjection(Matrix4x4.Transpose(projection));
                Rlgl.SetMatrixModelView(Matrix4x4.Transpose(view));
                Rlgl.EnableDepthTest();
                Rlgl.EnableDepthMask();
                Rlgl.EnableBackfaceCulling();

                // The view mirrors X, so the front faces are the ones culled (as in the game's renderer).
                Rlgl.SetCullFace(0);
                long s0 = Stopwatch.GetTimestamp();
                shader.SetEnvironment(env, cam.Position);
                drawn = 0;
                vertices = 0;
                foreach (int i in order)
                {
                    if (frustum.Intersects(bounds[i]))
                    {
                        meshes[i].Draw(shader.Material);
                        drawn++;
                        vertices += meshes[i].Count;
                    }
                }

                Rlgl.DrawRenderBatchActive();
                Rlgl.SetCullFace(1);
                Rlgl.DisableDepthTest();
                Rlgl.SetMatrixProjection(savedProjection);
                Rlgl.SetMatrixModelView(savedModelView);
                long s1 = Stopwatch.GetTimestamp();
                Raylib.EndDrawing();
                if (t0 != 0)
                {
                    drawCpuMs += Stopwatch.GetElapsedTime(s0, s1).TotalMilliseconds;
                    swapMs += Stopwatch.GetElapsedTime(s1).TotalMilliseconds;
                }
            }

            double elapsed = t0 == 0 ? 0 : Stopwatch.GetElapsedTime(t0, last).TotalSeconds;
            var sorted = frames.ToArray();
            Array.Sort(sorted);
            var figures = new JsonObject
            {
                ["seconds"] = Math.Round(elapsed, 3),
                ["frames"] = sorted.Length,
                ["fps"] = Math.Round(elapsed > 0 ? sorted.Length / elapsed : 0, 1),
                ["frame_ms_mean"] = Math.Round(sorted.Length > 0 ? sorted.Average() : 0, 3),
                ["frame_ms_p50"] = Math.Round(sorted.Length > 0 ? FrameFigures.Percentile(sorted, 0.5) : 0, 3),
                ["frame_ms_p99"] = Math.Round(sorted.Length > 0 ? FrameFigures.Percentile(sorted, 0.99) : 0, 3),
                ["draw_calls"] = drawn,
                ["vertices"] = vertices,
                ["static_chunks"] = meshes.Count,
                ["mode"] = mode,
            };
            if (sorted.Length > 0)
            {
                figures["world_cpu_ms_mean"] = Math.Round(drawCpuMs / sorted.Length, 3);
                figures["end_drawing_ms_mean"] = Math.Round(swapMs / sorted.Length, 3);
            }

            if (renderer != null && sorted.Length > 0)
            {
                figures["interface_cpu_ms_mean"] = Math.Round(uiCpuMs / sorted.Length, 3);
                figures["world_alloc_bytes_per_frame"] = Math.Round(worldAlloc / (double)sorted.Length, 1);
                figures["interface_alloc_bytes_per_frame"] = Math.Round(uiAlloc / (double)sorted.Length, 1);
            }
            File.WriteAllText(path, figures.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
        }
        finally
        {
            foreach (var m in meshes)
            {
                m.Dispose();
            }

            shader.Dispose();
            renderer?.Unload();
            ui?.Dispose();
            Raylib.CloseWindow();
        }

        return 0;
    }

    /// <summary>The window's interface drawing as the desktop runner does it: canvases, then the test ads.</summary>
    private sealed class Interface : IDisposable
    {
        private readonly Painter _painter = new();
        private readonly TextPainter _text;
        private readonly UiPainter _ui;
        private readonly AdPainter _ads;
        private readonly UiTree _tree = new();

        public Interface()
        {
            _text = new TextPainter(_painter, new FontFace("Inter Regular", FontSource.Get(FontSource.RegularAsset)), new FontFace("Inter Bold", FontSource.Get(FontSource.BoldAsset)));
            _ui = new UiPainter(_painter, _text);
            _ads = new AdPainter(_painter, _text);
        }

        public void Draw(GameHost host, int w, int h)
        {
            Canvas.ScreenWidth = w;
            Canvas.ScreenHeight = h;
            double now = host.Clock.RealTime;
            _painter.Begin();
            _tree.Build(host, w, h);
            _ui.Draw(_tree, now);
            _ads.Draw(w, h, now);
            _painter.End();
        }

        public void Dispose() => _text.Dispose();
    }

    /// <summary>As the game's renderer culls: nothing past the end of the fog shows, so culling stops there.</summary>
    private static Matrix4x4 CullingProjection(FuseTown.Host.Rendering.Camera cam, SceneEnvironment env, float aspect)
    {
        cam.SafeClip(out float n, out float f);
        float fogEnd = float.IsFinite(env.fogEnd) && env.fogEnd > n ? env.fogEnd + 10f : f;
        float farCull = MathF.Min(f, fogEnd);
        float y = 1f / MathF.Tan(cam.SafeFov() * 0.5f * MathX.Deg2Rad);
        return new Matrix4x4(
            y / aspect, 0f, 0f, 0f,
            0f, y, 0f, 0f,
            0f, 0f, (farCull + n) / (n - farCull), -1f,
            0f, 0f, 2f * farCull * n / (n - farCull), 0f);
    }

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
