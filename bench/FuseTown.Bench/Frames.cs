using System.Diagnostics;
using System.Numerics;
using FuseTown.Game;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;

namespace FuseTown.Bench;

/// <summary>Allocation and time of steady frames.</summary>
internal sealed record FrameFigures(string Scenario, int Level, int Frames, double AllocPerFrame, double P50, double P99, double Mean, double Max, int Gen0, string Check)
{
    /// <summary>Frames that allocated, as (index, bytes) pairs, for the profile.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public IReadOnlyList<(int Frame, long Bytes)> AllocatingFrames { get; init; } = [];

    /// <summary>Sampled allocations by type while measuring, when a profile was asked for.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public IReadOnlyDictionary<string, long>? ByType { get; init; }

    /// <summary>Allocations put down to the host's phases and services, when a profile was asked for.</summary>
    [System.Text.Json.Serialization.JsonIgnore]
    public IReadOnlyDictionary<string, long>? ByPhase { get; init; }

    /// <summary>Runs and times frames; with a profile, the frames also run under the runtime's allocation sampling.</summary>
    public static FrameFigures Measure(string scenario, int level, GameRun run, int frames, Action<int>? drive, Func<string> check, bool profile = false)
    {
        var host = run.Host;
        float step = run.Headless.Step;
        var times = new double[frames];
        var bytes = new long[frames];
        using var sampler = profile ? new AllocationProfile() : null;
        var probe = profile ? PhaseProbe.Attach(host) : null;
        sampler?.Start();
        int gen0 = GC.CollectionCount(0);
        for (int i = 0; i < frames; i++)
        {
            // The script's input goes in before the clock starts: only the game's own frame is timed.
            drive?.Invoke(i);
            probe?.BeginFrame();
            long a0 = GC.GetAllocatedBytesForCurrentThread();
            long t0 = Stopwatch.GetTimestamp();
            host.Frame(step);
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
            bytes[i] = GC.GetAllocatedBytesForCurrentThread() - a0;
            probe?.EndFrame();
        }

        sampler?.Stop();
        gen0 = GC.CollectionCount(0) - gen0;
        var allocating = new List<(int, long)>();
        for (int i = 0; i < frames; i++)
        {
            if (bytes[i] != 0)
            {
                allocating.Add((i, bytes[i]));
            }
        }

        double mean = times.Average();
        Array.Sort(times);
        return new FrameFigures(
            scenario,
            level,
            frames,
            // Only the game's frames count; the script's own input calls are outside them.
            bytes.Sum() / (double)frames,
            Math.Round(Stats.Percentile(times, 0.50), 4),
            Math.Round(Stats.Percentile(times, 0.99), 4),
            Math.Round(mean, 4),
            Math.Round(times[^1], 4),
            gen0,
            check())
        {
            AllocatingFrames = allocating,
            ByType = sampler?.BytesByType,
            ByPhase = probe?.Blame,
        };
    }
}

/// <summary>The three played situations: walking, driving, and the bang with its particles live.</summary>
internal static class Scenarios
{
    private const string Hud = "GameplayUI/MainCanvas/Hud/";
    private const int WarmFrames = 2000;

