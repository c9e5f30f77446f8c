namespace FuseTown.Host.Time;

/// <summary>
/// What a timed sequence may yield. Yielding null waits one frame. The waits these make come from a
/// pool and go back once yielded, so yield each where it is made and keep none for later.
/// </summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new FrameWait();

    public static Wait Seconds(float seconds) => SecondsWait.Rent(seconds, realTime: false);

    public static Wait RealSeconds(float seconds) => SecondsWait.Rent(seconds, realTime: true);

    public static Wait Until(Func<bool> condition) => UntilWait.Rent(condition, negate: false);

    public static Wait While(Func<bool> condition) => UntilWait.Rent(condition, negate: true);

    /// <summary>Copies what to wait for into the sequence; a pooled wait goes back to its pool here.</summary>
    internal abstract void Begin(SequenceState seq, Clock clock);

    private sealed class FrameWait : Wait
    {
        internal override void Begin(SequenceState seq, Clock clock)
        {
        }
    }
}
