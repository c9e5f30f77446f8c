namespace FuseTown.Host.Desktop;

/// <summary>Where a restored window goes: its stored size and place, kept on the monitor it opens on.</summary>
public static class WindowPlacement
{
    /// <summary>The size fits the monitor, and the window's top-left corner lies on it with the title bar reachable.</summary>
    public static (int X, int Y, int Width, int Height) Clamp(int x, int y, int width, int height, int monitorWidth, int monitorHeight)
    {
        if (monitorWidth <= 0 || monitorHeight <= 0)
        {
            return (x, y, width, height);
        }

        width = Math.Clamp(width, 1, monitorWidth);
        height = Math.Clamp(height, 1, monitorHeight);
        x = Math.Clamp(x, 0, Math.Max(0, monitorWidth - width));
        y = Math.Clamp(y, 0, Math.Max(0, monitorHeight - height));
        return (x, y, width, height);
    }
}
