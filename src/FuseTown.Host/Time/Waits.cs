/*
 * Defines waits that hold their own state: Begin notes the starting point on the clock, and Done
 * then tells whether the wait is over. Begin has to come before Done, because a seconds wait
 * computes its end there.
 */
namespace FuseTown.Host.Time;

/// <summary>What a timed sequence may yield. Yielding null waits one frame.</summary>
public abstract class Wait
{
    public static readonly Wait NextFrame = new FrameWait();

    public static Wait Seconds(float seconds) => new SecondsWait(seconds, realTime: false);

    public static Wait RealSeconds(float seconds) => new SecondsWait(seconds, realTime: true);

    public static Wait Until(Func<bool> condition) => new UntilWait(condition);

    /// <summary>
    /// Inverts the condition, so UntilWait covers both cases and Done is true once the condition
    /// turns false.
    /// </summary>
    public static Wait While(Func<bool> condition) => new UntilWait(() => !condition());

    internal abstract void Begin(Clock clock);

    internal abstract bool Done(Clock clock);

    private sealed class FrameWait : Wait
    {
        internal override void Begin(Clock clock)
        {
        }

        /// <summary>
        /// Holds no state, so the one shared instance can serve many sequences.
        /// </summary>
        internal override bool Done(Clock clock) => true;
    }
}

public sealed class SecondsWait : Wait
{
    /// <summary>
    /// Kept in the wait itself, so a second Begin on the same instance moves the end for whoever is
    /// already waiting on it.
    /// </summary>
    private double _until;

    public SecondsWait(float seconds, bool realTime)
    {
        Duration = seconds;
        RealTime = realTime;
    }

    public float Duration { get; }

    public bool RealTime { get; }

    internal override void Begin(Clock clock) => _until = (RealTime ? clock.RealTime : clock.Time) + Duration;

    // A small tolerance so waits that add up in float land on the frame people expect.
    internal override bool Done(Clock clock) => (RealTime ? clock.RealTime : clock.Time) >= _until - 1e-7;
}

public sealed class UntilWait : Wait
{
    private readonly Func<bool> _condition;

    public UntilWait(Func<bool> condition) => _condition = condition;

    internal override void Begin(Clock clock)
    {
    }

    /// <summary>
    /// Runs the caller's delegate on each check, and an exception from it passes to the caller of
    /// Done.
    /// </summary>
    internal override bool Done(Clock clock) => _condition();
}
