/*
 * Holds one frame of keyboard, mouse and gamepad input and turns it into a small change record and
 * back. WriteChange compares the frame with the one before and writes a bit mask, then only the
 * parts whose bits are set. ReadChange tests the same bits in the same order on a snapshot that
 * still holds the previous frame, so records must be read in sequence, from the state the writer
 * started with. The gamepad nests a second mask inside the record. A new field needs a place in
 * CopyFrom, the writer and the reader.
 */
using System.Numerics;
using FuseTown.Host.Replay;

namespace FuseTown.Host.Input;

/// <summary>
/// Everything one frame's <see cref="InputState"/> holds once the input service has read the devices:
/// what a replay stores per frame (as the change from the frame before) and puts back on playback.
/// </summary>
public sealed class InputSnapshot
{
    /// <summary>
    /// One slot per member of Key. Indexing by a key's value fits only while those values run from
    /// 0 without gaps, and since records store the slot numbers, reordering Key changes what a
    /// stored record means.
    /// </summary>
    internal static readonly int KeyCount = Enum.GetValues<Key>().Length;
    /// <summary>
    /// Must equal the button count in GamepadState, whose SaveTo and LoadFrom copy whole arrays to
    /// and from these; CopyTo throws when the destination is shorter.
    /// </summary>
    internal const int PadButtons = 12;

    internal readonly bool[] Down = new bool[KeyCount];
    internal readonly bool[] Pressed = new bool[KeyCount];
    internal readonly bool[] Released = new bool[KeyCount];
    internal readonly bool[] MouseDown = new bool[InputState.ButtonCount];
    internal readonly bool[] MousePressed = new bool[InputState.ButtonCount];
    internal readonly bool[] MouseReleased = new bool[InputState.ButtonCount];
    internal readonly bool[] PadDown = new bool[PadButtons];
    internal readonly bool[] PadPressed = new bool[PadButtons];
    internal readonly bool[] PadReleased = new bool[PadButtons];
    internal string Typed = string.Empty;
    internal Vector2 Mouse;
    internal Vector2 FrameStartMouse;
    internal float Wheel;
    /// <summary>
    /// A new snapshot starts in pointer mode, so a first record written against a new snapshot
    /// mentions the mode only when it is off.
    /// </summary>
    internal bool PointerMode = true;
    internal bool PadConnected;
    internal string PadName = string.Empty;
    internal Vector2 LeftStick;
    internal Vector2 RightStick;
    internal float LeftTrigger;
    internal float RightTrigger;

    /// <summary>
    /// These bits are part of the stored record, so each needs its own power of two and a fixed
    /// meaning. A key going down while the mouse moves gives 1 + 2 + 16 = 19.
    /// </summary>
    private const int KeyToggles = 1;
    private const int KeyPresses = 2;
    private const int KeyReleases = 4;
    private const int Buttons = 8;
    private const int MouseMoved = 16;
    private const int MouseWarped = 32;
    private const int WheelMoved = 64;
    private const int TypedText = 128;
    private const int Mode = 256;
    private const int Pad = 512;

    /// <summary>
    /// Copies array contents rather than references, so the copy can serve as the frame before
    /// while the source is refilled for the next one.
    /// </summary>
    public void CopyFrom(InputSnapshot o)
    {
        ArgumentNullException.ThrowIfNull(o);
        o.Down.CopyTo(Down, 0);
        o.Pressed.CopyTo(Pressed, 0);
        o.Released.CopyTo(Released, 0);
        o.MouseDown.CopyTo(MouseDown, 0);
        o.MousePressed.CopyTo(MousePressed, 0);
        o.MouseReleased.CopyTo(MouseReleased, 0);
        o.PadDown.CopyTo(PadDown, 0);
        o.PadPressed.CopyTo(PadPressed, 0);
        o.PadReleased.CopyTo(PadReleased, 0);
        Typed = o.Typed;
        Mouse = o.Mouse;
        FrameStartMouse = o.FrameStartMouse;
        Wheel = o.Wheel;
        PointerMode = o.PointerMode;
        PadConnected = o.PadConnected;
        PadName = o.PadName;
        LeftStick = o.LeftStick;
        RightStick = o.RightStick;
        LeftTrigger = o.LeftTrigger;
        RightTrigger = o.RightTrigger;
    }

