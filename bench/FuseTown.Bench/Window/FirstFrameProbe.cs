using System.Diagnostics;
using FuseTown.Host.Desktop;
using FuseTown.Host.Objects;

namespace FuseTown.Bench;

/// <summary>
/// For the benchmark's cold start (--first-frame-quit in its game window pass): prints how long the process took to its first
/// shown frame on stdout, with two marks on the way (the host set up, just before the window opens;
/// the first frame begun, once the window, the painters and the start-up scene are ready), then quits.
/// </summary>
internal sealed class FirstFrameProbe : IFrameObserver
{
    private readonly double _hostReadyMs = SinceStart();
    private double _frameBegunMs;
    private bool _shown;

    public bool Uncapped => false;

    public void WindowOpened(GameHost host, ISceneRenderer? renderer)
    {
    }

    public FrameParts BeginFrame(GameHost host)
    {
        if (_frameBegunMs == 0)
        {
            _frameBegunMs = SinceStart();
        }

        return FrameParts.All;
    }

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
        double ms = SinceStart();
        Console.Out.WriteLine(FormattableString.Invariant($"first frame after {ms:0.0} ms (host set up at {_hostReadyMs:0.0} ms, first frame begun at {_frameBegunMs:0.0} ms)"));
        Console.Out.Flush();
        host.RequestQuit();
    }

    private static double SinceStart() => (DateTime.Now - Process.GetCurrentProcess().StartTime).TotalMilliseconds;
}
