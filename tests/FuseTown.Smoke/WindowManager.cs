using System.Diagnostics;

namespace FuseTown.Smoke;

/// <summary>
/// twm, a small real window manager, on one test's own display: it iconifies a window when asked (ICCCM
/// WM_CHANGE_STATE: WM_STATE becomes IconicState and the window is unmapped) and maps it back, as a
/// desktop does on minimise and restore. The other window tests run without one.
/// </summary>
internal sealed class WindowManager : IDisposable
{
    // No title bars or interactive placement (a new window would wait for a click); the X server's one built-in font.
    private const string Config = """
        NoTitle
        RandomPlacement
        UsePPosition "on"
        TitleFont "fixed"
        ResizeFont "fixed"
        MenuFont "fixed"
        IconFont "fixed"
        IconManagerFont "fixed"
        """;

    private readonly Process _process;
    private readonly VirtualDisplay _display;

    private WindowManager(Process process, VirtualDisplay display)
    {
        _process = process;
        _display = display;
    }

    /// <summary>Why the minimise test cannot run here, or null when it can.</summary>
    public static string? MissingTools()
    {
        var missing = new[] { "twm", "xprop" }.Where(t => Tools.Find(t) == null).ToList();
        return missing.Count == 0 ? null : $"{string.Join(" and ", missing)} not installed (apt-get install twm x11-utils, or run scripts/install-deps.sh)";
    }

    public static WindowManager Start(VirtualDisplay display, string dir)
    {
        var rc = Path.Combine(dir, "twmrc");
        File.WriteAllText(rc, Config);
        var psi = new ProcessStartInfo(Tools.Find("twm")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-f");
        psi.ArgumentList.Add(rc);
        display.Apply(psi);

        // In other locales twm asks for fonts in many character sets the bare server does not have.
        psi.Environment["LC_ALL"] = "C";
        var p = Process.Start(psi) ?? throw new InvalidOperationException("twm did not start.");
        p.OutputDataReceived += (_, _) => { };
        p.ErrorDataReceived += (_, _) => { };
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        return new WindowManager(p, display);
    }

    /// <summary>The window's ICCCM state as the window manager set it ("Normal", "Iconic"), or null while it has none.</summary>
    public string? State(string windowId)
    {
        var psi = new ProcessStartInfo(Tools.Find("xprop")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-id", windowId, "WM_STATE" })
        {
            psi.ArgumentList.Add(a);
        }

        _display.Apply(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        _ = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000))
        {
            p.Kill();
            return null;
        }

        // "WM_STATE(WM_STATE):\n\t\twindow state: Iconic\n\t\ticon window: 0x..."
        const string Marker = "window state: ";
        var text = stdout.Result;
        int at = text.IndexOf(Marker, StringComparison.Ordinal);
        return at < 0 ? null : text[(at + Marker.Length)..].Split('\n')[0].Trim();
    }

    /// <summary>Waits until the window manager has put the window in the given state.</summary>
    public void WaitForState(string windowId, string state, TimeSpan timeout, GameProcess game)
    {
        var until = DateTime.UtcNow + timeout;
        string? seen = null;
        while (DateTime.UtcNow < until && !_process.HasExited && !game.HasExited)
        {
            seen = State(windowId);
            if (seen == state)
            {
                return;
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException($"The window manager did not make the window {state} (last: {seen ?? "no WM_STATE"}{(_process.HasExited ? "; twm exited" : string.Empty)}).\n"
            + (game.HasExited ? game.EndReport() : game.Output));
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill();
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }
}
