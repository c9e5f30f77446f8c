using FuseTown.Host.Objects;
namespace FuseTown.Host.Time;

/// <summary>The host's one clock: game time runs at the global time scale, real time does not.</summary>
public sealed class Clock
{
    private float _timeScale = 1f;

    /// <summary>Longest real time one frame may advance, so a stall does not fire a burst of game time.</summary>
    public float MaxFrameDelta { get; set; } = 0.1f;

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0f || float.IsNaN(value) ? 0f : value;
    }

    public float DeltaTime { get; private set; }

    public float UnscaledDeltaTime { get; private set; }

    /// <summary>Game seconds since the run began (double so long runs keep their precision).</summary>
    public double Time { get; private set; }

    public double RealTime { get; private set; }

    public long FrameCount { get; private set; }

    public float FixedDeltaTime { get; set; } = 1f / 60f;

    internal void Advance(float realDelta)
    {
        if (realDelta < 0f || !float.IsFinite(realDelta))
        {
            realDelta = 0f;
        }

        UnscaledDeltaTime = Math.Min(realDelta, MaxFrameDelta);
        DeltaTime = UnscaledDeltaTime * _timeScale;
        Time += DeltaTime;
        RealTime += UnscaledDeltaTime;
        FrameCount++;
    }
}

/// <summary>Static access to the running host's clock for game code.</summary>
public static class GameTime
{
    private static Clock C => GameHost.Current?.Clock ?? Fallback;

    private static readonly Clock Fallback = new();

    public static float TimeScale
    {
        get => C.TimeScale;
        set => C.TimeScale = value;
    }

    public static float DeltaTime => C.DeltaTime;

    public static float UnscaledDeltaTime => C.UnscaledDeltaTime;

    public static float Time => (float)C.Time;

    public static float RealTime => (float)C.RealTime;

    public static long FrameCount => C.FrameCount;
}
