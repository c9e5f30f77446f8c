/*
 * Steps routines that yield what they wait for. Start runs a routine to its first wait and parks
 * it in the added list; Tick merges that list, checks each sequence's owner, resume frame and
 * wait, and calls Step on those that are ready. Stopping clears the Running flag, and the end of
 * Tick returns such slots to the pool. Clearing a slot raises its generation, which is how old
 * handles stop matching.
 */
using System.Collections;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Time;

/// <summary>
/// Runs the host's timed sequences once a frame. Finished sequences go back to a pool and yielded
/// waits are read into the sequence, so starting one and waiting allocate nothing once warm.
/// </summary>
internal sealed class SequenceRunner
{
    private readonly GameHost _host;
    private readonly List<SequenceState> _running = [];
    /// <summary>
    /// Start adds here and not to the running list, so a routine that starts another one during
    /// Tick does not change the list being walked.
    /// </summary>
    private readonly List<SequenceState> _added = [];
    private readonly Stack<SequenceState> _pool = new();

    public SequenceRunner(GameHost host) => _host = host;

    public int Count => _running.Count + _added.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = _pool.Count > 0 ? _pool.Pop() : new SequenceState();
        seq.Begin(owner, routine);
        // Taken before any Release, so it holds this run's generation; if the slot is released
        // below, the handle reads as not running.
        var handle = new Sequence(seq);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Timed sequence not started: \"{owner.SceneObject.Path}\" is inactive ({owner.GetType().Name}).");
            Release(seq);
            return handle;
        }

        // Runs to its first wait at once.
        Step(seq);
        if (seq.Running)
        {
            _added.Add(seq);
        }
        else
        {
            Release(seq);
        }

        return handle;
    }

    public void Stop(Sequence sequence)
    {
        if (sequence.Current is { } seq)
        {
            // The slot stays in its list until the next sweep in Tick, so stopping is possible
            // from inside a running sequence, even for itself.
            seq.Running = false;
        }
    }

    public void StopAll(Component owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner)
            {
                s.Running = false;
            }
        }

        foreach (var s in _added)
        {
            if (s.Owner == owner)
            {
                s.Running = false;
            }
        }
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var s in _running)
        {
            if (s.Owner.SceneObject == obj)
            {
                s.Running = false;
            }
        }

        foreach (var s in _added)
        {
            if (s.Owner.SceneObject == obj)
            {
                s.Running = false;
            }
        }
    }

    /// <summary>Advances every sequence whose wait is over; called once per frame.</summary>
    public void Tick()
    {
        if (_added.Count > 0)
        {
            _running.AddRange(_added);
            _added.Clear();
        }

        var clock = _host.Clock;
        for (int i = 0; i < _running.Count; i++)
        {
            var seq = _running[i];
            if (!seq.Running)
            {
                continue;
            }

            if (!seq.Owner.IsAlive || !seq.Owner.SceneObject.ActiveInHierarchy)
            {
                // An inactive object ends the sequence for good; switching the object on again
                // does not resume it.
                seq.Running = false;
                continue;
            }

            // A yield in frame 10 sets frame 11 here, so even a wait of zero seconds lasts one
            // frame, and a sequence started earlier in this frame is not stepped twice.
            if (seq.ResumeFrame > clock.FrameCount)
            {
                continue;
            }

            if (seq.WaitingFor != default)
            {
                // If the awaited sequence sits earlier in the list and finishes in this pass, the
                // waiter goes on in the same frame; if it sits later, the waiter goes on one frame
                // after. A reused slot also reads as not running.
                if (seq.WaitingFor.IsRunning)
                {
                    continue;
                }

                seq.WaitingFor = default;
            }

            if (seq.Waiting != WaitKind.None)
            {
                bool done;
                try
                {
                    // Until and While waits call game code here, so this can throw.
                    done = seq.WaitDone(clock);
                }
#pragma warning disable CA1031 // a failing condition ends only its own sequence
                catch (Exception e)
#pragma warning restore CA1031
                {
                    HookDispatch.ReportHookError(seq.Owner, "timed sequence", e);
                    seq.Running = false;
                    continue;
                }

                if (!done)
                {
                    continue;
                }

                // Must be cleared before Step, which may store the next wait in the same fields.
                seq.Waiting = WaitKind.None;
                seq.Condition = null;
            }

            Step(seq);
        }

        // Finished ones leave in place, keeping the others' order, and go back to the pool.
        int kept = 0;
        for (int i = 0; i < _running.Count; i++)
        {
            var seq = _running[i];
            if (seq.Running)
            {
                // With A, B and C where B has ended, C moves to index 1, kept becomes 2 and the
                // leftover third place is cut off below.
                _running[kept++] = seq;
            }
            else
            {
                Release(seq);
            }
        }

        _running.RemoveRange(kept, _running.Count - kept);
    }

    private void Release(SequenceState seq)
    {
        seq.Clear();
        _pool.Push(seq);
    }

    /// <summary>
    /// Drives the innermost routine until it yields a wait, throws or runs out. A yielded
    /// enumerator is pushed and started at once, and a finished one is popped so that its parent
    /// goes on, both within the same frame. The sequence ends when the stack is empty or something
    /// clears Running.
    /// </summary>
    private void Step(SequenceState seq)
    {
        var clock = _host.Clock;
        while (seq.Running && seq.Stack.Count > 0)
        {
            var top = seq.Stack.Peek();
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
#pragma warning disable CA1031 // a throwing sequence is logged and ends; the loop goes on
            catch (Exception e)
#pragma warning restore CA1031
            {
                HookDispatch.ReportHookError(seq.Owner, "timed sequence", e);
                seq.Running = false;
                return;
            }

            if (!moved)
            {
                seq.Stack.Pop();
                continue;
            }

            switch (top.Current)
            {
                case null:
                    seq.ResumeFrame = clock.FrameCount + 1;
                    return;
                case Wait w:
                    w.Begin(seq, clock);
                    seq.ResumeFrame = clock.FrameCount + 1;
                    return;
                case IEnumerator nested:
                    seq.Stack.Push(nested);
                    continue;
                case Sequence other:
                    seq.WaitingFor = other;
                    seq.ResumeFrame = clock.FrameCount + 1;
                    return;
                default:
                    // A yielded value of another type waits one frame, just as null does.
                    seq.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }

        seq.Running = false;
    }
}
