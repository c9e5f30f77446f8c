/*
 * Measures frame times over a set span of play and writes one JSON summary. The object moves one
 * way through its states: FrameEnd takes it from Waiting through Settling to Armed, the next
 * FrameStart begins Measuring, and a later FrameStart calls Finish once the span is over.
 * Whole-frame times are recorded in FrameStart and logic times in FrameEnd, both into arrays made
 * beforehand. It has to be registered as a host service as well as a frame observer, since its
 * observer calls supply only the renderer and the uncapped flag.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using FuseTown.Host.Desktop;
using FuseTown.Host.Desktop.Rendering;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Bench;

/// <summary>
/// For the benchmark (--measure-fps in its game window pass): once the game is ready, lets the view settle, then times whole
/// window frames (start of one frame to start of the next: logic, drawing and the buffer swap) and the
/// host's part of each, writes the figures as JSON and quits.
/// </summary>
internal sealed class FrameMeter(double seconds, string path, Func<GameHost, bool> ready) : IHostService, IFrameObserver
{
    private const double SettleSeconds = 1.5;

    // Room for every frame measured, so measuring allocates nothing on the way.
    private readonly double[] _frameMs = new double[1 << 17];
    private readonly double[] _logicMs = new double[1 << 17];
    private State _state;
    private long _settleFrom;
    private long _t0;
    private long _frameStart;
    /// <summary>
    /// Start of the previous measured frame, for whole-frame times; _frameStart is the current
    /// one's, from which FrameEnd takes the logic time.
    /// </summary>
    private long _lastStart;
    private long _alloc0;
    private int _gen0;
    private int _frames;
    private int _logicFrames;

    private enum State
    {
        Waiting,
        Settling,
        /// <summary>
        /// Keeps measuring from starting in the middle of a frame: the clock and counters are read
        /// at the next FrameStart.
        /// </summary>
        Armed,
        Measuring,
        Done,
    }

    /// <summary>The window's 3D renderer, for its draw counts; set when the runner makes it.</summary>
    public RaylibSceneRenderer? Renderer { get; private set; }

    public bool Uncapped => true;

    public void WindowOpened(GameHost host, ISceneRenderer? renderer) => Renderer = renderer as RaylibSceneRenderer;

    // The frame's times are taken as a host service (below), so the loop's own calls are not needed.
    FrameParts IFrameObserver.BeginFrame(GameHost host) => FrameParts.All;

    void IFrameObserver.BeforeSwap(GameHost host)
    {
    }

    void IFrameObserver.AfterSwap(GameHost host)
    {
    }

    public void FrameStart(GameHost host)
    {
        long now = Stopwatch.GetTimestamp();
        _frameStart = now;
        switch (_state)
        {
            case State.Armed:
                _t0 = now;
                _lastStart = now;
                // Counts the calling thread's allocations only, so Finish has to run on this same
                // thread for the difference to mean anything.
                _alloc0 = GC.GetAllocatedBytesForCurrentThread();
                _gen0 = GC.CollectionCount(0);
                _state = State.Measuring;
                break;
            case State.Measuring:
                // A full array (131,072 samples) drops further times, but the clock still runs, so
                // the measurement ends on time.
                if (_frames < _frameMs.Length)
                {
                    _frameMs[_frames++] = Stopwatch.GetElapsedTime(_lastStart, now).TotalMilliseconds;
                }

                _lastStart = now;
                if (Stopwatch.GetElapsedTime(_t0, now).TotalSeconds >= seconds)
                {
                    // Ending on a frame start makes the last interval complete and leaves one
                    // logic time for each frame time.
                    Finish(host, now);
                }

                break;
        }
    }

    public void FrameEnd(GameHost host)
    {
        long now = Stopwatch.GetTimestamp();
        switch (_state)
        {
            // The guard calls ready only while waiting; once it has held it is not asked again, so
            // leaving the scene later does not stop the measurement.
            case State.Waiting when ready(host):
                _state = State.Settling;
                _settleFrom = now;
                Log.Info($"Frame meter: ready in scene \"{host.ActiveSceneName}\"; measuring {seconds.ToString(CultureInfo.InvariantCulture)} s after {SettleSeconds} s.");
                break;
            case State.Settling when Stopwatch.GetElapsedTime(_settleFrom, now).TotalSeconds >= SettleSeconds:
                _state = State.Armed;
                break;
            case State.Measuring when _logicFrames < _logicMs.Length:
                _logicMs[_logicFrames++] = Stopwatch.GetElapsedTime(_frameStart, now).TotalMilliseconds;
                break;
        }
    }

    private void Finish(GameHost host, long now)
    {
        _state = State.Done;
        // Both counters are read before the copying, sorting and JSON below, whose own allocations
        // would otherwise be charged to the measured frames.
        long allocated = GC.GetAllocatedBytesForCurrentThread() - _alloc0;
        int gcs = GC.CollectionCount(0) - _gen0;
        double elapsed = Stopwatch.GetElapsedTime(_t0, now).TotalSeconds;
        // Cut to the filled part before sorting: unused zeros would sort to the front and pull the
        // percentiles down. With 250 frames, p99 is the 248th smallest.
        var frames = _frameMs.AsSpan(0, _frames).ToArray();
        var logic = _logicMs.AsSpan(0, _logicFrames).ToArray();
        Array.Sort(frames);
        Array.Sort(logic);
        // A single reading taken at the end, not an average over the span; without a raylib
        // renderer the counts are zeros.
        var stats = Renderer?.Stats ?? default;
        // Nodes, not a dictionary of objects: they write without reflection, so a trimmed build measures too.
        var figures = new JsonObject
        {
            ["scene"] = host.ActiveSceneName ?? string.Empty,
            ["seconds"] = Math.Round(elapsed, 3),
            ["frames"] = _frames,
            ["fps"] = Math.Round(_frames / elapsed, 1),
            ["frame_ms_mean"] = Math.Round(frames.Length > 0 ? frames.Average() : 0, 3),
            ["frame_ms_p50"] = Math.Round(Stats.Percentile(frames, 0.5), 3),
            ["frame_ms_p99"] = Math.Round(Stats.Percentile(frames, 0.99), 3),
            ["frame_ms_max"] = Math.Round(frames.Length > 0 ? frames[^1] : 0, 3),
            ["logic_ms_mean"] = Math.Round(logic.Length > 0 ? logic.Average() : 0, 3),
            ["logic_ms_p99"] = Math.Round(Stats.Percentile(logic, 0.99), 3),
            ["alloc_bytes_per_frame"] = Math.Round(_frames > 0 ? allocated / (double)_frames : 0, 1),
            ["gen0_collections"] = gcs,
            ["draw_calls"] = stats.DrawCalls,
            ["vertices"] = stats.Vertices,
            ["static_chunks"] = stats.StaticChunks,
            ["static_chunks_drawn"] = stats.StaticChunksDrawn,
            ["dynamic_renderers"] = stats.DynamicRenderers,
            ["dynamic_drawn"] = stats.DynamicDrawn,
            ["shadows"] = stats.Shadows,
            ["particles"] = stats.Particles,
            ["static_rebuilds"] = stats.StaticRebuilds,
        };

        try
        {
            // GetFullPath comes first because a bare file name has an empty directory part; a root
            // path gives null and creates nothing.
            var dir = Path.GetDirectoryName(Path.GetFullPath(path));
            if (!string.IsNullOrEmpty(dir))
            {
                Directory.CreateDirectory(dir);
            }

            File.WriteAllText(path, figures.ToJsonString(new JsonSerializerOptions { WriteIndented = true }) + "\n");
            Log.Info($"Frame meter: {_frames} frames in {elapsed:0.00} s ({_frames / elapsed:0.0} fps) written to {path}.");
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Error($"Frame meter: the figures could not be written to {path}: {e.Message}");
        }

        // Reached after a caught write failure too, so the window does not stay open.
        host.RequestQuit();
    }
}
