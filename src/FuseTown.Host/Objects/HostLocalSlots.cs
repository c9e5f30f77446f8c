/*
 * Keeps one host's values in an array indexed by slot numbers that are handed out process-wide;
 * reads take no lock, writes do.
 */
namespace FuseTown.Host.Objects;

/// <summary>A host's <see cref="HostLocal{T}"/> values, by slot number.</summary>
internal sealed class HostLocalSlots
{
    private static int _slots;

    private readonly object _gate = new();
    private object?[] _values = [];

    public static int NewSlot() => Interlocked.Increment(ref _slots) - 1;

    public object? Get(int slot)
    {
        var values = Volatile.Read(ref _values);
        return slot < values.Length ? values[slot] : null;
    }

    public void Set(int slot, object? value)
    {
        lock (_gate)
        {
            if (slot >= _values.Length)
            {
                // Grows to at least double: from length 4, slot 4 gives 8 and slot 10 gives 11.
                // The array is filled before it is published, so a lock-free reader finds the
                // earlier values in either one.
                var grown = new object?[Math.Max(slot + 1, _values.Length * 2)];
                _values.CopyTo(grown, 0);
                Volatile.Write(ref _values, grown);
            }

            _values[slot] = value;
        }
    }
}
