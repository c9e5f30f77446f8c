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

    // Numbers this process hands out: the tests run side by side, and xvfb-run -a alone can give two
    // of them the same free number when they start together. Each test process starts in a range of
    // its own, clear of the numbers -a gives from 99 up.
    private static int _next = 1000 + ((Environment.ProcessId % 500) * 40);

    public static VirtualDisplay Start()
    {
        string? why = null;
        for (int attempt = 0; attempt < 20; attempt++)
        {
            int n = Interlocked.Increment(ref _next);
            if (File.Exists($"/tmp/.X{n}-lock") || File.Exists($"/tmp/.X11-unix/X{n}"))
            {
                continue;
            }

            var display = TryStart(n, out why);
            if (display != null)
            {
                return display;
            }
        }

        throw new InvalidOperationException("xvfb-run did not report a display: " + why);
    }

    private static VirtualDisplay? TryStart(int number, out string? why)
    {
        var psi = new ProcessStartInfo(Tools.Find("xvfb-run")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in new[] { "-n", number.ToString(System.Globalization.CultureInfo.InvariantCulture), "-s", "-screen 0 1280x720x24 -nolisten tcp -noreset", "sh", "-c", "echo \"$DISPLAY|$XAUTHORITY\"; exec sleep 3600" })
        {
            psi.ArgumentList.Add(a);
        }

        var p = Process.Start(psi) ?? throw new InvalidOperationException("xvfb-run did not start.");
        string? line;
        try
        {
            line = p.StandardOutput.ReadLineAsync().WaitAsync(TimeSpan.FromSeconds(30)).GetAwaiter().GetResult();
        }
        catch (TimeoutException)
        {
            line = null;
        }

        if (string.IsNullOrEmpty(line) || !line.Contains('|', StringComparison.Ordinal))
        {
            why = $"display :{number}: " + KillAndReadError(p);
            return null;
        }

        var parts = line.Split('|');
        var display = new VirtualDisplay(p, parts[0], string.IsNullOrEmpty(parts[1]) ? null : parts[1]);

        // A server that reported itself ready but takes no connection would fail the game's window, not
        // the test: try the next number instead. The server runs with -noreset: without it, the moment
        // this check's client (or any test's xdotool) leaves, the server resets, and a game connecting
        // then is refused ("Failed to open display").
        if (!display.TakesConnections(out why))
        {
            display.Dispose();
            why = $"display :{number}: {why}";
            return null;
        }

        why = null;
        return display;
    }

    private bool TakesConnections(out string why)
    {
        var psi = new ProcessStartInfo(Tools.Find("xdotool")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("getdisplaygeometry");
        Apply(psi);
        using var probe = Process.Start(psi);
        if (probe == null)
        {
            why = "xdotool did not start";
            return false;
        }

        var error = probe.StandardError.ReadToEndAsync();
        if (!probe.WaitForExit(30_000))
        {
            probe.Kill();
            why = "xdotool could not reach it in 30 s";
            return false;
        }

        why = probe.ExitCode == 0 ? string.Empty : "it takes no connection: " + error.GetAwaiter().GetResult().Trim();
        return probe.ExitCode == 0;
    }

    private static string KillAndReadError(Process p)
    {
        try
        {
            if (!p.HasExited)
            {
                p.Kill(entireProcessTree: true);
            }

            p.WaitForExit(10_000);
            return p.StandardError.ReadToEnd();
        }
        catch (InvalidOperationException)
        {
            return "(no error output)";
        }
        finally
        {
            p.Dispose();
        }
    }

    /// <summary>
    /// Puts every letter of the text on a key of this display's keyboard map, as a keyboard with those
    /// letters has them. xdotool types a letter the map lacks by binding it to a spare key for a moment
    /// only; a game busy on a loaded machine could read the key after the unbinding and lose the letter.
    /// </summary>
    public void AddKeys(string text)
    {
        var python = Tools.Find("python3") ?? throw new InvalidOperationException("python3 is needed to set the keyboard map (apt-get install python3).");
        var psi = new ProcessStartInfo(python)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(AddKeysScript);
        psi.ArgumentList.Add(text);
        Apply(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new InvalidOperationException("Setting the keyboard map timed out.");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"Setting the keyboard map failed ({p.ExitCode}): {stdout.Result}{stderr.Result}");
        }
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

    // Each letter the map lacks goes on a key with no symbols, the same symbol with and without Shift
    // (one symbol alone would give a capital letter's small form unshifted).
    private const string AddKeysScript = """
        import ctypes, sys
        x = ctypes.CDLL("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XDisplayKeycodes.argtypes = [ctypes.c_void_p, ctypes.POINTER(ctypes.c_int), ctypes.POINTER(ctypes.c_int)]
        x.XGetKeyboardMapping.restype = ctypes.POINTER(ctypes.c_ulong)
        x.XGetKeyboardMapping.argtypes = [ctypes.c_void_p, ctypes.c_ubyte, ctypes.c_int, ctypes.POINTER(ctypes.c_int)]
        x.XChangeKeyboardMapping.argtypes = [ctypes.c_void_p, ctypes.c_int, ctypes.c_int, ctypes.POINTER(ctypes.c_ulong), ctypes.c_int]
        x.XSync.argtypes = [ctypes.c_void_p, ctypes.c_int]
        x.XFree.argtypes = [ctypes.c_void_p]
        x.XCloseDisplay.argtypes = [ctypes.c_void_p]
        d = x.XOpenDisplay(None)
        if not d:
            sys.exit("no display")
        low, high, per = ctypes.c_int(), ctypes.c_int(), ctypes.c_int()
        x.XDisplayKeycodes(d, ctypes.byref(low), ctypes.byref(high))
        count = high.value - low.value + 1
        syms = x.XGetKeyboardMapping(d, low.value, count, ctypes.byref(per))
        n = per.value
        table = [[syms[i * n + j] for j in range(n)] for i in range(count)]
        x.XFree(syms)
        present = {s for row in table for s in row if s}
        free = [low.value + i for i in reversed(range(count)) if not any(table[i])]
        for ch in dict.fromkeys(sys.argv[1]):
            cp = ord(ch)
            # Latin-1 letters are their own keysyms; the others have Unicode keysyms.
            sym = cp if 0x20 <= cp <= 0x7e or 0xa0 <= cp <= 0xff else 0x01000000 | cp
            if sym in present or ch.isspace():
                continue
            if not free:
                sys.exit("no free key left for " + ch)
            row = (ctypes.c_ulong * n)(*([sym, sym] + [0] * (n - 2)))
            x.XChangeKeyboardMapping(d, free.pop(0), n, row, 1)
            present.add(sym)
        x.XSync(d, 0)
        x.XCloseDisplay(d)
        """;
}
