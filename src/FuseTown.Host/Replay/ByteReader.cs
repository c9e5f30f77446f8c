/*
 * Decodes a byte array from front to back: each read starts at the cursor _at and moves it past
 * what it took, so calls must come in the order the values were written. The variable-length
 * numbers are built on VarUInt, which takes its bytes one at a time through Byte. Input that is
 * cut short or holds an oversized number ends in a ReplayFormatException.
 */
using System.Buffers.Binary;
using System.Text;

namespace FuseTown.Host.Replay;

/// <summary>Reads what <see cref="ByteWriter"/> wrote; a read past the end throws <see cref="ReplayFormatException"/>.</summary>
public sealed class ByteReader(byte[] data)
{
    private int _at;

    public bool AtEnd => _at >= data.Length;

    /// <summary>Bytes read so far.</summary>
    public int Position => _at;

    /// <summary>The bytes from <paramref name="from"/> to what has been read, unread or not.</summary>
    public ReadOnlySpan<byte> Since(int from) => data.AsSpan(from, _at - from);

    public byte Byte()
    {
        if (_at >= data.Length)
        {
            throw new ReplayFormatException("the replay ends in the middle of a record");
        }

        return data[_at++];
    }

    /// <summary>
    /// Joins seven bits a byte, lowest group first, until a byte below 0x80: AC 02 gives 0x2C + (2
    /// &lt;&lt; 7) = 300. Ten bytes without an end throw.
    /// </summary>
    public ulong VarUInt()
    {
        ulong v = 0;
        for (int shift = 0; shift < 64; shift += 7)
        {
            byte b = Byte();
            v |= (ulong)(b & 0x7F) << shift;
            if (b < 0x80)
            {
                return v;
            }
        }

        throw new ReplayFormatException("a number in the replay is too long");
    }

    /// <summary>
    /// Undoes the zigzag: 0, 1, 2, 3 become 0, -1, 1, -2.
    /// </summary>
    public long VarInt()
    {
        ulong u = VarUInt();
        return (long)(u >> 1) ^ -(long)(u & 1);
    }

    public int Count(int max, string what)
    {
        ulong n = VarUInt();
        // Compared as unsigned before the cast, so a huge number cannot turn into a negative int.
        if (n > (ulong)max)
        {
            throw new ReplayFormatException($"{what}: {n} is more than the {max} a replay can hold");
        }

        return (int)n;
    }

    public float Float()
    {
        if (_at + 4 > data.Length)
        {
            throw new ReplayFormatException("the replay ends in the middle of a number");
        }

        float f = BinaryPrimitives.ReadSingleLittleEndian(data.AsSpan(_at));
        _at += 4;
        return f;
    }

    /// <summary>
    /// Tag 1 means four raw bytes follow; otherwise the tag is the step doubled, so tag 6 after 10
    /// gives 13. The previous value must be the one the writer used.
    /// </summary>
    public float FloatStep(float previous)
    {
        long tag = VarInt();
        if (tag == 1)
        {
            return Float();
        }

        return previous + (tag >> 1);
    }

    public byte[] Slice(int n)
    {
        if (n < 0 || _at + n > data.Length)
        {
            throw new ReplayFormatException("the replay is cut short");
        }

        var part = data.AsSpan(_at, n).ToArray();
        _at += n;
        return part;
    }

    public string String()
    {
        int n = Count(16 * 1024 * 1024, "a text's length");
        if (_at + n > data.Length)
        {
            throw new ReplayFormatException("the replay ends in the middle of a text");
        }

        var s = Encoding.UTF8.GetString(data, _at, n);
        _at += n;
        return s;
    }
}
