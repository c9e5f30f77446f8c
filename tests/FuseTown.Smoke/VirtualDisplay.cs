using System.Diagnostics;

namespace FuseTown.Smoke;

/// <summary>
/// A 1280x720 X display from xvfb-run, kept open while a test starts the game and drives it with
/// xdotool. xvfb-run hands its child the display and the auth file; the child prints them and waits.
/// </summary>
internal sealed class VirtualDisplay : IDisposable
{
    private readonly Process _process;

    private VirtualDisplay(Process process, string display, string? xauthority)
    {
        _process = process;
        Display = display;
        XAuthority = xauthority;
    }

    public string Display { get; }

    public string? XAuthority { get; }

    /// <summary>Why the window tests cannot run here, or null when they can.</summary>
    public static string? MissingTools()
    {
        if (!OperatingSystem.IsLinux())
        {
            return "the window smoke tests run on Linux only";
        }

        var missing = new[] { "xvfb-run", "xdotool" }.Where(t => Tools.Find(t) == null).ToList();
        return missing.Count == 0 ? null : $"{string.Join(" and ", missing)} not installed (apt-get install xvfb xauth xdotool, or run scripts/install-deps.sh)";
    }

    public static VirtualDisplay Start()
    {
        var psi = new ProcessStartInfo(Tools.Find("xvfb-run")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-a", "-s", "-screen 0 1280x720x24 -nolisten tcp", "sh", "-c", "echo \"$DISPLAY|$XAUTHORITY\"; exec sleep 3600" })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start.");
        var line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        if (string.IsNullOrEmpty(line) || !line.Contains('|', StringComparison.Ordinal))
        {
            Kill(p);
            throw new InvalidOperationException("xvfb-run did not report a display: " + p.StandardError.ReadToEnd());
        }

        var parts = line.Split('|');
        return new VirtualDisplay(p, parts[0], string.IsNullOrEmpty(parts[1]) ? null : parts[1]);
    }

    /// <summary>Sets the display for a process that should draw on or drive this display.</summary>
    public void Apply(ProcessStartInfo psi)
    {
        psi.Environment["DISPLAY"] = Display;
        psi.Environment.Remove("WAYLAND_DISPLAY");
        if (XAuthority != null)
        {
            psi.Environment["XAUTHORITY"] = XAuthority;
        }
    }

    public void Dispose()
    {
        Kill(_process);

        // The server dies with the kill and cannot take its lock and socket away; left behind, every
        // later xvfb-run -a walks past them to find a free number.
        if (int.TryParse(Display.TrimStart(':').Split('.')[0], out int n))
        {
            foreach (var path in new[] { $"/tmp/.X{n}-lock", $"/tmp/.X11-unix/X{n}" })
            {
                try
                {
                    File.Delete(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                }
            }
        }
    }

    private static void Kill(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
                p.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        p.Dispose();
    }
}
