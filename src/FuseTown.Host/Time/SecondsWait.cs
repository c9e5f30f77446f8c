/*
 * Carries a duration and a choice of clock into a sequence. Rent takes an instance from a
 * per-thread pool or makes one, and Begin copies its figures into the sequence and pushes it back,
 * so the next Rent may overwrite it at once.
 */
namespace FuseTown.Host.Time;

/// <summary>Waits this many seconds of game time, or of real time, from the moment it is yielded.</summary>
public sealed class SecondsWait : Wait
{
    [ThreadStatic]
    private static Stack<SecondsWait>? t_pool;

    /// <summary>
    /// Set by Rent alone; an instance made with the public constructor never enters the pool and
    /// keeps its values.
    /// </summary>
    private bool _pooled;

    public SecondsWait(float seconds, bool realTime)
    {
        Duration = seconds;
        RealTime = realTime;
    }

    public float Duration { get; private set; }

    public bool RealTime { get; private set; }

    internal static SecondsWait Rent(float seconds, bool realTime)
    {
        var pool = t_pool;
        if (pool == null || !pool.TryPop(out var wait))
        {
            return new SecondsWait(seconds, realTime) { _pooled = true };
        }

        wait.Duration = seconds;
        wait.RealTime = realTime;
        return wait;
    }

    internal override void Begin(SequenceState seq, Clock clock)
    {
        seq.Waiting = RealTime ? WaitKind.RealSeconds : WaitKind.GameSeconds;
        // The end is fixed when yielded: at clock time 2.0, a duration of 0.5 gives 2.5.
        seq.WaitEnd = (RealTime ? clock.RealTime : clock.Time) + Duration;
        if (_pooled)
        {
            (t_pool ??= new()).Push(this);
        }
    }
}