    /// <summary>Writes what changed since <paramref name="before"/>; nothing but a zero when nothing did.</summary>
    public void WriteChange(InputSnapshot before, ByteWriter w)
    {
        ArgumentNullException.ThrowIfNull(before);
        ArgumentNullException.ThrowIfNull(w);
        int mask = 0;
        // Held keys and edges are recorded apart because neither yields the other: a key tapped
        // within one frame leaves Down unchanged but sets both Pressed and Released, giving mask 2
        // + 4 = 6.
        if (!Down.AsSpan().SequenceEqual(before.Down))
        {
            mask |= KeyToggles;
        }

        // Tested against empty, not against the frame before: the reader clears edges at each
        // record, so a key pressed in two frames running has to be written twice.
        if (Array.IndexOf(Pressed, true) >= 0)
        {
            mask |= KeyPresses;
        }

        if (Array.IndexOf(Released, true) >= 0)
        {
            mask |= KeyReleases;
        }

        int buttons = ButtonBits();
        if (buttons != before.ButtonBits())
        {
            mask |= Buttons;
        }

        if (Mouse != before.Mouse)
        {
            mask |= MouseMoved;
        }

        // A frame's motion starts where the last frame left the pointer, unless it was warped.
        if (FrameStartMouse != before.Mouse)
        {
            mask |= MouseWarped;
        }

        // Wheel is motion within this frame and the reader resets it to 0, so an equal turn in the
        // next frame is written again.
        if (Wheel != 0)
        {
            mask |= WheelMoved;
        }

        if (Typed.Length > 0)
        {
            mask |= TypedText;
        }

        if (PointerMode != before.PointerMode)
        {
            mask |= Mode;
        }

        int pad = PadChange(before);
        if (pad != 0)
        {
            mask |= Pad;
        }

        // The mask goes first because the reader learns from it which parts follow; nothing else
        // marks where a part begins.
        w.VarUInt((ulong)mask);
        if ((mask & KeyToggles) != 0)
        {
            WriteToggles(Down, before.Down, w);
        }

        if ((mask & KeyPresses) != 0)
        {
            WriteSet(Pressed, w);
        }

        if ((mask & KeyReleases) != 0)
        {
            WriteSet(Released, w);
        }

        if ((mask & Buttons) != 0)
        {
            w.VarUInt((ulong)buttons);
        }

        if ((mask & MouseMoved) != 0)
        {
            w.FloatStep(before.Mouse.X, Mouse.X);
            w.FloatStep(before.Mouse.Y, Mouse.Y);
        }

        if ((mask & MouseWarped) != 0)
        {
            // Stepped from this frame's Mouse, not the previous one, so the reader must have
            // restored Mouse already. With the pointer last at (100, 50), warped to (400, 300) and
            // moved to (405, 300), Mouse is stepped from 100 to 405 in X, then the start from 405
            // to 400.
            w.FloatStep(Mouse.X, FrameStartMouse.X);
            w.FloatStep(Mouse.Y, FrameStartMouse.Y);
        }

        if ((mask & WheelMoved) != 0)
        {
            w.Float(Wheel);
        }

        if ((mask & TypedText) != 0)
        {
            w.String(Typed);
        }

        if ((mask & Mode) != 0)
        {
            w.Byte(PointerMode ? (byte)1 : (byte)0);
        }

        if ((mask & Pad) != 0)
        {
            WritePad(pad, before, w);
        }
    }

    /// <summary>Reads one frame's change onto the snapshot, which holds the frame before.</summary>
    public void ReadChange(ByteReader r)
    {
        ArgumentNullException.ThrowIfNull(r);
        // Kept because Mouse is overwritten below, while the frame's starting point still needs
        // the old position.
        var prevMouse = Mouse;
        int mask = (int)r.VarUInt();

        // Edges and typing belong to one frame only.
        Array.Clear(Pressed);
        Array.Clear(Released);
        Array.Clear(PadPressed);
        Array.Clear(PadReleased);
        Typed = string.Empty;
        Wheel = 0;
        if ((mask & KeyToggles) != 0)
        {
            ReadToggles(Down, r);
        }

        if ((mask & KeyPresses) != 0)
        {
            ReadSet(Pressed, r);
        }

        if ((mask & KeyReleases) != 0)
        {
            ReadSet(Released, r);
        }

        int buttons = (mask & Buttons) != 0 ? (int)r.VarUInt() : ButtonBits() & 0b111;
        for (int i = 0; i < InputState.ButtonCount; i++)
        {
            MouseDown[i] = (buttons & (1 << i)) != 0;
            MousePressed[i] = (buttons & (1 << (i + 3))) != 0;
            MouseReleased[i] = (buttons & (1 << (i + 6))) != 0;
        }

        if ((mask & MouseMoved) != 0)
        {
            Mouse = new Vector2(r.FloatStep(prevMouse.X), r.FloatStep(prevMouse.Y));
        }

        // Without a warp, motion starts where the last frame ended, so this default costs no bytes
        // in the record.
        FrameStartMouse = prevMouse;
        if ((mask & MouseWarped) != 0)
        {
            FrameStartMouse = new Vector2(r.FloatStep(Mouse.X), r.FloatStep(Mouse.Y));
        }

        if ((mask & WheelMoved) != 0)
        {
            Wheel = r.Float();
        }

        if ((mask & TypedText) != 0)
        {
            Typed = r.String();
        }

        if ((mask & Mode) != 0)
        {
            PointerMode = r.Byte() != 0;
        }

        if ((mask & Pad) != 0)
        {
            ReadPad(r);
        }
    }

    /// <summary>
    /// Packs three bits per group: held in bits 0 to 2, pressed in 3 to 5, released in 6 to 8.
    /// Button 1 newly pressed and held gives 2 + 16 = 18. The groups stay apart only while
    /// ButtonCount is at most 3.
    /// </summary>
    private int ButtonBits()
    {
        int bits = 0;
        for (int i = 0; i < InputState.ButtonCount; i++)
        {
            bits |= (MouseDown[i] ? 1 : 0) << i;
            bits |= (MousePressed[i] ? 1 : 0) << (i + 3);
            bits |= (MouseReleased[i] ? 1 : 0) << (i + 6);
        }

        return bits;
    }

