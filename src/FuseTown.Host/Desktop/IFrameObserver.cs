using FuseTown.Host.Objects;

namespace FuseTown.Host.Desktop;

/// <summary>
/// What a measuring tool (the benchmark) sees of the window loop: it picks the parts of each frame and
/// sees the frame before and after the buffer swap. The game as shipped runs without one.
/// </summary>
public interface IFrameObserver
{
    /// <summary>Frames run as fast as they can (no frame cap), so the figures show what the machine can do.</summary>
    bool Uncapped { get; }

    /// <summary>The window is open and its 3D renderer made (null when it could not start); no frame has run.</summary>
    void WindowOpened(GameHost host, ISceneRenderer? renderer);

    FrameParts BeginFrame(GameHost host);

    /// <summary>The frame is drawn but not yet shown (the back buffer can be read).</summary>
    void BeforeSwap(GameHost host);

    void AfterSwap(GameHost host);
}
