using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Ads;

/// <summary>
/// Brings work from network threads to the main thread: actions handed over from any thread run
/// on the main thread during the next frame (the next <see cref="AdNetworks.Tick"/>), each exactly once,
/// in the order they were handed over.
/// </summary>
public sealed class MainThreadExecutor
{
    private readonly object _gate = new();
    private List<Action> _incoming = [];
    private List<Action> _running = [];
    private bool _isRunning;

    /// <summary>Actions waiting for the next frame.</summary>
    public int PendingCount
    {
        get
        {
            lock (_gate)
            {
                return _incoming.Count;
            }
        }
    }

    /// <summary>Thread-safe. The action runs on the main thread during the next frame.</summary>
    public void ExecuteInUpdate(Action action)
    {
        if (action is null)
        {
            Log.Warning("[Ads] ExecuteInUpdate was given no action; ignored.");
            return;
        }

        lock (_gate)
        {
            _incoming.Add(action);
        }
    }

    /// <summary>Runs what was handed over before this call; actions handed over meanwhile wait a frame.</summary>
    internal int RunPending()
    {
        List<Action> batch;
        lock (_gate)
        {
            if (_isRunning || _incoming.Count == 0)
            {
                return 0;
            }

            batch = _incoming;
            _incoming = _running;
            _running = batch;
            _isRunning = true;
        }

        try
        {
            foreach (var action in batch)
            {
                try
                {
                    action();
                }
#pragma warning disable CA1031 // one broken action must not keep the others from running
                catch (Exception e)
#pragma warning restore CA1031
                {
                    Log.Error($"[Ads] an action handed to the main thread threw {e.GetType().Name}: {e.Message}");
                }
            }

            return batch.Count;
        }
        finally
        {
            batch.Clear();
            lock (_gate)
            {
                _isRunning = false;
            }
        }
    }
}
