using System.Runtime.InteropServices;
using Raylib_cs;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Scenes;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Desktop;

/// <summary>
/// The window itself, before and around the frame loop: whether one can open here, opening it so that
/// raylib's own screenshot copy has nowhere to land, its icon, and its size and place as the player left them.
/// </summary>
internal static class DesktopWindow
{
    /// <summary>
    /// Whether a window can open here. raylib crashes the process when there is no display, so the
    /// executable asks first and prints the reason instead.
    /// </summary>
    public static bool DisplayAvailable(out string reason)
    {
        reason = string.Empty;
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsFreeBSD())
        {
            return true;
        }

        if (!DisplayConfigured(Environment.GetEnvironmentVariable("DISPLAY"), Environment.GetEnvironmentVariable("WAYLAND_DISPLAY"), out reason))
        {
            return false;
        }

        foreach (var lib in new[] { "libGL.so.1", "libX11.so.6" })
        {
            if (!NativeLibrary.TryLoad(lib, out var handle))
            {
                reason = $"{lib} is missing, so no OpenGL window can open. On Debian or Ubuntu: apt-get install libgl1 libglx-mesa0 libgl1-mesa-dri libx11-6 libx11-xcb1 libxrandr2 libxinerama1 libxcursor1 libxi6 libxext6 libxrender1.";
                return false;
            }

            NativeLibrary.Free(handle);
        }

        return true;
    }

    /// <summary>The display variables name a display that can be reached (a local X display needs its socket).</summary>
    internal static bool DisplayConfigured(string? display, string? wayland, out string reason)
    {
        reason = string.Empty;
        if (string.IsNullOrWhiteSpace(display) && string.IsNullOrWhiteSpace(wayland))
        {
            reason = "No display: neither DISPLAY nor WAYLAND_DISPLAY is set. Start the game from a desktop session, "
                + "or under a virtual one (xvfb-run -a -s \"-screen 0 1280x720x24\" ...), or run it with --headless.";
            return false;
        }

        if (!string.IsNullOrWhiteSpace(display) && string.IsNullOrWhiteSpace(wayland) && LocalDisplayNumber(display) is { } n
            && !File.Exists($"/tmp/.X11-unix/X{n}") && !Directory.Exists($"/tmp/.X11-unix/X{n}"))
        {
            reason = $"DISPLAY is \"{display}\" but no X server listens there (/tmp/.X11-unix/X{n} is missing). Start the X server or Xvfb first.";
            return false;
        }

        return true;
    }

    /// <summary>The game's icon on the window and in the task bar; a missing file only costs the icon.</summary>
    public static void SetIcon()
    {
        string path;
        try
        {
            path = Path.Combine(ContentLibrary.FindContentDir(), "icons", "fusetown-64.png");
        }
        catch (DirectoryNotFoundException)
        {
            return;
        }

        if (!File.Exists(path))
        {
            Log.Warning($"The window icon {path} is missing; the window keeps the system's icon.");
            return;
        }

        var image = Raylib.LoadImage(path);
        if (image.Width <= 0)
        {
            Log.Warning($"The window icon {path} could not be read; the window keeps the system's icon.");
            return;
        }

        Raylib.SetWindowIcon(image);
        Raylib.UnloadImage(image);
    }

    /// <summary>
    /// raylib writes its own "screenshotNNN.png" on F12 into the working folder of the moment the
    /// window opened. The window opens from an empty folder that is removed straight after, so that copy
    /// has nowhere to go; the game's own screenshot is the one file, and the working folder is the player's.
    /// </summary>
    public static void OpenWithoutRaylibShots(int width, int height, string title)
    {
        string? original = null;
        string? trap = null;
        try
        {
            original = Directory.GetCurrentDirectory();
            trap = Path.Combine(Path.GetTempPath(), "fusetown-" + Guid.NewGuid().ToString("N"));
            Directory.CreateDirectory(trap);
            Directory.SetCurrentDirectory(trap);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            trap = null;
        }

        try
        {
            Raylib.InitWindow(width, height, title);
        }
        finally
        {
            if (trap != null)
            {
                try
                {
                    Directory.SetCurrentDirectory(original!);
                    Directory.Delete(trap);
                    RaylibLog.IgnoreShotsInto(trap);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning($"The window's start folder {trap} could not be left behind: {e.Message}");
                }
            }
        }
    }

    /// <summary>The window where the player left it, its size and place kept on the monitor; then full screen if it was.</summary>
    public static void RestorePlacement(GameSettings settings)
    {
        int monitor = Raylib.GetCurrentMonitor();
        int mw = Raylib.GetMonitorWidth(monitor);
        int mh = Raylib.GetMonitorHeight(monitor);
        var monitorPos = Raylib.GetMonitorPosition(monitor);
        var (x, y, w, h) = WindowPlacement.Clamp(
            (settings.WindowX ?? ((mw - settings.WindowWidth) / 2)) - (int)monitorPos.X,
            (settings.WindowY ?? ((mh - settings.WindowHeight) / 2)) - (int)monitorPos.Y,
            settings.WindowWidth,
            settings.WindowHeight,
            mw,
            mh);
        if (w != Raylib.GetScreenWidth() || h != Raylib.GetScreenHeight())
        {
            Raylib.SetWindowSize(w, h);
        }

        if (settings.WindowX != null)
        {
            Raylib.SetWindowPosition(x + (int)monitorPos.X, y + (int)monitorPos.Y);
        }

        if (settings.Fullscreen)
        {
            Raylib.ToggleBorderlessWindowed();
        }
    }

    private static int? LocalDisplayNumber(string display)
    {
        // ":0", ":99.0", "unix:1"; host names are remote and cannot be checked here.
        int colon = display.LastIndexOf(':');
        if (colon < 0 || (colon > 0 && display[..colon] is not ("unix" or "localhost" or "")))
        {
            return null;
        }

        var rest = display[(colon + 1)..];
        int dot = rest.IndexOf('.', StringComparison.Ordinal);
        if (dot >= 0)
        {
            rest = rest[..dot];
        }

        return int.TryParse(rest, out var n) ? n : null;
    }
}
