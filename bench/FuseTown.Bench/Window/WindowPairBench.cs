/*
 * Compares ways of running and drawing the same live game by switching between them every few
 * frames. BeginFrame is the driver: it books the frame just ended through Count, then Next picks
 * the coming frame's work from _state. The picture states are captured in BeforeSwap and advanced
 * in AfterSwap, while the other changes of state happen within BeginFrame. The run goes from
 * waiting and settling through the pictures, the rotating blocks and the pacing stretch to Finish,
 * which turns the arrays into JSON and asks to quit. Results are indexed by Config value, and
 * _lastConfig says where the next timing belongs.
 */
using System.Diagnostics;
using System.Numerics;
using System.Text.Json;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Desktop;
using FuseTown.Host.Desktop.Rendering;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;

namespace FuseTown.Bench;

/// <summary>
/// For the benchmark (--bench-window in its game window pass): once play has begun and the view has settled, runs the window
/// in short blocks of frames that take turns (A B C ... A B C ...), each block one configuration of
/// the same running game: the whole game, its renderer alone, the static scenery alone, the crowd ten
/// times over, the look as lit before. Ratios come from neighbouring blocks, so load from elsewhere
/// on the machine falls on both sides. Then the same frame is drawn lit per pixel and per vertex and
/// the two pictures are compared, and the game runs at a 60 fps target for its pacing. Writes JSON
/// and quits.
/// </summary>
internal sealed class WindowPairBench(string path, int level) : IFrameObserver
{
    private const double SettleSeconds = 1.5;
    private const int BlockFrames = 40;
    /// <summary>
    /// Dropped at the start of each block, so that the change of configuration does not weigh on
    /// its mean: 40 - 8 leaves 32 timed frames a block, and 12 rounds give 384 per configuration.
    /// </summary>
    private const int WarmFrames = 8;
    private const int Rounds = 12;
    private const int PacingWarm = 30;
    private const int PacingFrames = 360;
    private const int PacingFps = 60;

    /// <summary>Below this difference in any channel (of 255) two pixels count as the same.</summary>
    private const int PixelTolerance = 3;

    /// <summary>
    /// Must list the Config values in their declared order: Count stores under (int)Config, while
    /// Finish reads slot i under the name Order[i]. The arrays are sized from this list too, so a
    /// new value has to go into both at the same place.
    /// </summary>
    private static readonly Config[] Order = [Config.Game, Config.Static, Config.World, Config.Render, Config.Crowd, Config.CrowdRender, Config.PerPixel, Config.RenderReference, Config.CrowdWithoutDetail];

    /// <summary>
    /// Room for 480 samples per configuration, made beforehand so that storing a timing allocates
    /// nothing.
    /// </summary>
    private readonly double[][] _frameMs = [.. Order.Select(_ => new double[Rounds * BlockFrames])];
    private readonly int[] _frameCount = new int[Order.Length];
    /// <summary>
    /// Mean frame time by configuration and round; Ratio divides entries of the same round.
    /// </summary>
    private readonly double[,] _blockMean = new double[Order.Length, Rounds];
    private readonly long[] _allocBytes = new long[Order.Length];
    private readonly long[] _vertices = new long[Order.Length];
    private readonly double[] _pacingMs = new double[PacingFrames];
    private readonly List<SceneObject> _copies = [];
    private State _state;
    private long _settleFrom;
    private long _lastStart;
    private long _lastAlloc;
    /// <summary>
    /// Where the last frame's time goes: a Config value, -2 for the pacing stretch, -1 before
    /// either has begun.
    /// </summary>
    private int _lastConfig = -1;
    /// <summary>
    /// Decided for each frame in Next; false leaves that frame's time out altogether, as for
    /// warm-up and picture frames.
    /// </summary>
    private bool _lastCounted;
    private int _round;
    private int _block;
    /// <summary>
    /// Frames begun in the current block, warm ones included, whereas _blockN counts only the timed
    /// ones.
    /// </summary>
    private int _inBlock;
    private double _blockSum;
    private int _blockN;
    private int _pacingN;
    private int _pacingWarm;
    private int _bodiesX1;
    private int _bodiesX10;
    private int _renderersX1;
    private int _renderersX10;
    private byte[]? _shotPerPixel;
    private byte[]? _shotInterfaceReference;
    private Dictionary<string, object>? _look;
    private Dictionary<string, object>? _interfaceLook;
    /// <summary>
    /// Pixels read in BeforeSwap for AfterSwap to use in the same frame; cleared there, so one
    /// picture cannot be taken for the next state's.
    /// </summary>
    private byte[]? _capture;
    private int _captureW;
    private int _captureH;

