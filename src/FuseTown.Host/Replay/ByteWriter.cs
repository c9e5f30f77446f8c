/*
 * Appends values at Length in an array that Ensure enlarges before a write, and offers the filled
 * part as Written. VarInt, FloatStep and String are built on VarUInt, and ByteReader decodes the
 * results in the same order.
 */
using System.Buffers.Binary;
using System.Text;

namespace FuseTown.Host.Replay;

/// <summary>A growing byte buffer with the replay's small encodings: varints, zigzag, raw floats and strings.</summary>
public sealed class ByteWriter
{
    private byte[] _buffer;

    public ByteWriter(int capacity = 4096) => _buffer = new byte[Math.Max(16, capacity)];

    public int Length { get; private set; }

    /// <summary>
    /// A view of the buffer, not a copy, so take what is needed before writing or clearing again.
    /// </summary>
    public ReadOnlySpan<byte> Written => _buffer.AsSpan(0, Length);

    public void Byte(byte b)
    {
        Ensure(1);
        _buffer[Length++] = b;
    }

    public void VarUInt(ulong v)
    {
        // A 64-bit value takes at most ten groups of seven bits.
        Ensure(10);
        while (v >= 0x80)
        {
            _buffer[Length++] = (byte)(v | 0x80);
            v >>= 7;
        }

        _buffer[Length++] = (byte)v;
    }

    /// <summary>
    /// Zigzag keeps small negatives short: -1 becomes 1 and 1 becomes 2.
    /// </summary>
    public void VarInt(long v) => VarUInt((ulong)((v << 1) ^ (v >> 63)));

    public void Float(float f)
    {
        Ensure(4);
        BinaryPrimitives.WriteSingleLittleEndian(_buffer.AsSpan(Length), f);
        Length += 4;
    }

    /// <summary>A float next to the one before it: a whole step as a small number, anything else as its four bytes.</summary>
    public void FloatStep(float previous, float value)
    {
        float step = value - previous;
        // Adding the step must give back the value, since the reader does just that; NaN fails
        // these tests and goes raw. A step of 3 gives tag 6; step tags are even, which leaves 1
        // free to announce raw bytes.
        if (MathF.Abs(step) < 1e6f && step == MathF.Round(step) && previous + step == value)
        {
            VarInt((long)step << 1);
            return;
        }

        VarInt(1);
        Float(value);
    }

    public void String(string s)
    {
        int n = Encoding.UTF8.GetByteCount(s);
        VarUInt((ulong)n);
        Ensure(n);
        Encoding.UTF8.GetBytes(s, _buffer.AsSpan(Length));
        Length += n;
    }

    public void Bytes(ReadOnlySpan<byte> bytes)
    {
        Ensure(bytes.Length);
        bytes.CopyTo(_buffer.AsSpan(Length));
        Length += bytes.Length;
    }

    public void Clear() => Length = 0;

    private void Ensure(int more)
    {
        if (Length + more > _buffer.Length)
        {
            Array.Resize(ref _buffer, Math.Max(_buffer.Length * 2, Length + more));
        }
    }
}
