using System.Collections.Concurrent;
using System.Globalization;

namespace FuseTown.Host.Diagnostics;

public enum LogLevel
{
    /// <summary>A trace for the studio (each simulated ad call, each toast or guide change): written only when asked for.</summary>
    Debug = -1,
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

    public static void Debug(string message) => Write(LogLevel.Debug, message);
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
        LogLevel.Debug => "debug",
        LogLevel.Info => "info",
        LogLevel.Warning => "warning",
        _ => "error",
    };
}

/// <summary>
/// Keeps in memory the lines written from the async flow that made it, and from the threads and tasks
/// started there; tests read them. Tests running side by side each see only their own run's lines.
/// </summary>
public sealed class CaptureLogSink : ILogSink
{
    private static readonly AsyncLocal<object?> Flow = new();

    private readonly ConcurrentQueue<LogLine> _lines = new();
    private readonly object _flow;

    public CaptureLogSink()
    {
        _flow = Flow.Value ??= new object();
    }

    public void Write(LogLine line)
    {
        if (ReferenceEquals(Flow.Value, _flow))
        {
            _lines.Enqueue(line);
        }
    }

    public IReadOnlyList<LogLine> Lines => _lines.ToArray();

    public IEnumerable<string> Messages(LogLevel level) =>
        _lines.Where(l => l.Level == level).Select(l => l.Message);

    public bool Contains(string fragment) => _lines.Any(l => l.Message.Contains(fragment, StringComparison.Ordinal));

    public void Clear() => _lines.Clear();
}
