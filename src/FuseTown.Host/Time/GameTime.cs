using FuseTown.Host.Objects;
namespace FuseTown.Host.Time;

/// <summary>The running host's clock, for game code. There is no clock without a running host.</summary>
public static class GameTime
{
    private static Clock C => GameHost.Running(nameof(GameTime)).Clock;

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
