namespace FuseTown.Report;

/// <summary>
/// The sequence numbers seen for one install, kept as runs (first, last): records arrive mostly in order,
/// so millions of them take a handful of runs, not a set entry each.
/// </summary>
internal sealed class SeqSet
{
    private readonly List<(long First, long Last)> _runs = [];

    /// <summary>False when the number was already there.</summary>
    public bool Add(long seq)
    {
        if (_runs.Count > 0)
        {
            var last = _runs[^1];
            if (seq == last.Last + 1)
            {
                _runs[^1] = (last.First, seq);
                return true;
            }

            if (seq > last.Last + 1)
            {
                _runs.Add((seq, seq));
                return true;
            }
        }
        else
        {
            _runs.Add((seq, seq));
            return true;
        }

        // Out of order: find the run at or before it.
        int lo = 0;
        int hi = _runs.Count - 1;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            if (_runs[mid].First <= seq)
            {
                lo = mid + 1;
            }
            else
            {
                hi = mid - 1;
            }
        }

        int at = hi;
        if (at >= 0 && seq <= _runs[at].Last)
        {
            return false;
        }

        bool joinsBefore = at >= 0 && _runs[at].Last + 1 == seq;
        bool joinsAfter = at + 1 < _runs.Count && _runs[at + 1].First - 1 == seq;
        if (joinsBefore && joinsAfter)
        {
            _runs[at] = (_runs[at].First, _runs[at + 1].Last);
            _runs.RemoveAt(at + 1);
        }
        else if (joinsBefore)
        {
            _runs[at] = (_runs[at].First, seq);
        }
        else if (joinsAfter)
        {
            _runs[at + 1] = (seq, _runs[at + 1].Last);
        }
        else
        {
            _runs.Insert(at + 1, (seq, seq));
        }

        return true;
    }
}
