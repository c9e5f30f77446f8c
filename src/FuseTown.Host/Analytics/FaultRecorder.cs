using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Analytics;

/// <summary>
/// Turns the host's error lines into "error" records, a few for each signature and a bounded number a
/// session so a fault in every frame cannot flood the file, and keeps the last log lines for a crash
/// record, which it writes to the events file before it returns, since the process is about to end.
/// </summary>
public sealed class FaultRecorder : ILogSink, IHostService, IDisposable
{
    public const int PerSignature = 3;
    public const int PerSession = 50;
    public const int KeptLines = 20;

    private readonly GameHost _host;
    private readonly AnalyticsService _analytics;
    private readonly object _gate = new();
    // The lines as they came, written out only for a crash: steady play logs lines every frame and must not allocate.
    private readonly Queue<LogLine> _last = new(KeptLines + 1);
    private readonly Dictionary<string, int> _seen = new(StringComparer.Ordinal);
    private int _written;
    private bool _crashed;

    public FaultRecorder(GameHost host, AnalyticsService analytics)
    {
        _host = host;
        _analytics = analytics;
        Log.AddSink(this);
    }

    /// <summary>Error records left out this session because of the limits.</summary>
    public int Suppressed { get; private set; }

    public void Write(LogLine line)
    {
        // Only this host's lines: tests run several hosts in one process.
        if (!ReferenceEquals(GameHost.Current, _host))
        {
            return;
        }

        FaultRecord? record = null;
        lock (_gate)
        {
            _last.Enqueue(line);
            if (_last.Count > KeptLines)
            {
                _last.Dequeue();
            }

            if (line.Level == LogLevel.Error && !_crashed)
            {
                string signature = ErrorSignature.Of(line.Message);
                int seen = _seen.GetValueOrDefault(signature);
                _seen[signature] = seen + 1;
                if (seen < PerSignature && _written < PerSession)
                {
                    _written++;
                    record = new FaultRecord("error", signature, What(line.Message), line.Message);
                }
                else
                {
                    Suppressed++;
                }
            }
        }

        if (record is not null && !_analytics.IsClosed)
        {
            _analytics.NewRecord(record);
        }
    }

    /// <summary>
    /// An exception nothing caught: a "crash" record with its signature and the last log lines, in the
    /// events file when this returns (it goes with the next start's upload).
    /// </summary>
    public void RecordCrash(Exception exception)
    {
        ArgumentNullException.ThrowIfNull(exception);
        string[] lines;
        lock (_gate)
        {
            if (_crashed)
            {
                return;
            }

            _crashed = true;
            lines = [.. _last.Select(l => l.ToString())];
        }

        string signature = ErrorSignature.Of(exception);
        var record = new FaultRecord("crash", signature, exception.GetType().Name, exception.Message + " | " + string.Join(" < ", ErrorSignature.Frames(exception).Take(4)), lines);
        _analytics.WriteNow(record);
    }

    public void Shutdown(GameHost host) => Dispose();

    public void Dispose() => Log.RemoveSink(this);

    // "[Ads] ..." names its part; a hook's error names its exception type.
    private static string What(string message)
    {
        int threw = message.IndexOf(" threw ", StringComparison.Ordinal);
        if (threw >= 0)
        {
            string rest = message[(threw + 7)..];
            int end = rest.IndexOfAny([':', ' ', '.']);
            return end > 0 ? rest[..end] : rest;
        }

        return message.StartsWith('[') && message.IndexOf(']', StringComparison.Ordinal) is > 1 and var close ? message[1..close] : "log";
    }
}
