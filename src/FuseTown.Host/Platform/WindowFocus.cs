using FuseTown.Host.Objects;

namespace FuseTown.Host.Platform;

/// <summary>
/// Whether the window has the player's attention. The window runner reports a focus loss or a
/// minimise; the game pauses on it. Tests report one the same way.
/// </summary>
public sealed class WindowFocus : IHostService
{
    /// <summary>The window lost focus or was minimised since the last frame.</summary>
    public bool LostThisFrame { get; private set; }

    public bool Focused { get; private set; } = true;

    public static WindowFocus For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<WindowFocus>() ?? host.AddService(new WindowFocus());
    }

    public void Report(bool focused)
    {
        if (Focused && !focused)
        {
            LostThisFrame = true;
        }

        Focused = focused;
    }

    public void FrameEnd(GameHost host) => LostThisFrame = false;
}
