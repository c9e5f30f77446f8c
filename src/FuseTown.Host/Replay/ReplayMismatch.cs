using System.Globalization;
using System.Text;

namespace FuseTown.Host.Replay;

/// <summary>The first hash that differs: the frame, the last frame that still matched, and the entries that differ.</summary>
public sealed class ReplayMismatch(long frame, long lastMatched, IReadOnlyList<ReplayDifference> differences)
{
    public long Frame { get; } = frame;

    public long LastMatched { get; } = lastMatched;

    /// <summary>Moving objects first (by path), then the game's entries, then the whole world.</summary>
    public IReadOnlyList<ReplayDifference> Differences { get; } = differences;

    public string Describe()
    {
        var b = new StringBuilder();
        b.Append(CultureInfo.InvariantCulture, $"the replay differs from the recording at frame {Frame}");
        b.Append(LastMatched > 0
            ? string.Create(CultureInfo.InvariantCulture, $" (frame {LastMatched} still matched)")
            : " (the first hash)");
        b.Append(": ");
        for (int i = 0; i < Differences.Count; i++)
        {
            var d = Differences[i];
            b.Append(i == 0 ? string.Empty : "; ").Append(d.Name);
            if (d.Replayed == 0)
            {
                b.Append(" is gone");
            }
            else if (d.Recorded == 0)
            {
                b.Append(" was not in the recording");
            }
            else if (d.Note != null)
            {
                b.Append(" (").Append(d.Note).Append(')');
            }
        }

        return b.ToString();
    }
}
