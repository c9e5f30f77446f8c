using System.ComponentModel;
using System.Diagnostics;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Platform;

/// <summary>Opens a link through the system shell's URL handler (Windows, macOS); the link is already checked and escaped.</summary>
public sealed class ShellUrlOpener : IUrlOpener
{
    public bool Open(string url)
    {
        var start = new ProcessStartInfo(url) { UseShellExecute = true };
        try
        {
            // Not waited for, and usually no process comes back: the shell hands the link to the browser.
            using var process = Process.Start(start);
            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Platform: the shell could not open {LoggedUrl.Redact(url)}: {e.Message}");
            return false;
        }
    }
}
