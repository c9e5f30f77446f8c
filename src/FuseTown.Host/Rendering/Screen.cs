using FuseTown.Host.Objects;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Rendering;

/// <summary>
/// The running host's window size in pixels (its <see cref="ScreenState"/>), the size the canvases lay out
/// against. The desktop runner keeps it current; headless runs stay at 1280x720.
/// </summary>
public static class Screen
{
    public static int Width => State.Width;

    public static int Height => State.Height;

    private static ScreenState State => ScreenState.For(GameHost.Running(nameof(Screen)));

    public static void SetSize(int width, int height) => State.SetSize(width, height);
}