    /// <summary>
    /// Walks to and fro: two seconds forward (W), two back (S), the right button held and the mouse drifting
    /// so the view turns slowly one way and then the other, as a player looking around while walking.
    /// </summary>
    public static FrameFigures OnFoot(ContentLibrary content, string dataDir, int level, int frames, bool profile = false)
    {
        using var run = new GameRun(content, dataDir).Play(level);
        var input = run.Input;
        var player = run.Player;
        var fps = player.GetComponent<FirstPersonController>()!;
        float mouseX = 640f;
        input.MoveMouse(mouseX, 360f);
        input.MouseDown(MouseButton.Right);
        void Drive(int i)
        {
            int phase = i % 240;
            if (phase == 0)
            {
                input.KeyUp(Key.S);
                input.KeyDown(Key.W);
            }
            else if (phase == 120)
            {
                input.KeyUp(Key.W);
                input.KeyDown(Key.S);
            }

            mouseX += (i / 480) % 2 == 0 ? 1f : -1f;
            input.MoveMouse(mouseX, 360f);
        }

        run.Run(WarmFrames, Drive);
        float walked = 0f;
        float turned = 0f;
        var last = player.Transform.Position;
        float lastYaw = fps.Yaw;
        void DriveAndTrack(int i)
        {
            Drive(i);
            var now = player.Transform.Position;
            walked += Vector3.Distance(now, last);
            turned += MathF.Abs(MathX.DeltaAngle(lastYaw, fps.Yaw));
            last = now;
            lastYaw = fps.Yaw;
        }

        return FrameFigures.Measure("on_foot", level, run, frames, DriveAndTrack, () =>
            $"walked {walked:0} m, turned {turned:0}°, {State(run)}", profile);
    }

    /// <summary>
    /// Gets into the player's car by its button and drives to and fro along the road it is parked on: full
    /// throttle to 20 m ahead, then the brake and reverse back to the start, steering a little each way.
    /// </summary>
    public static FrameFigures Driving(ContentLibrary content, string dataDir, int level, int frames, bool profile = false)
    {
        using var run = new GameRun(content, dataDir).Play(level);
        var input = run.Input;
        var player = run.Player;
        var zone = run.Headless.Find("PlayerCar/EntryZone");
        player.Transform.Position = zone.Transform.Position with { Y = 0.05f };
        run.Headless.RunFrames(3);
        run.Headless.Click(Hud + "MainPanel/EnterCarBtn");
        var car = run.Headless.Find("PlayerCar");
        var controller = car.GetComponent<CarController>()!;
        var origin = car.Transform.Position;
        var axis = car.Transform.Forward with { Y = 0f };
        axis = Vector3.Normalize(axis);
        bool forward = false;
        var held = new HashSet<Key>();
        void SetKey(Key key, bool down)
        {
            if (down && held.Add(key))
            {
                input.KeyDown(key);
            }
            else if (!down && held.Remove(key))
            {
                input.KeyUp(key);
            }
        }

        void Drive(int i)
        {
            float along = Vector3.Dot(car.Transform.Position - origin, axis);
            if (!forward && along <= 1f)
            {
                forward = true;
                input.KeyUp(Key.S);
                input.KeyDown(Key.W);
            }
            else if (forward && along >= 20f)
            {
                forward = false;
                input.KeyUp(Key.W);
                input.KeyDown(Key.S);
            }

            // Keep to the line: steer back towards it when the car drifts off.
            var side = Vector3.Cross(Vector3.UnitY, axis);
            float off = Vector3.Dot(car.Transform.Position - origin, side);
            float heading = Vector3.Dot(car.Transform.Forward, side);
            // Backing up, the same steer turns the car the other way.
            float want = -(off * 0.3f) - ((forward ? 2f : -2f) * heading);
            SetKey(Key.D, want > 0.05f);
            SetKey(Key.A, want < -0.05f);
        }

        run.Run(WarmFrames, Drive);
        float driven = 0f;
        float top = 0f;
        var last = car.Transform.Position;
        void DriveAndTrack(int i)
        {
            Drive(i);
            var now = car.Transform.Position;
            driven += Vector3.Distance(now, last);
            top = MathF.Max(top, MathF.Abs(controller.Speed));
            last = now;
        }

        return FrameFigures.Measure("driving", level, run, frames, DriveAndTrack, () =>
            $"driven {driven:0} m at up to {top:0.0} m/s, driving={SwitchCntrols.instance?.RccCanvasActive}, {State(run)}", profile);
    }

