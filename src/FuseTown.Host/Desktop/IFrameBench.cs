using FuseTown.Host.Objects;

namespace FuseTown.Host.Desktop;

/// <summary>
/// The benchmark's hold on the window loop: it picks the parts of each frame and sees the frame
/// before and after the buffer swap. Never set in play.
/// </summary>
internal interface IFrameBench
{
    FrameParts BeginFrame(GameHost host);

    /// <summary>The frame is drawn but not yet shown (the back buffer can be read).</summary>
    void BeforeSwap(GameHost host);

    void AfterSwap(GameHost host);
}
