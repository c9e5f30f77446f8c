namespace FuseTown.TestSupport;

/// <summary>
/// At most so many tests at once; a waiting <see cref="StartsFirstAttribute"/> test goes in before the
/// others that wait, each kind in the order it came.
/// </summary>
internal sealed class TestGate(int slots)
{
    private readonly Queue<TaskCompletionSource> _first = new();
    private readonly Queue<TaskCompletionSource> _rest = new();
    private int _free = slots;

    public Task EnterAsync(bool first)
    {
        lock (_first)
        {
            if (_free > 0)
            {
                _free--;
                return Task.CompletedTask;
            }

            var turn = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
            (first ? _first : _rest).Enqueue(turn);
            return turn.Task;
        }
    }

    public void Leave()
    {
        TaskCompletionSource? next;
        lock (_first)
        {
            if (!_first.TryDequeue(out next) && !_rest.TryDequeue(out next))
            {
                _free++;
                return;
            }
        }

        next.SetResult();
    }
}
