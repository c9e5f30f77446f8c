/*
 * Turns each state hash into a delta against the values last written. Write gets the entries from
 * StateHasher, lets IdOf emit Name records for new names, then emits one Hash record with the
 * frame, a count and id/value pairs. _names and _written carry over between calls, so one instance
 * must serve one record stream from its start.
 */
using FuseTown.Host.Objects;

namespace FuseTown.Host.Replay;

/// <summary>
/// Writes the state hash as records: each entry's name once before its first use, then per hash only the
/// entries that changed since the last one (0 for an entry that went away).
/// </summary>
internal sealed class HashRecordWriter
{
    private readonly StateHasher _hasher = new();
    private readonly List<(string Name, uint Value, string? Note)> _entries = [];
    private readonly Dictionary<string, int> _names = new(StringComparer.Ordinal);
    private readonly Dictionary<int, uint> _written = [];
    private readonly List<int> _gone = [];

    public void Write(GameHost host, ByteWriter records, long frame)
    {
        _hasher.Compute(host, _entries);
        _gone.Clear();
        // Starts with every id written so far; those still present are struck out below, leaving
        // the vanished ones.
        foreach (var id in _written.Keys)
        {
            _gone.Add(id);
        }

        // The count precedes the pairs, so changes are counted first; this pass also gets Name
        // records out before the Hash record opens.
        int changed = 0;
        foreach (var (name, value, _) in _entries)
        {
            int id = IdOf(name, records);
            _gone.Remove(id);
            if (!_written.TryGetValue(id, out var old) || old != value)
            {
                changed++;
            }
        }

        records.Byte((byte)ReplayRecord.Hash);
        records.VarUInt((ulong)frame);
        records.VarUInt((ulong)(changed + _gone.Count));
        foreach (var (name, value, _) in _entries)
        {
            int id = _names[name];
            if (!_written.TryGetValue(id, out var old) || old != value)
            {
                records.VarUInt((ulong)id);
                records.VarUInt(value);
                _written[id] = value;
            }
        }

        foreach (int id in _gone)
        {
            records.VarUInt((ulong)id);
            records.VarUInt(0);
            // Once forgotten here, an entry that returns is written again, under its old id.
            _written.Remove(id);
        }
    }

    private int IdOf(string name, ByteWriter records)
    {
        if (!_names.TryGetValue(name, out int id))
        {
            id = _names.Count;
            _names[name] = id;
            records.Byte((byte)ReplayRecord.Name);
            records.VarUInt((ulong)id);
            records.String(name);
        }

        return id;
    }
}
