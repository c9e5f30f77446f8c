using System.ComponentModel;
using System.Diagnostics;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Platform;

/// <summary>Opens a link with the desktop's handler through xdg-open, the link passed as one argument (no shell).</summary>
public sealed class XdgUrlOpener : IUrlOpener
{
    /// <summary>Told, from the process's own thread, of a link xdg-open could not open.</summary>
    public Action<string>? Failed { get; set; }

    public bool Open(string url)
    {
        var start = new ProcessStartInfo("xdg-open")
        {
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        start.ArgumentList.Add(url);
        try
        {
            // Not waited for: the browser may take seconds and the frame loop must not. xdg-open
            // ends with a failure code when no browser takes the link; the player is told then.
            var process = Process.Start(start);
            if (process is null)
            {
                Log.Warning($"Platform: xdg-open did not start for {LoggedUrl.Redact(url)}.");
                return false;
            }

            process.EnableRaisingEvents = true;
            process.Exited += (_, _) =>
            {
                try
                {
                    if (process.ExitCode != 0)
                    {
                        Log.Warning($"Platform: xdg-open could not open {LoggedUrl.Redact(url)} (exit code {process.ExitCode}).");
                        Failed?.Invoke(url);
                    }
                }
                finally
                {
                    process.Dispose();
                }
            };

            return true;
        }
        catch (Exception e) when (e is Win32Exception or InvalidOperationException or PlatformNotSupportedException)
        {
            Log.Warning($"Platform: could not run xdg-open for {LoggedUrl.Redact(url)}: {e.Message}");
            return false;
        }
    }
}
