using System.Globalization;
using System.Text;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Analytics;

/// <summary>
/// Appends each event as one JSON line to a file, opened on the first event. An event that cannot be
/// written (a full disk, a vanished folder) stays queued, up to <see cref="DefaultMaxPending"/> of them,
/// and goes out with the next event or at Dispose once the file takes it again; the bytes of a write that
/// failed half-way are cut off, so no torn line stays behind. The file is rotated by size
/// (events.jsonl.1 is the newest old one), so it cannot grow for ever.
/// </summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    public const int DefaultMaxPending = 10_000;
    public const long DefaultMaxFileBytes = 8L * 1024 * 1024;
    public const int DefaultKeptFiles = 2;

    private readonly object _gate = new();
    private readonly Queue<byte[]> _pending = new();
    private readonly Func<string, Stream> _open;
    private readonly int _maxPending;
    private readonly long _maxFileBytes;
    private readonly int _keptFiles;
    private Stream? _stream;
    private bool _failing;
    private long _dropped;

    public JsonLinesAnalyticsSink(string filePath)
        : this(filePath, null, DefaultMaxPending, DefaultMaxFileBytes, DefaultKeptFiles)
    {
    }

    /// <param name="open">Opens the file for reading and writing (tests hand in a stream that fails).</param>
    internal JsonLinesAnalyticsSink(string filePath, Func<string, Stream>? open, int maxPending, long maxFileBytes, int keptFiles)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
        _open = open ?? OpenFile;
        _maxPending = Math.Max(1, maxPending);
        _maxFileBytes = Math.Max(1024, maxFileBytes);
        _keptFiles = Math.Clamp(keptFiles, 0, 20);
    }

    public string FilePath { get; }

    /// <summary>Events accepted but not yet in the file.</summary>
    public int Pending
    {
        get
        {
            lock (_gate)
            {
                return _pending.Count;
            }
        }
    }

    public void Write(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        var line = Encoding.UTF8.GetBytes(analyticsEvent.ToJsonLine() + "\n");
        lock (_gate)
        {
            if (_pending.Count >= _maxPending)
            {
                // Only while the file refuses everything: keep the newest, count what goes.
                _pending.Dequeue();
                if (_dropped++ == 0)
                {
                    Log.Warning($"Analytics: {_maxPending} events are waiting for {FilePath}; the oldest are being dropped.");
                }
            }

            _pending.Enqueue(line);
            Drain();
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            Drain();
            if (_pending.Count > 0)
            {
                Log.Warning($"Analytics: {_pending.Count} events could not be written to {FilePath} and are lost.");
                _pending.Clear();
            }

            CloseStream();
        }
    }

    // Caller holds _gate.
    private void Drain()
    {
        while (_pending.Count > 0)
        {
            var line = _pending.Peek();
            long start = -1;
            try
            {
                _stream ??= OpenRepaired();
                if (_stream.Length > 0 && _stream.Length + line.Length > _maxFileBytes)
                {
                    Rotate();
                    _stream = OpenRepaired();
                }

                start = _stream.Length;
                _stream.Seek(0, SeekOrigin.End);
                _stream.Write(line);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                Failed(e, start);
                return;
            }

            _pending.Dequeue();
            if (_failing)
            {
                _failing = false;
                Log.Info($"Analytics: {FilePath} takes events again" + (_dropped > 0 ? string.Create(CultureInfo.InvariantCulture, $"; {_dropped} were dropped meanwhile.") : "."));
                _dropped = 0;
            }
        }
    }

    private void Failed(Exception e, long start)
    {
        // One warning per run of failures; the events wait and the next write tries with a fresh handle.
        if (!_failing)
        {
            Log.Warning($"Analytics: could not write to {FilePath}: {e.Message}; the events wait and are written once it works again.");
        }

        _failing = true;
        if (_stream is not null && start >= 0)
        {
            try
            {
                // Cut off what got out of a half-written line.
                _stream.SetLength(start);
            }
            catch (Exception cut) when (cut is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                // The next open cuts it instead.
            }
        }

        CloseStream();
    }

    private void CloseStream()
    {
        var stream = _stream;
        _stream = null;
        try
        {
            stream?.Dispose();
        }
#pragma warning disable CA1031 // a stream that fails again on close is dropped all the same
        catch (Exception)
#pragma warning restore CA1031
        {
        }
    }

    /// <summary>Opens the file and cuts off a torn last line (a run that died mid-write) so it never swallows the next event.</summary>
    private Stream OpenRepaired()
    {
        var directory = Path.GetDirectoryName(FilePath)!;
        Directory.CreateDirectory(directory);
        var stream = _open(FilePath);
        try
        {
            long length = stream.Length;
            if (length > 0)
            {
                long keep = LastLineEnd(stream, length);
                if (keep < length)
                {
                    stream.SetLength(keep);
                    Log.Warning($"Analytics: {FilePath} ended in a torn line ({length - keep} bytes); it was cut off.");
                }
            }

            stream.Seek(0, SeekOrigin.End);
            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }

    // The length up to and with the last line break; 0 when there is none.
    private static long LastLineEnd(Stream stream, long length)
    {
        var buffer = new byte[4096];
        long end = length;
        while (end > 0)
        {
            int n = (int)Math.Min(buffer.Length, end);
            stream.Seek(end - n, SeekOrigin.Begin);
            stream.ReadExactly(buffer, 0, n);
            int at = Array.LastIndexOf(buffer, (byte)'\n', n - 1, n);
            if (at >= 0)
            {
                return end - n + at + 1;
            }

            end -= n;
        }

        return 0;
    }

    // events.jsonl -> events.jsonl.1 -> ...; only lines already written move, and the oldest file goes.
    private void Rotate()
    {
        CloseStream();
        if (_keptFiles == 0)
        {
            File.Delete(FilePath);
            return;
        }

        File.Delete(Numbered(_keptFiles));
        for (int n = _keptFiles - 1; n >= 1; n--)
        {
            if (File.Exists(Numbered(n)))
            {
                File.Move(Numbered(n), Numbered(n + 1));
            }
        }

        File.Move(FilePath, Numbered(1));
    }

    private string Numbered(int n) => FilePath + "." + n.ToString(CultureInfo.InvariantCulture);

    private static FileStream OpenFile(string path) =>
        new(path, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read, bufferSize: 0);
}
