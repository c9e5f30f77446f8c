using FuseTown.Host.Diagnostics;
using FuseTown.Host.Time;
namespace FuseTown.Host.Ads;

/// <summary>
/// Raises network events on thread-pool threads, as real SDKs do, but one after another in the order
/// they were posted, so a headless run that waits for them after each frame is the same every time.
/// </summary>
internal sealed class BackgroundEventDispatcher : IThreadPoolWorkItem
{
    [ThreadStatic]
    private static BackgroundEventDispatcher? t_running;

    private readonly object _gate = new();
    private readonly Queue<(string Network, Action Work, ExecutionContext? Context)> _queue = new();
    private bool _workerScheduled;
    private int _unfinished;

    public int Unfinished
    {
        get
        {
            lock (_gate)
            {
                return _unfinished;
            }
        }
    }

    /// <summary>
    /// Events wait for the next <see cref="WaitUntilIdle"/> (the frame's end) instead of starting at once,
    /// so they never run beside the frame that raised them: set for recorded and replayed runs.
    /// </summary>
    public bool Deferred { get; set; }

    public void Post(string network, Action work)
    {
        bool schedule;
        lock (_gate)
        {
            // The handlers run in the context of the code that raised the event: they reach the SDK facades
            // through the running host, and their log lines belong to its run.
            _queue.Enqueue((network, work, ExecutionContext.Capture()));
            _unfinished++;
            schedule = !_workerScheduled && (!Deferred || ReferenceEquals(t_running, this));
            _workerScheduled |= schedule;
        }

        if (schedule)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }
    }

    public bool WaitUntilIdle(TimeSpan timeout)
    {
        if (ReferenceEquals(t_running, this))
        {
            // Waiting here would wait for ourselves.
            Log.Warning("[Ads] WaitForBackgroundEvents was called from inside an ad event handler; not waiting.");
            return false;
        }

        bool forever = timeout == Timeout.InfiniteTimeSpan;
        bool release;
        lock (_gate)
        {
            release = _queue.Count > 0 && !_workerScheduled;
            _workerScheduled |= release;
        }

        if (release)
        {
            ThreadPool.UnsafeQueueUserWorkItem(this, preferLocal: false);
        }

        long deadline = Environment.TickCount64 + (long)Math.Clamp(timeout.TotalMilliseconds, 0, long.MaxValue / 4);
        lock (_gate)
        {
            while (_unfinished > 0)
            {
                long left = deadline - Environment.TickCount64;
                if (forever)
                {
                    Monitor.Wait(_gate);
                }
                else if (left <= 0)
                {
                    return false;
                }
                else
                {
                    Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
                }
            }

            return true;
        }
    }

    void IThreadPoolWorkItem.Execute()
    {
        t_running = this;
        try
        {
            while (true)
            {
                (string Network, Action Work, ExecutionContext? Context) item;
                lock (_gate)
                {
                    if (_queue.Count == 0)
                    {
                        _workerScheduled = false;
                        return;
                    }

                    item = _queue.Dequeue();
                }

                try
                {
                    if (item.Context is null)
                    {
                        item.Work();
                    }
                    else
                    {
                        ExecutionContext.Run(item.Context, static work => ((Action)work!).Invoke(), item.Work);
                    }
                }
#pragma warning disable CA1031 // a game handler that throws must not take the process down with it
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Error($"[{item.Network}] an ad event handler threw {e.GetType().Name}: {e.Message}");
                }

                lock (_gate)
                {
                    _unfinished--;
                    if (_unfinished == 0)
                    {
                        Monitor.PulseAll(_gate);
                    }
                }
            }
        }
        finally
        {
            t_running = null;
        }
    }
}
