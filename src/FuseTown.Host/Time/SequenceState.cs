using System.Collections;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Time;

/// <summary>
/// One running sequence: its stack of routines and what it waits for. The runner keeps these in a
/// pool; a yielded wait's figures are copied in here, so the wait object itself goes back at once.
/// </summary>
internal sealed class SequenceState
{
    public Component Owner { get; private set; } = null!;

    public bool Running { get; set; }

    /// <summary>Counts the sequences this slot has held; a handle from an earlier one no longer matches.</summary>
    public int Generation { get; private set; }

    public Stack<IEnumerator> Stack { get; } = new();

    public long ResumeFrame { get; set; }

    public Sequence WaitingFor { get; set; }

    public WaitKind Waiting { get; set; }

    /// <summary>The clock reading a seconds wait ends at (game or real time, as <see cref="Waiting"/> says).</summary>
    public double WaitEnd { get; set; }

    public Func<bool>? Condition { get; set; }

    public void Begin(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Running = true;
        Stack.Push(routine);
    }

    /// <summary>Empties the slot for the pool; handles to the sequence it held read as stopped.</summary>
    public void Clear()
    {
        Generation++;
        Running = false;
        Owner = null!;
        Stack.Clear();
        ResumeFrame = 0;
        WaitingFor = default;
        Waiting = WaitKind.None;
        WaitEnd = 0;
        Condition = null;
    }

    // A small tolerance so waits that add up in float land on the frame people expect.
    public bool WaitDone(Clock clock) => Waiting switch
    {
        WaitKind.GameSeconds => clock.Time >= WaitEnd - 1e-7,
        WaitKind.RealSeconds => clock.RealTime >= WaitEnd - 1e-7,
        WaitKind.Until => Condition!(),
        WaitKind.While => !Condition!(),
        _ => true,
    };
}
