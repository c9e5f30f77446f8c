using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Tests.Storage;

/// <summary>
/// Captures the diagnostic log while a test runs. The log is shared by every test running
/// at the same time, so assertions look for text only their own test can produce.
/// </summary>
internal sealed class LogCapture : IDisposable
{
    private readonly CaptureLogSink _sink = new();

    public LogCapture() => Log.AddSink(_sink);

    public bool HasWarning(string fragment) =>
        _sink.Messages(LogLevel.Warning).Any(m => m.Contains(fragment, StringComparison.Ordinal));

    public IEnumerable<string> Messages(LogLevel level) => _sink.Messages(level);

    public void Dispose() => Log.RemoveSink(_sink);
}
