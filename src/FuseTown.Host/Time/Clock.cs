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
