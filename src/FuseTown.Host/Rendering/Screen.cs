using FuseTown.Host.Ui;
namespace FuseTown.Host.Rendering;

/// <summary>
/// The window's size in pixels. The desktop runner keeps it current; headless runs stay at 1280x720.
/// It is the same size the canvases lay out against.
/// </summary>
public static class Screen
{
    public static int Width => Canvas.ScreenWidth;

    public static int Height => Canvas.ScreenHeight;

    public static void SetSize(int width, int height)
    {
        Canvas.ScreenWidth = Math.Max(1, width);
        Canvas.ScreenHeight = Math.Max(1, height);
    }
}