    /// <summary>
    /// Lights the firecracker, waits for the bang, then holds the end shot (the win panel, which pauses the
    /// game, is held back) and sets the bang's effects off again whenever they have all died down, so
    /// explosion, fireworks, party cracker and the scared crowd stay live through every measured frame.
    /// </summary>
    public static FrameFigures Explosion(ContentLibrary content, string dataDir, int level, int frames, bool profile = false)
    {
        using var run = new GameRun(content, dataDir).Play(level);
        var setup = run.Setup;
        var maker = FireMaker.instance ?? throw new InvalidOperationException("no firecracker in the scene");
        var bang = Bang(maker);
        int replays = 0;
        int particleFrames = 0;
        long particles = 0;
        void Keep(int i)
        {
            // The looping smoke goes on by itself; the one-shot bursts are what die down.
            bool live = false;
            foreach (var e in bang)
            {
                live |= !e.Loops && e.isPlaying;
            }

            if (!live)
            {
                foreach (var e in bang)
                {
                    if (!e.Loops)
                    {
                        e.Play();
                    }
                }

                replays++;
            }
        }

        void KeepAndCount(int i)
        {
            Keep(i);
            int n = 0;
            foreach (var e in bang)
            {
                n += e.ParticleCount;
            }

            particles += n;
            if (n > 0)
            {
                particleFrames++;
            }
        }

        maker.FireCracker();
        if (!run.Headless.RunUntil(() => setup.CrackerExplode, 10))
        {
            throw new InvalidOperationException("the firecracker never went off");
        }

        setup.CancelScheduled("Jugar");
        run.Run(WarmFrames, Keep);
        replays = 0;
        return FrameFigures.Measure("explosion", level, run, frames, KeepAndCount, () =>
            $"particles live in {particleFrames} of {frames} frames (mean {particles / (double)frames:0} of the bang's), bang replayed {replays}x, {State(run)}", profile);
    }

    /// <summary>The emitters of the bang: explosion, fireworks, party cracker.</summary>
    private static List<ParticleEmitter> Bang(FireMaker maker)
    {
        var list = new List<ParticleEmitter>();
        foreach (var o in new[] { maker.ObjectExplodeParticle, maker.partyCracker })
        {
            if (o.Exists())
            {
                list.AddRange(o!.GetComponentsInChildren<ParticleEmitter>(includeInactive: true));
            }
        }

        return list;
    }

    /// <summary>
    /// Turns the player round and back every half second, so the guide's edge arrow comes and goes (and the
    /// marker with it): the switches a player makes looking about. Two round trips first, outside the count (the first switches make their lines).
    /// </summary>
    public static FrameFigures GuideSwitches(ContentLibrary content, string dataDir, int level, int frames, bool profile = false)
    {
        using var run = new GameRun(content, dataDir).Play(level);
        var fps = run.Player.GetComponent<FirstPersonController>()!;
        var guide = run.Host.FindObjectsOfType<ObjectiveGuide>().FirstOrDefault()
            ?? throw new InvalidOperationException($"level {level} has no objective guide");
        const int half = 30;
        void Drive(int i)
        {
            if (i % half == 0)
            {
                fps.Yaw += 180f;
            }
        }

        run.Run(half * 4, Drive);
        int switches = 0;
        bool pointing = guide.Pointing;
        void DriveAndCount(int i)
        {
            Drive(i);
            if (guide.Pointing != pointing)
            {
                pointing = guide.Pointing;
                switches++;
            }
        }

        var f = FrameFigures.Measure("guide", level, run, frames, DriveAndCount, () => $"arrow switched {switches}x, {State(run)}", profile);
        if (switches == 0)
        {
            throw new InvalidOperationException($"level {level}: turning round never switched the guide's arrow ({f.Check})");
        }

        return f;
    }

    internal static string State(GameRun run)
    {
        var gm = GameManager.instance;
        var ui = UIManager.instance;
        bool failed = ui?.FailedPanel?.ActiveSelf ?? false;
        bool won = ui?.WinPanel?.ActiveSelf ?? false;
        string problems = run.Counter.Problems == 0 ? string.Empty : ": " + string.Join(" | ", run.Counter.FirstProblems.Select(l => l.Message));
        return $"paused={gm?.GamePaused}, fail panel={failed}, win panel={won}, log warnings and errors={run.Counter.Problems}{problems}";
    }
}
