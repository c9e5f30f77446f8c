using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Tests.Audio;

/// <summary>Captures the diagnostic log; other tests log at the same time, so look only for text this test makes.</summary>
internal sealed class AudioLogCapture : IDisposable
{
    private readonly CaptureLogSink _sink = new();

    public AudioLogCapture() => Log.AddSink(_sink);

    public IEnumerable<string> Errors => _sink.Messages(LogLevel.Error);

    public void Dispose() => Log.RemoveSink(_sink);
}