    private enum State
    {
        Waiting,
        Settling,
        ShotPerPixel,
        ShotPerVertex,
        ShotInterfaceReference,
        InterfaceWarm,
        ShotInterfaceCached,
        Blocks,
        Pacing,
        Done,
    }

    private enum Config
    {
        Game,
        Static,
        World,
        Render,
        Crowd,

        /// <summary>The ten-fold crowd drawn without logic: how much of its cost is drawing.</summary>
        CrowdRender,
        PerPixel,

        /// <summary>The renderer with the interface drawn afresh every frame through raylib's batch, as before its geometry cache.</summary>
        RenderReference,

        /// <summary>The ten-fold crowd with every moving part drawn in full detail at any distance, as before distance detail.</summary>
        CrowdWithoutDetail,
    }

    /// <summary>The window's 3D renderer, whose passes the blocks switch; set when the runner makes it.</summary>
    public RaylibSceneRenderer? Renderer { get; private set; }

    public bool Uncapped => true;

    public void WindowOpened(GameHost host, ISceneRenderer? renderer) => Renderer = renderer as RaylibSceneRenderer;

    public FrameParts BeginFrame(GameHost host)
    {
        long now = Stopwatch.GetTimestamp();
        long alloc = GC.GetAllocatedBytesForCurrentThread();
        // The previous frame is booked before Next runs, because Next may close the block and
        // would otherwise miss its last sample.
        if (_lastCounted)
        {
            Count(Stopwatch.GetElapsedTime(_lastStart, now).TotalMilliseconds, alloc - _lastAlloc);
        }

        _lastCounted = false;
        var parts = Next(host, now);
        // Both marks are read again after Next, so switching configurations, copying the crowd or
        // closing a block is in neither frame's time. An interval therefore runs from the end of
        // one BeginFrame to the start of the following one.
        _lastStart = Stopwatch.GetTimestamp();
        _lastAlloc = GC.GetAllocatedBytesForCurrentThread();
        return parts;
    }

