namespace FuseTown.Host.Replay;

/// <summary>
/// A frame's real time in a replay: as a step in tenths of a millisecond from the frame before when it is
/// a whole number of them (the window rounds to that), else its four bytes.
/// </summary>
public static class ReplayDelta
{
    public const float TicksPerSecond = 10_000f;

    /// <summary>The window's frame time, rounded to what a replay stores in a byte or two.</summary>
    public static float Round(float seconds) =>
        float.IsFinite(seconds) && seconds >= 0 && seconds < 1000f ? MathF.Round(seconds * TicksPerSecond) / TicksPerSecond : seconds;

    public static void Write(ByteWriter w, float previous, float delta)
    {
        ArgumentNullException.ThrowIfNull(w);
        if (Ticks(delta) is { } now)
        {
            long before = Ticks(previous) ?? 0;
            w.VarInt((now - before) << 1);
            return;
        }

        w.VarInt(1);
        w.Float(delta);
    }

    public static float Read(ByteReader r, float previous)
    {
        ArgumentNullException.ThrowIfNull(r);
        long tag = r.VarInt();
        if (tag == 1)
        {
            return r.Float();
        }

        long ticks = (Ticks(previous) ?? 0) + (tag >> 1);
        return ticks / TicksPerSecond;
    }

    private static long? Ticks(float seconds)
    {
        if (!float.IsFinite(seconds) || seconds < 0 || seconds >= 1000f)
        {
            return null;
        }

        long t = (long)MathF.Round(seconds * TicksPerSecond);
        return t / TicksPerSecond == seconds ? t : null;
    }
}
