using System.Collections.Concurrent;
using System.Globalization;

namespace FuseTown.Host.Diagnostics;

public enum LogLevel
{
    Info,
    Warning,
    Error,
}

/// <summary>One diagnostic line as the log wrote it.</summary>
public readonly record struct LogLine(LogLevel Level, string Message)
{
    public override string ToString() => $"[{Log.LevelName(Level)}] {Message}";
}

public interface ILogSink
{
    void Write(LogLine line);
}

/// <summary>
/// The diagnostic log. Callable from any thread; sinks decide where lines go
/// (stderr, the log file, a test's capture).
/// </summary>
public static class Log
{
    private static readonly object Gate = new();
    private static ILogSink[] _sinks = [];

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var line = new LogLine(level, message);
        var sinks = Volatile.Read(ref _sinks);
        foreach (var sink in sinks)
        {
            try
            {
                sink.Write(line);
            }
#pragma warning disable CA1031 // a broken sink must never take the game down
            catch (Exception)
#pragma warning restore CA1031
            {
            }
        }
    }

    public static void AddSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = [.. _sinks, sink];
        }
    }

    public static void RemoveSink(ILogSink sink)
    {
        lock (Gate)
        {
            _sinks = _sinks.Where(s => !ReferenceEquals(s, sink)).ToArray();
        }
    }

    internal static string LevelName(LogLevel level) => level switch
    {
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>Keeps lines in memory; tests read them.</summary>
public sealed class CaptureLogSink : ILogSink
{
    private readonly ConcurrentQueue<LogLine> _lines = new();

    public void Write(LogLine line) => _lines.Enqueue(line);

    public IReadOnlyList<LogLine> Lines => _lines.ToArray();

    public IEnumerable<string> Messages(LogLevel level) =>
        _lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string fragment) => _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();
}

/// <summary>Writes "[level] message" lines to a text writer (stderr) and optionally a file.</summary>
public sealed class TextLogSink : ILogSink, IDisposable
{
    private const int StackLine = 512;
    private const string StampFormat = "yyyy-MM-ddTHH:mm:ss.fffZ";
    private readonly object _gate = new();
    private readonly TextWriter? _console;
    private readonly StreamWriter? _file;

    public TextLogSink(TextWriter? console, string? filePath)
    {
        _console = console;
        if (filePath != null)
        {
            try
            {
                Directory.CreateDirectory(Path.GetDirectoryName(filePath)!);
                _file = new StreamWriter(new FileStream(filePath, FileMode.Append, FileAccess.Write, FileShare.ReadWrite)) { AutoFlush = true };
            }
            catch (IOException e)
            {
                _console?.WriteLine($"[warning] Could not open the log file {filePath}: {e.Message}");
            }
            catch (UnauthorizedAccessException e)
            {
                _console?.WriteLine($"[warning] Could not open the log file {filePath}: {e.Message}");
            }
        }
    }

    public void Write(LogLine line)
    {
        // Built on the stack: game code logs some lines every frame, and they must cost no garbage.
        Span<char> buffer = stackalloc char[StackLine];
        if (!TryFormat(line, buffer, out int stamp, out int length))
        {
            WriteSlow(line);
            return;
        }

        lock (_gate)
        {
            _console?.WriteLine(buffer[(stamp + 1)..length]);
            _file?.WriteLine(buffer[..length]);
        }
    }

    /// <summary>"time [level] message" into the buffer, the message on one line; false when it does not fit.</summary>
    private static bool TryFormat(LogLine line, Span<char> buffer, out int stamp, out int length)
    {
        length = 0;
        string level = Log.LevelName(line.Level);
        string message = line.Message ?? string.Empty;
        if (!DateTime.UtcNow.TryFormat(buffer, out stamp, StampFormat, CultureInfo.InvariantCulture)
            || stamp + level.Length + message.Length + 4 > buffer.Length)
        {
            return false;
        }

        int k = stamp;
        buffer[k++] = ' ';
        buffer[k++] = '[';
        level.AsSpan().CopyTo(buffer[k..]);
        k += level.Length;
        buffer[k++] = ']';
        buffer[k++] = ' ';
        foreach (char c in message)
        {
            // One line per message: embedded line breaks would split a message across lines.
            bool escaped = c is '\r' or '\n';
            if (k + (escaped ? 2 : 1) > buffer.Length)
            {
                return false;
            }

            if (escaped)
            {
                buffer[k++] = '\\';
                buffer[k++] = c == '\r' ? 'r' : 'n';
            }
            else
            {
                buffer[k++] = c;
            }
        }

        length = k;
        return true;
    }

    private void WriteSlow(LogLine line)
    {
        string text = line.ToString().Replace("\r", "\\r", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal);
        lock (_gate)
        {
            _console?.WriteLine(text);
            _file?.WriteLine(string.Create(CultureInfo.InvariantCulture, $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {text}"));
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            _file?.Dispose();
        }
    }
}
