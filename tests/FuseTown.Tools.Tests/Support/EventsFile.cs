/*
 * Stands in for the game's writer: tests append records to events.jsonl in a data folder of their
 * own, and an uploader reads that path while keeping its place at PositionPath.
 */
using System.Text;

namespace FuseTown.Tools.Tests.Support;

/// <summary>One simulated install's data folder: appends records to its events file as the game does.</summary>
internal sealed class EventsFile
{
    private readonly object _gate = new();
    /// <summary>
    /// Sequence number of the next record, so also the count Append has made: after Append(3) it is
    /// 3 and the records hold 0 to 2. AppendRaw leaves it alone.
    /// </summary>
    private long _next;

    public EventsFile(string dataDir)
    {
        DataDir = dataDir;
        Directory.CreateDirectory(Path.Combine(dataDir, "analytics"));
    }

    public Guid Install { get; } = Guid.NewGuid();

    public string DataDir { get; }

    public string FilePath => Path.Combine(DataDir, "analytics", "events.jsonl");

    public string PositionPath => Path.Combine(DataDir, "analytics", "upload-position.json");

    public long Written => Interlocked.Read(ref _next);

    public void Append(int count, string name = "Main Menu")
    {
        lock (_gate)
        {
            var text = new StringBuilder();
            for (int i = 0; i < count; i++)
            {
                text.Append(Records.Design(Install, _next++, name).ToJsonString()).Append('\n');
            }

            File.AppendAllText(FilePath, text.ToString());
        }
    }

    public void AppendRaw(string line)
    {
        // Shares Append's lock so two writes never interleave; the caller supplies any newline,
        // which allows a torn line.
        lock (_gate)
        {
            File.AppendAllText(FilePath, line);
        }
    }
}