    /// <summary>
    /// Bits of the inner gamepad mask, separate from the outer ones, so equal values do not clash.
    /// </summary>
    private const int PadPlug = 1;
    private const int PadToggles = 2;
    private const int PadPresses = 4;
    private const int PadReleases = 8;
    private const int PadAxes = 16;

    /// <summary>
    /// Returns 0 when the gamepad adds nothing, in which case the outer Pad bit stays clear and the
    /// inner mask is not written at all.
    /// </summary>
    private int PadChange(InputSnapshot before)
    {
        int m = 0;
        if (PadConnected != before.PadConnected || !string.Equals(PadName, before.PadName, StringComparison.Ordinal))
        {
            m |= PadPlug;
        }

        if (!PadDown.AsSpan().SequenceEqual(before.PadDown))
        {
            m |= PadToggles;
        }

        if (Array.IndexOf(PadPressed, true) >= 0)
        {
            m |= PadPresses;
        }

        if (Array.IndexOf(PadReleased, true) >= 0)
        {
            m |= PadReleases;
        }

        if (LeftStick != before.LeftStick || RightStick != before.RightStick || LeftTrigger != before.LeftTrigger || RightTrigger != before.RightTrigger)
        {
            m |= PadAxes;
        }

        return m;
    }

    private void WritePad(int m, InputSnapshot before, ByteWriter w)
    {
        w.VarUInt((ulong)m);
        if ((m & PadPlug) != 0)
        {
            w.Byte(PadConnected ? (byte)1 : (byte)0);
            w.String(PadName);
        }

        if ((m & PadToggles) != 0)
        {
            WriteToggles(PadDown, before.PadDown, w);
        }

        if ((m & PadPresses) != 0)
        {
            WriteSet(PadPressed, w);
        }

        if ((m & PadReleases) != 0)
        {
            WriteSet(PadReleased, w);
        }

        if ((m & PadAxes) != 0)
        {
            // One changed axis writes all six, as plain values rather than steps, so reading them
            // needs no earlier state.
            w.Float(LeftStick.X);
            w.Float(LeftStick.Y);
            w.Float(RightStick.X);
            w.Float(RightStick.Y);
            w.Float(LeftTrigger);
            w.Float(RightTrigger);
        }
    }

    private void ReadPad(ByteReader r)
    {
        int m = (int)r.VarUInt();
        if ((m & PadPlug) != 0)
        {
            PadConnected = r.Byte() != 0;
            PadName = r.String();
        }

        if ((m & PadToggles) != 0)
        {
            ReadToggles(PadDown, r);
        }

        if ((m & PadPresses) != 0)
        {
            ReadSet(PadPressed, r);
        }

        if ((m & PadReleases) != 0)
        {
            ReadSet(PadReleased, r);
        }

        if ((m & PadAxes) != 0)
        {
            // Arguments are evaluated left to right, so X is read before Y, as written.
            LeftStick = new Vector2(r.Float(), r.Float());
            RightStick = new Vector2(r.Float(), r.Float());
            LeftTrigger = r.Float();
            RightTrigger = r.Float();
        }
    }

    /// <summary>
    /// Writes how many slots differ, then their indexes in rising order. With slots 0 and 3 held
    /// before and 3 and 5 now, it writes 2, 0, 5.
    /// </summary>
    private static void WriteToggles(bool[] now, bool[] before, ByteWriter w)
    {
        int n = 0;
        for (int i = 0; i < now.Length; i++)
        {
            n += now[i] != before[i] ? 1 : 0;
        }

        w.VarUInt((ulong)n);
        for (int i = 0; i < now.Length; i++)
        {
            if (now[i] != before[i])
            {
                w.VarUInt((ulong)i);
            }
        }
    }

    private static void ReadToggles(bool[] values, ByteReader r)
    {
        int n = r.Count(values.Length, "changed keys");
        for (int k = 0; k < n; k++)
        {
            int i = r.Count(values.Length - 1, "a key");
            // Flipping works only on the previous frame's values, and each index must come once,
            // since a second flip would undo the first.
            values[i] = !values[i];
        }
    }

    private static void WriteSet(bool[] values, ByteWriter w)
    {
        int n = 0;
        foreach (bool v in values)
        {
            n += v ? 1 : 0;
        }

        w.VarUInt((ulong)n);
        for (int i = 0; i < values.Length; i++)
        {
            if (values[i])
            {
                w.VarUInt((ulong)i);
            }
        }
    }

    /// <summary>
    /// Only sets slots to true, so the caller must have cleared the array; ReadChange does that
    /// before any set is read.
    /// </summary>
    private static void ReadSet(bool[] values, ByteReader r)
    {
        int n = r.Count(values.Length, "keys");
        for (int k = 0; k < n; k++)
        {
            values[r.Count(values.Length - 1, "a key")] = true;
        }
    }
}
