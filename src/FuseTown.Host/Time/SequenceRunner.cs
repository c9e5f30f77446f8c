using System.Collections;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Time;

/// <summary>A running timed sequence; stops with its owner's object being switched off or destroyed.</summary>
public sealed class Sequence
{
    internal Sequence(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Stack.Push(routine);
    }

    public Component Owner { get; }

    public bool IsRunning { get; internal set; } = true;

    internal Stack<IEnumerator> Stack { get; } = new();

    internal Wait? Waiting { get; set; }

    internal Sequence? WaitingFor { get; set; }

    internal long ResumeFrame { get; set; }
}

internal sealed class SequenceRunner
{
    private readonly GameHost _host;
    private readonly List<Sequence> _running = [];
    private readonly List<Sequence> _added = [];

    public SequenceRunner(GameHost host) => _host = host;

    public int Count => _running.Count + _added.Count;

    public Sequence Start(Component owner, IEnumerator routine)
    {
        ArgumentNullException.ThrowIfNull(routine);
        var seq = new Sequence(owner, routine);
        if (!owner.SceneObject.ActiveInHierarchy)
        {
            Log.Warning($"Timed sequence not started: \"{owner.SceneObject.Path}\" is inactive ({owner.GetType().Name}).");
            seq.IsRunning = false;
            return seq;
        }

        // Runs to its first wait at once.
        Step(seq);
        if (seq.IsRunning)
        {
            _added.Add(seq);
        }

        return seq;
    }

    public void Stop(Sequence seq) => seq.IsRunning = false;

    public void StopAll(Component owner)
    {
        foreach (var s in _running)
        {
            if (s.Owner == owner)
            {
                s.IsRunning = false;
            }
        }

        foreach (var s in _added)
        {
            if (s.Owner == owner)
            {
                s.IsRunning = false;
            }
        }
    }

    public void StopAllOn(SceneObject obj)
    {
        foreach (var s in _running)
        {
            if (s.Owner.SceneObject == obj)
            {
                s.IsRunning = false;
            }
        }

        foreach (var s in _added)
        {
            if (s.Owner.SceneObject == obj)
            {
                s.IsRunning = false;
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
            if (!seq.IsRunning)
            {
                continue;
            }

            if (!seq.Owner.IsAlive || !seq.Owner.SceneObject.ActiveInHierarchy)
            {
                seq.IsRunning = false;
                continue;
            }

            if (seq.ResumeFrame > clock.FrameCount)
            {
                continue;
            }

            if (seq.WaitingFor != null)
            {
                if (seq.WaitingFor.IsRunning)
                {
                    continue;
                }

                seq.WaitingFor = null;
            }

            if (seq.Waiting != null)
            {
                bool done;
                try
                {
                    done = seq.Waiting.Done(clock);
                }
#pragma warning disable CA1031 // a failing condition ends only its own sequence
                catch (Exception e)
#pragma warning restore CA1031
                {
                    GameHost.ReportHookError(seq.Owner, "timed sequence", e);
                    seq.IsRunning = false;
                    continue;
                }

                if (!done)
                {
                    continue;
                }

                seq.Waiting = null;
            }

            Step(seq);
        }

        _running.RemoveAll(static s => !s.IsRunning);
    }

    private void Step(Sequence seq)
    {
        var clock = _host.Clock;
        while (seq.IsRunning && seq.Stack.Count > 0)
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
                GameHost.ReportHookError(seq.Owner, "timed sequence", e);
                seq.IsRunning = false;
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
                    w.Begin(clock);
                    seq.Waiting = w;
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
                    seq.ResumeFrame = clock.FrameCount + 1;
                    return;
            }
        }

        seq.IsRunning = false;
    }
}