    public void BeforeSwap(GameHost host)
    {
        string? shot = _state switch
        {
            State.ShotPerPixel => "look-per-pixel.png",
            State.ShotPerVertex => "look-per-vertex.png",
            State.ShotInterfaceReference => "look-interface-reference.png",
            State.ShotInterfaceCached => "look-interface-cached.png",
            _ => null,
        };
        if (shot != null)
        {
            _capture = ScreenCapture.ReadPixels(out _captureW, out _captureH);
            // The pictures go beside the JSON; a path without a folder resolves against the
            // working directory.
            ScreenCapture.Save(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(path)) ?? ".", shot));
        }
    }

    public void AfterSwap(GameHost host)
    {
        // A picture state moves on only when its picture is in hand; otherwise the next frame
        // draws the same state again.
        if (_state == State.ShotPerPixel && _capture != null)
        {
            _shotPerPixel = _capture;
            _state = State.ShotPerVertex;
        }
        else if (_state == State.ShotPerVertex && _capture != null)
        {
            // The size comes from the second picture, so the window must keep its size between the
            // two.
            _look = Compare(_shotPerPixel!, _capture, _captureW, _captureH);
            _state = State.ShotInterfaceReference;
        }
        else if (_state == State.ShotInterfaceReference && _capture != null)
        {
            _shotInterfaceReference = _capture;
            _state = State.InterfaceWarm;
        }
        else if (_state == State.InterfaceWarm)
        {
            _state = State.ShotInterfaceCached;
        }
        else if (_state == State.ShotInterfaceCached && _capture != null)
        {
            _interfaceLook = Compare(_shotInterfaceReference!, _capture, _captureW, _captureH);
            _state = State.Blocks;
        }

        _capture = null;
    }

    private FrameParts Next(GameHost host, long now)
    {
        switch (_state)
        {
            case State.Waiting:
                if (host.ActiveSceneName == "GamePlay" && GamePlayHandler.instance.Exists()
                    && GamePlayHandler.instance!.Player is { ActiveInHierarchy: true })
                {
                    _state = State.Settling;
                    _settleFrom = now;
                    Log.Info($"Window bench: play has begun in level {level}; pairing frames after {SettleSeconds} s.");
                }

                return FrameParts.All;
            case State.Settling:
                if (Stopwatch.GetElapsedTime(_settleFrom, now).TotalSeconds < SettleSeconds)
                {
                    return FrameParts.All;
                }

                // The same frozen frame twice, lit as before and as now.
                MakeCrowd(host);
                // Set in the same frame that is about to be drawn, so the first picture is taken
                // at this frame's swap.
                _state = State.ShotPerPixel;
                Apply(Config.PerPixel);
                return FrameParts.World;
            case State.ShotPerPixel:
                Apply(Config.PerPixel);
                return FrameParts.World;
            case State.ShotPerVertex:
                // Config.Game also stays in force for the interface pictures, which call no Apply
                // of their own.
                Apply(Config.Game);
                return FrameParts.World;

            // The same frozen frame with its interface drawn afresh as before, then from the widgets'
            // kept triangles (the frame between fills them).
            case State.ShotInterfaceReference:
                return FrameParts.World | FrameParts.Interface | FrameParts.InterfaceReference;
            case State.InterfaceWarm:
            case State.ShotInterfaceCached:
                return FrameParts.World | FrameParts.Interface;
            case State.Blocks:
                return NextBlockFrame(host);
            case State.Pacing:
                // The first 30 frames at the new target go untimed. From then on _lastConfig = -2
                // sends each time to _pacingMs, and Count ends the run once 360 are stored.
                if (_pacingWarm++ >= PacingWarm)
                {
                    _lastConfig = -2;
                    _lastCounted = true;
                }

                return FrameParts.All;
            default:
                return FrameParts.All;
        }
    }

    private FrameParts NextBlockFrame(GameHost host)
    {
        // Runs one frame after the block's last, when Count has already added that frame.
        // _lastConfig still names the finished block, so its mean lands in the right row.
        if (_inBlock == BlockFrames)
        {
            _blockMean[_lastConfig, _round] = _blockN > 0 ? _blockSum / _blockN : double.NaN;
            _inBlock = 0;
            _blockSum = 0;
            _blockN = 0;
            if (++_block == Order.Length)
            {
                _block = 0;
                if (++_round == Rounds)
                {
                    // Also turns the copies off, so that pacing is measured on the plain game.
                    Apply(Config.Game);
                    _state = State.Pacing;
                    FramePacing.TargetFps = PacingFps;
                    return FrameParts.All;
                }
            }
        }

        // Each round starts one configuration further on, so none always follows the same other.
        int c = (int)Order[(_block + _round) % Order.Length];
        if (_inBlock == 0)
        {
            Apply((Config)c);
        }

        _lastConfig = c;
        _lastCounted = _inBlock >= WarmFrames;
        _inBlock++;
        // Static and World ask for the same frame parts; what sets them apart is Renderer.Parts,
        // set by Apply.
        return (Config)c switch
        {
            Config.Static or Config.World => FrameParts.World,
            Config.Render or Config.CrowdRender => FrameParts.World | FrameParts.Interface,
            Config.RenderReference => FrameParts.World | FrameParts.Interface | FrameParts.InterfaceReference,
            _ => FrameParts.All,
        };
    }

    private void Count(double ms, long bytes)
    {
        if (_lastConfig == -2)
        {
            if (_pacingN < _pacingMs.Length)
            {
                _pacingMs[_pacingN++] = ms;
            }

            // Finish must run only once: the state is changed first, and Next then leaves further
            // frames uncounted.
            if (_pacingN == _pacingMs.Length && _state == State.Pacing)
            {
                _state = State.Done;
                Finish();
            }

            return;
        }

        if (_lastConfig < 0)
        {
            return;
        }

        _frameMs[_lastConfig][_frameCount[_lastConfig]++] = ms;
        _allocBytes[_lastConfig] += bytes;
        // Read here, before the next frame is drawn, so that the count goes with the frame just
        // ended.
        _vertices[_lastConfig] += Renderer?.Stats.Vertices ?? 0;
        _blockSum += ms;
        _blockN++;
    }

    private void Apply(Config c)
    {
        if (Renderer != null)
        {
            // All three switches are set each time, not only the one that changes, so a block
            // takes nothing over from the one before.
            Renderer.Parts = c == Config.Static ? WorldParts.Static : WorldParts.All;
            Renderer.PerPixelReference = c == Config.PerPixel;
            Renderer.DistanceDetail = c != Config.CrowdWithoutDetail;
        }

        bool crowd = c is Config.Crowd or Config.CrowdRender or Config.CrowdWithoutDetail;
        foreach (var copy in _copies)
        {
            // Copies already in the wanted state are left alone, so neighbouring crowd blocks do
            // not switch them off and on.
            if (copy.ActiveSelf != crowd)
            {
                copy.SetActive(crowd);
            }
        }
    }

    /// <summary>Nine more of every bystander, in a ring around each, with their own bodies; off until a crowd block.</summary>
    private void MakeCrowd(GameHost host)
    {
        var physics = host.GetService<PhysicsWorld>();
        var world = host.GetService<RenderWorld>();
        // Counted before any copy exists; the ten-fold counts below are taken after Settle, before
        // the copies are switched off.
        _bodiesX1 = physics?.BodyCount ?? 0;
        _renderersX1 = world?.DynamicRenderers.Count ?? 0;
        var setup = GamePlayHandler.instance!;
        if (level >= setup.level.Length)
        {
            // A level past the end leaves _copies empty and the ten-fold counts at 0; the crowd
            // blocks then run the ordinary crowd.
            return;
        }

        const int factor = 10;
        foreach (var person in setup.level[level].Crowd)
        {
            if (!person.Exists() || person.GetComponent<Crowd>() == null || !person.ActiveInHierarchy)
            {
                continue;
            }

            var centre = person.Transform.Position;
            for (int k = 1; k < factor; k++)
            {
                float angle = k * MathF.Tau / (factor - 1);
                // Nine copies stand 40 degrees apart at radii that cycle through 1.6, 2.0 and 1.2,
                // so neighbours are not on one circle: k = 1 is at 40 degrees and 1.6, k = 3 at
                // 120 degrees and 1.2.
                float radius = 1.2f + (0.4f * (k % 3));
                var copy = host.Copy(person, person.Transform.Parent);
                copy.Transform.Position = centre + new Vector3(MathF.Cos(angle) * radius, 0f, MathF.Sin(angle) * radius);
                _copies.Add(copy);
            }
        }

        host.Settle();
        _bodiesX10 = physics?.BodyCount ?? 0;
        _renderersX10 = world?.DynamicRenderers.Count ?? 0;
        // The copies stay in the scene switched off; Apply turns them on for the three crowd
        // configurations.
        foreach (var copy in _copies)
        {
            copy.SetActive(false);
        }
    }

    private void Finish()
    {
        FramePacing.TargetFps = 0;
        var figures = new Dictionary<string, object>
        {
            ["level"] = level,
            ["block_frames"] = BlockFrames,
            ["warm_frames_dropped"] = WarmFrames,
            ["rounds"] = Rounds,
        };
        var configs = new Dictionary<string, object>();
        for (int i = 0; i < Order.Length; i++)
        {
            // Percentile needs sorted values and no unused slots: of the 480 only 384 are filled,
            // and p99 is then the 381st smallest.
            var sorted = _frameMs[i].AsSpan(0, _frameCount[i]).ToArray();
            Array.Sort(sorted);
            configs[Order[i].ToString().ToLowerInvariant()] = new Dictionary<string, object>
            {
                ["frames"] = sorted.Length,
                ["frame_ms_mean"] = Round(sorted.Length > 0 ? sorted.Average() : 0),
                ["frame_ms_p50"] = Round(Stats.Percentile(sorted, 0.5)),
                ["frame_ms_p99"] = Round(Stats.Percentile(sorted, 0.99)),
                ["frame_ms_max"] = Round(sorted.Length > 0 ? sorted[^1] : 0),
                ["alloc_bytes_per_frame"] = Math.Round(sorted.Length > 0 ? _allocBytes[i] / (double)sorted.Length : 0, 1),
                ["world_corners_per_frame"] = sorted.Length > 0 ? _vertices[i] / sorted.Length : 0,
                ["block_means_ms"] = Enumerable.Range(0, Rounds).Select(r => Round(_blockMean[i, r])).ToArray(),
            };
        }

        figures["configs"] = configs;
        figures["ratios"] = new Dictionary<string, object>
        {
            ["game_over_static"] = Ratio(Config.Game, Config.Static),
            ["game_over_render"] = Ratio(Config.Game, Config.Render),
            ["crowd_over_game"] = Ratio(Config.Crowd, Config.Game),
            ["crowd_render_over_render"] = Ratio(Config.CrowdRender, Config.Render),
            ["crowd_over_crowd_render"] = Ratio(Config.Crowd, Config.CrowdRender),
            ["game_over_per_pixel"] = Ratio(Config.Game, Config.PerPixel),
            ["world_over_static"] = Ratio(Config.World, Config.Static),
            ["render_over_world"] = Ratio(Config.Render, Config.World),
            ["render_over_render_reference"] = Ratio(Config.Render, Config.RenderReference),
            ["crowd_over_crowd_without_detail"] = Ratio(Config.Crowd, Config.CrowdWithoutDetail),
        };
        figures["crowd"] = new Dictionary<string, object>
        {
            ["copies"] = _copies.Count,
            ["bodies_x1"] = _bodiesX1,
            ["bodies_x10"] = _bodiesX10,
            ["moving_renderers_x1"] = _renderersX1,
            ["moving_renderers_x10"] = _renderersX10,
        };
        var pacing = _pacingMs.AsSpan(0, _pacingN).ToArray();
        Array.Sort(pacing);
        // About 16.67 ms at 60 fps; a p99 interval of 20 ms gives a p99_over_period of 1.2.
        double period = 1000.0 / PacingFps;
        figures["pacing"] = new Dictionary<string, object>
        {
            ["target_fps"] = PacingFps,
            ["frames"] = pacing.Length,
            ["interval_ms_p50"] = Round(Stats.Percentile(pacing, 0.5)),
            ["interval_ms_p99"] = Round(Stats.Percentile(pacing, 0.99)),
            ["interval_ms_max"] = Round(pacing.Length > 0 ? pacing[^1] : 0),
            ["p99_over_period"] = Math.Round(Stats.Percentile(pacing, 0.99) / period, 3),
        };
        if (_look != null)
        {
            figures["look"] = _look;
        }

        if (_interfaceLook != null)
        {
            figures["interface_look"] = _interfaceLook;
        }

        if (Renderer != null)
        {
            var s = Renderer.Stats;
            figures["last_frame"] = new Dictionary<string, object>
            {
                ["draw_calls"] = s.DrawCalls,
                ["vertices"] = s.Vertices,
                ["static_chunks_drawn"] = s.StaticChunksDrawn,
                ["dynamic_renderers"] = s.DynamicRenderers,
                ["dynamic_drawn"] = s.DynamicDrawn,
            };
        }

        try
        {
            File.WriteAllText(path, FiguresJson(figures) + "\n");
            Log.Info($"Window bench: figures written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Window bench: the figures could not be written to {path}: {e.Message}");
        }

        // Taken from GameHost.Current because Count, which calls this, is given no host.
        GameHost.Current?.RequestQuit();
    }

    // Written value by value: a serializer over object graphs needs reflection the native build does not keep.
    private static string FiguresJson(Dictionary<string, object> figures)
    {
        var buffer = new System.Buffers.ArrayBufferWriter<byte>();
        // The writer has to be disposed before the buffer is read, since it holds back output
        // until it is flushed.
        using (var json = new Utf8JsonWriter(buffer, new JsonWriterOptions { Indented = true }))
        {
            Write(json, figures);
        }

        return System.Text.Encoding.UTF8.GetString(buffer.WrittenSpan);
    }

    /// <summary>
    /// Writes one value and calls itself for maps and sequences. The order of the cases matters: a
    /// string and a dictionary are both IEnumerable, so they have to be caught before that case or
    /// they would be written as arrays.
    /// </summary>
    private static void Write(Utf8JsonWriter json, object? value)
    {
        switch (value)
        {
            case null:
                json.WriteNullValue();
                break;
            case string s:
                json.WriteStringValue(s);
                break;
            case bool b:
                json.WriteBooleanValue(b);
                break;
            case int i:
                json.WriteNumberValue(i);
                break;
            case long l:
                json.WriteNumberValue(l);
                break;
            case float f:
                json.WriteNumberValue(f);
                break;
            case double d:
                json.WriteNumberValue(d);
                break;
            case Dictionary<string, object> map:
                json.WriteStartObject();
                foreach (var (k, v) in map)
                {
                    json.WritePropertyName(k);
                    Write(json, v);
                }

                json.WriteEndObject();
                break;
            case System.Collections.IEnumerable items:
                json.WriteStartArray();
                foreach (var item in items)
                {
                    Write(json, item);
                }

                json.WriteEndArray();
                break;
            default:
                // Types without a case of their own end up as quoted text; a uint, for instance,
                // would not be written as a number.
                json.WriteStringValue(value.ToString());
                break;
        }
    }

    /// <summary>Per round, the ratio of the two blocks' mean frame times; the median and quartiles over the rounds.</summary>
    private Dictionary<string, object> Ratio(Config a, Config b)
    {
        // Round i is divided by round i, so a slowdown lasting that long weighs on both sides.
        // Ratios that are not finite are dropped and the rest sorted, so per_round runs from
        // smallest to largest and not in order of play.
        var r = Enumerable.Range(0, Rounds)
            .Select(i => _blockMean[(int)a, i] / _blockMean[(int)b, i])
            .Where(double.IsFinite)
            .Order()
            .ToArray();
        // With 12 ratios the median falls at position 5.5, halfway between the sixth and seventh;
        // q1 at 2.75 lies three quarters of the way from the third to the fourth.
        return new Dictionary<string, object>
        {
            ["median"] = Math.Round(Stats.Quantile(r, 0.5), 3),
            ["q1"] = Math.Round(Stats.Quantile(r, 0.25), 3),
            ["q3"] = Math.Round(Stats.Quantile(r, 0.75), 3),
            ["per_round"] = r.Select(x => Math.Round(x, 3)).ToArray(),
        };
    }

    /// <summary>The two pictures of one frame, pixel by pixel.</summary>
    private static Dictionary<string, object> Compare(byte[] a, byte[] b, int w, int h)
    {
        int max = 0;
        long sum = 0;
        int over = 0;
        for (int p = 0; p < w * h; p++)
        {
            int worst = 0;
            for (int c = 0; c < 3; c++)
            {
                // Both pictures hold four bytes a pixel and the fourth is skipped. Channel
                // differences of 2, 5 and 0 add 7 to sum, but the pixel counts once in over, by
                // its worst value 5.
                int d = Math.Abs(a[(p * 4) + c] - b[(p * 4) + c]);
                sum += d;
                worst = Math.Max(worst, d);
            }

            max = Math.Max(max, worst);
            if (worst > PixelTolerance)
            {
                over++;
            }
        }

        // The mean spreads sum over the three channels of each pixel; the 3.0 makes it a
        // floating-point division, which keeps the fraction.
        return new Dictionary<string, object>
        {
            ["pixels"] = w * h,
            ["max_channel_diff"] = max,
            ["mean_channel_diff"] = Math.Round(sum / (3.0 * w * h), 4),
            ["tolerance"] = PixelTolerance,
            ["pixels_over_tolerance"] = over,
        };
    }

    /// <summary>
    /// JSON has no NaN or infinity and Utf8JsonWriter throws on them, so such values become 0. A 0
    /// in block_means_ms can thus stand for a block without timed frames.
    /// </summary>
    private static double Round(double v) => double.IsFinite(v) ? Math.Round(v, 3) : 0;
}
