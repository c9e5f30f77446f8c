/*
 * Folds values into one running 64-bit hash: begin with Start, call the Add overloads in a fixed
 * order, then read Value or Folded. Adding changes the struct in place, so a copy carries on
 * separately.
 */
namespace FuseTown.Host.Replay;

/// <summary>FNV-1a over the exact bits of what is added: equal only for bit-equal states.</summary>
public struct StateHash
{
    private const ulong Prime = 1099511628211UL;
    private ulong _value;

    /// <summary>
    /// A default instance holds zero, and zero bytes added to it would leave it at zero.
    /// </summary>
    public static StateHash Start() => new() { _value = 14695981039346656037UL };

    public readonly ulong Value => _value;

    /// <summary>The 64 bits folded to the 32 a hash record stores.</summary>
    public readonly uint Folded => (uint)(_value ^ (_value >> 32));

    public void Add(ulong v)
    {
        for (int i = 0; i < 8; i++)
        {
            _value = (_value ^ (v & 0xFF)) * Prime;
            v >>= 8;
        }
    }

    /// <summary>
    /// Goes through uint, so -1 adds 0xFFFFFFFF without sign extension, unlike the long overload.
    /// </summary>
    public void Add(int v) => Add((ulong)(uint)v);

    public void Add(long v) => Add((ulong)v);

    public void Add(bool v) => Add(v ? 1UL : 0UL);

    public void Add(float v) => Add((ulong)BitConverter.SingleToUInt32Bits(v));

    public void Add(double v) => Add(BitConverter.DoubleToUInt64Bits(v));

    public void Add(System.Numerics.Vector3 v)
    {
        Add(v.X);
        Add(v.Y);
        Add(v.Z);
    }

    public void Add(System.Numerics.Quaternion q)
    {
        Add(q.X);
        Add(q.Y);
        Add(q.Z);
        Add(q.W);
    }

    public void Add(string? s)
    {
        if (s == null)
        {
            // No length is -1, so null and the empty string add different values.
            Add(-1);
            return;
        }

        // The length marks the boundary: "ab" then "c" adds a different sequence from "a" then
        // "bc".
        Add(s.Length);
        foreach (char c in s)
        {
            _value = (_value ^ c) * Prime;
        }
    }
}
