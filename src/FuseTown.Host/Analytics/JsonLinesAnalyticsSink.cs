using System.Text;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Analytics;

/// <summary>Appends each event as one JSON line to a file, opened on the first event.</summary>
public sealed class JsonLinesAnalyticsSink : IAnalyticsSink, IDisposable
{
    private readonly object _gate = new();
    private FileStream? _stream;
    private bool _failing;

    public JsonLinesAnalyticsSink(string filePath)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(filePath);
        FilePath = Path.GetFullPath(filePath);
    }

    public string FilePath { get; }

    public void Write(AnalyticsEvent analyticsEvent)
    {
        ArgumentNullException.ThrowIfNull(analyticsEvent);
        var line = Encoding.UTF8.GetBytes(analyticsEvent.ToJsonLine() + "\n");
        lock (_gate)
        {
            try
            {
                var stream = _stream ??= Open();
                stream.Write(line);
                stream.Flush();
                _failing = false;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                // One warning per run of failures; the next event tries again with a fresh file handle.
                if (!_failing)
                {
                    Log.Warning($"Analytics: could not write to {FilePath}: {e.Message}");
                }

                _failing = true;
                _stream?.Dispose();
                _stream = null;
            }
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
        }
    }

    private FileStream Open()
    {
        Directory.CreateDirectory(Path.GetDirectoryName(FilePath)!);
        var stream = new FileStream(FilePath, FileMode.OpenOrCreate, FileAccess.ReadWrite, FileShare.Read);
        try
        {
            // A run that died mid-line leaves the file without its last line break:
            // start on a fresh line so that torn line does not swallow the next event.
            if (stream.Length > 0)
            {
                stream.Seek(-1, SeekOrigin.End);
                bool endsWithBreak = stream.ReadByte() == '\n';
                stream.Seek(0, SeekOrigin.End);
                if (!endsWithBreak)
                {
                    stream.WriteByte((byte)'\n');
                }
            }

            return stream;
        }
        catch
        {
            stream.Dispose();
            throw;
        }
    }
}
