using System.Diagnostics;
using FuseTown.Host.Desktop;
using FuseTown.Host.Objects;

namespace FuseTown;

/// <summary>
/// For the benchmark's cold start (--first-frame-quit): prints how long the process took to its first
/// shown frame on stdout, then quits normally.
/// </summary>
internal sealed class FirstFrameProbe : IFrameBench
{
    private bool _shown;

    public FrameParts BeginFrame(GameHost host) => FrameParts.All;

    public void BeforeSwap(GameHost host)
    {
    }

    public void AfterSwap(GameHost host)
    {
        if (_shown)
        {
            return;
        }

        _shown = true;
        double ms = (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
        Console.Out.WriteLine(FormattableString.Invariant($"first frame after {ms:0.0} ms"));
        Console.Out.Flush();
        host.RequestQuit();
    }
}
