/*
 * Carries a condition into a sequence, which then evaluates it itself. Rent serves both Until and
 * While from one per-thread pool, with the negate flag choosing the wait kind that Begin writes.
 */
namespace FuseTown.Host.Time;

/// <summary>Waits until a condition holds (or, for <see cref="Wait.While"/>, for as long as it holds), checked once a frame.</summary>
public sealed class UntilWait : Wait
{
    [ThreadStatic]
    private static Stack<UntilWait>? t_pool;

    private Func<bool>? _condition;
    private bool _negate;
    private bool _pooled;

    public UntilWait(Func<bool> condition) => _condition = condition;

    internal static UntilWait Rent(Func<bool> condition, bool negate)
    {
        var pool = t_pool;
        if (pool == null || !pool.TryPop(out var wait))
        {
            wait = new UntilWait(condition) { _pooled = true };
        }

        // Both fields are set on each rent, since a pooled instance still has the negate flag of
        // its last use.
        wait._condition = condition;
        wait._negate = negate;
        return wait;
    }

    internal override void Begin(SequenceState seq, Clock clock)
    {
        seq.Waiting = _negate ? WaitKind.While : WaitKind.Until;
        seq.Condition = _condition;
        if (_pooled)
        {
            // Dropped so that the idle pool does not keep the delegate and what it captures alive.
            _condition = null;
            (t_pool ??= new()).Push(this);
        }
    }
}
