using System.Diagnostics;
using System.Globalization;
using System.Text;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Smoke;

/// <summary>
/// The real executable on a virtual display, with its own data folder, and the X events a player
/// would send it (through xdotool: held presses, as a person's, so the game's polling sees them).
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly StringBuilder _stderr = new();
    private readonly VirtualDisplay _display;

    private GameProcess(Process process, VirtualDisplay display, string dataDir)
    {
        _process = process;
        _display = display;
        DataDir = dataDir;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) =>
        {
            Append(e.Data);
            if (e.Data != null)
            {
                lock (_stderr)
                {
                    _stderr.AppendLine(e.Data);
                }
            }
        };
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string DataDir { get; }

    public string? WindowId { get; private set; }

    public string Output
    {
        get
        {
            lock (_output)
            {
                return _output.ToString();
            }
        }
    }

    public bool HasExited => _process.HasExited;

    public int ExitCode => _process.ExitCode;

    /// <summary>The UI dump file the game writes, when started with one.</summary>
    public string? UiDumpPath { get; private set; }

    public static GameProcess Start(VirtualDisplay display, string dataDir, params string[] args) => StartWithContent(display, dataDir, null, args);

    /// <summary>Starts the game on another content folder (a test's own scenes).</summary>
    public static GameProcess StartWithContent(VirtualDisplay display, string dataDir, string? contentDir, params string[] args)
    {
        var env = new Dictionary<string, string>();
        if (contentDir != null)
        {
            env["FUSETOWN_CONTENT_DIR"] = contentDir;
        }

        return StartWithEnvironment(display, dataDir, env, args);
    }

    /// <summary>
    /// Starts the game with extra environment variables, and with the UI dump written beside the data
    /// folder so the test can find widgets by path (<see cref="WaitFor"/>, <see cref="ClickWidget"/>).
    /// </summary>
    public static GameProcess StartDriven(VirtualDisplay display, string dataDir, IReadOnlyDictionary<string, string> environment, params string[] args)
    {
        var dump = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(dataDir))!, "ui-dump.json");
        // A driven test follows the debug lines too (toasts, guide changes, kept clicks).
        var env = new Dictionary<string, string>(environment) { ["FUSETOWN_UI_DUMP"] = dump, ["FUSETOWN_LOG_DEBUG"] = "1" };
        var game = StartWithEnvironment(display, dataDir, env, args);
        game.UiDumpPath = dump;
        return game;
    }

    private static GameProcess StartWithEnvironment(VirtualDisplay display, string dataDir, IReadOnlyDictionary<string, string> environment, string[] args)
    {
        var (program, leading) = Tools.GameCommand;
        var psi = new ProcessStartInfo(program)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        foreach (var a in leading)
        {
            psi.ArgumentList.Add(a);
        }

        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        display.Apply(psi);
        psi.Environment["FUSETOWN_DATA_DIR"] = dataDir;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";

        // Nothing listens on the discard port; an ad configuration server someone left running on the
        // default one would otherwise answer every window test. Tests that want ads pass their own.
        psi.Environment["FUSETOWN_ADS_CONFIG_URL"] = "http://127.0.0.1:9/ads-config.json";
        foreach (var (key, value) in environment)
        {
            psi.Environment[key] = value;
        }

        var p = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        return new GameProcess(p, display, dataDir);
    }

    /// <summary>
    /// How the game ended, for a failure message: its exit code (and the signal, when one ended it), the
    /// end of its stderr (where the runtime, Xlib and the log write) and the end of its log file.
    /// </summary>
    public string EndReport()
    {
        if (!_process.HasExited)
        {
            return "The game is still running.";
        }

        // The exit can be seen before the last of its output has been read.
        _process.WaitForExit();
        int code = _process.ExitCode;
        string how = code > 128 && code < 160 ? $" (signal {code - 128}{SignalName(code - 128)})" : string.Empty;
        string stderr;
        lock (_stderr)
        {
            stderr = _stderr.ToString();
        }

        var log = Path.Combine(DataDir, "logs", "game.log");
        string logTail;
        try
        {
            logTail = File.Exists(log) ? Tail(File.ReadAllText(log), 30) : "(no log file)";
        }
        catch (IOException e)
        {
            logTail = $"(unreadable: {e.Message})";
        }

        return $"The game exited with code {code}{how}.\n--- the end of its stderr ---\n{Tail(stderr, 30)}\n--- the end of {log} ---\n{logTail}";
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        _process.WaitForExit();
        return true;
    }

    /// <summary>Waits for the game's window to appear and remembers it.</summary>
    public string FindWindow(TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            var (code, output) = XDoTool("search", "--name", "Fuse Town");
            var id = output.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).LastOrDefault();
            if (code == 0 && id != null)
            {
                WindowId = id;
                return id;
            }

            Thread.Sleep(200);
        }

        throw new TimeoutException("The game's window did not appear.\n" + (_process.HasExited ? EndReport() : Output));
    }

    /// <summary>A left click at window pixels: move, press, hold a moment, release.</summary>
    public void Click(int x, int y)
    {
        var wid = WindowId ?? throw new InvalidOperationException("FindWindow first.");
        Run("mousemove", "--window", wid, Num(x), Num(y));
        Thread.Sleep(80);
        Run("mousedown", "1");
        Thread.Sleep(120);
        Run("mouseup", "1");
        Thread.Sleep(80);
    }

    /// <summary>
    /// A left click as quick as xdotool makes it: press and release a millisecond apart, so both
    /// nearly always fall between two of the window's polls (as a touchpad tap does).
    /// </summary>
    public void QuickClick(int x, int y)
    {
        var wid = WindowId ?? throw new InvalidOperationException("FindWindow first.");
        Run("mousemove", "--window", wid, Num(x), Num(y));
        Thread.Sleep(80);
        Run("click", "1");
        Thread.Sleep(80);
    }

    /// <summary>Moves the pointer by an offset from where it is (a captured pointer's motion).</summary>
    public void MoveRelative(int dx, int dy)
    {
        // In steps over several frames, as a hand moves a mouse.
        for (int i = 0; i < 5; i++)
        {
            Run("mousemove_relative", "--", Num(dx / 5), Num(dy / 5));
            Thread.Sleep(80);
        }

        Thread.Sleep(300);
    }

    /// <summary>A press at one window point, a slow move, and the release at another: a drag.</summary>
    public void Drag(int x0, int y0, int x1, int y1)
    {
        var wid = WindowId ?? throw new InvalidOperationException("FindWindow first.");
        Run("mousemove", "--window", wid, Num(x0), Num(y0));
        Thread.Sleep(80);
        Run("mousedown", "1");
        Thread.Sleep(120);
        for (int i = 1; i <= 5; i++)
        {
            Run("mousemove", "--window", wid, Num(x0 + ((x1 - x0) * i / 5)), Num(y0 + ((y1 - y0) * i / 5)));
            Thread.Sleep(60);
        }

        Run("mouseup", "1");
        Thread.Sleep(80);
    }

    /// <summary>Gives the keyboard focus to the root window, as switching to another program does.</summary>
    public void FocusElsewhere()
    {
        var (_, root) = XDoTool("search", "--maxdepth", "0", "--name", "");
        var id = root.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries).First();
        Run("windowfocus", id);
        Thread.Sleep(300);
    }

    /// <summary>Asks the window manager to minimise the window (it does nothing without one).</summary>
    public void Minimize() => Run("windowminimize", WindowId ?? throw new InvalidOperationException("FindWindow first."));

    /// <summary>Maps the window again, which a window manager takes as a restore.</summary>
    public void Restore() => Run("windowmap", WindowId ?? throw new InvalidOperationException("FindWindow first."));

    /// <summary>
    /// Asks the window to close as its close button does: the ICCCM WM_DELETE_WINDOW message, sent
    /// through Xlib from Python (this xdotool has no command for it; its windowclose destroys the window).
    /// </summary>
    public void CloseWindow()
    {
        var wid = WindowId ?? throw new InvalidOperationException("FindWindow first.");
        var python = Tools.Find("python3") ?? throw new InvalidOperationException("python3 is needed to close the window (apt-get install python3).");
        var psi = new ProcessStartInfo(python)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        psi.ArgumentList.Add("-c");
        psi.ArgumentList.Add(CloseScript);
        psi.ArgumentList.Add(wid);
        _display.Apply(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(30_000))
        {
            p.Kill();
            throw new InvalidOperationException("Closing the window timed out.");
        }

        if (p.ExitCode != 0)
        {
            throw new InvalidOperationException($"Closing the window failed ({p.ExitCode}): {stdout.Result}{stderr.Result}");
        }
    }

    /// <summary>Resizes and moves the window as a player dragging its edges would.</summary>
    public void Place(int x, int y, int width, int height)
    {
        var wid = WindowId ?? throw new InvalidOperationException("FindWindow first.");
        Run("windowsize", wid, Num(width), Num(height));
        Run("windowmove", wid, Num(x), Num(y));
        Thread.Sleep(500);
    }

    /// <summary>A key held for a few frames (X key names: F12, Escape, e, Return).</summary>
    public void Key(string key, int holdMs = 150)
    {
        Run("keydown", key);
        Thread.Sleep(holdMs);
        Run("keyup", key);
        Thread.Sleep(60);
    }

    /// <summary>A key tap as quick as xdotool makes it: press and release nearly always between two of the window's polls.</summary>
    public void QuickKey(string key)
    {
        Run("key", key);
        Thread.Sleep(60);
    }

    public void Type(string text, int delayMs = 60)
    {
        Run("type", "--delay", Num(delayMs), text);
    }

    /// <summary>Asks the game for a screenshot with F12 and returns the file it wrote.</summary>
    public string Screenshot(TimeSpan timeout)
    {
        var dir = Path.Combine(DataDir, "screenshots");
        var before = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").ToHashSet() : [];
        Key("F12");
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            if (Directory.Exists(dir))
            {
                var fresh = Directory.GetFiles(dir, "*.png").Where(f => !before.Contains(f)).ToList();
                if (fresh.Count > 0)
                {
                    Thread.Sleep(200);
                    return fresh[0];
                }
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException("F12 wrote no screenshot.\n" + (_process.HasExited ? EndReport() : Output));
    }

    /// <summary>Waits for a line in the game's log (its stderr); fails with how the game ended when it ends first.</summary>
    public void WaitForLog(string line, TimeSpan timeout)
    {
        var until = DateTime.UtcNow + timeout;
        while (!Output.Contains(line, StringComparison.Ordinal))
        {
            if (_process.HasExited)
            {
                // Its last lines may still have been on their way.
                _process.WaitForExit();
                if (Output.Contains(line, StringComparison.Ordinal))
                {
                    return;
                }

                throw new TimeoutException($"The game ended before \"{line}\" was in its log.\n{EndReport()}\n--- all of its output ---\n{Output}");
            }

            if (DateTime.UtcNow >= until)
            {
                throw new TimeoutException($"No \"{line}\" in the game's log after {timeout.TotalSeconds:0} s.\n{Output}");
            }

            Thread.Sleep(100);
        }
    }

    /// <summary>Polls the UI dump until the condition holds; fails with the last dump and the game's log.</summary>
    public UiSnapshot WaitFor(Func<UiSnapshot, bool> condition, TimeSpan timeout, string what)
    {
        var path = UiDumpPath ?? throw new InvalidOperationException("Start the game with StartDriven to read its UI.");
        var until = DateTime.UtcNow + timeout;
        UiSnapshot? last = null;
        while (DateTime.UtcNow < until && !_process.HasExited)
        {
            if (UiSnapshot.TryRead(path) is { } ui)
            {
                last = ui;
                if (condition(ui))
                {
                    return ui;
                }
            }

            Thread.Sleep(100);
        }

        throw new TimeoutException(_process.HasExited
            ? $"The game ended while the test waited for {what}.\nLast UI: {last?.ToString() ?? "none"}\n{EndReport()}"
            : $"Waited {timeout.TotalSeconds:0} s for {what}.\nLast UI: {last?.ToString() ?? "none"}\n{Output}");
    }

    /// <summary>
    /// Clicks a widget by the end of its object path, once it can be pressed and has stopped moving
    /// (two dumps in a row give the same rectangle: an opening panel has finished growing).
    /// </summary>
    public void ClickWidget(string pathEnd, TimeSpan timeout)
    {
        var target = WaitUntilSettled(pathEnd, timeout);
        Click(target.CX, target.CY);
    }

    /// <summary>Waits until a widget can be pressed and two successive dumps show it at the same place.</summary>
    public UiSnapshot.Widget WaitUntilSettled(string pathEnd, TimeSpan timeout)
    {
        UiSnapshot.Widget? seen = null;
        long frame = -1;
        var ui = WaitFor(
            u =>
            {
                if (u.Frame == frame)
                {
                    return false;
                }

                frame = u.Frame;
                var w = u.Find(pathEnd);
                bool settled = w is { Interactable: true, Reachable: true } && w == seen;
                seen = w is { Interactable: true, Reachable: true } ? w : null;
                return settled;
            },
            timeout,
            $"\"{pathEnd}\" to be clickable");
        return ui.Find(pathEnd)!;
    }

    public void Dispose()
    {
        try
        {
            if (!_process.HasExited)
            {
                _process.Kill(entireProcessTree: true);
                _process.WaitForExit(10_000);
            }
        }
        catch (InvalidOperationException)
        {
        }

        _process.Dispose();
    }

    // A ClientMessage of WM_PROTOCOLS carrying WM_DELETE_WINDOW, padded to the size of an XEvent.
    private const string CloseScript = """
        import ctypes, sys
        x = ctypes.CDLL("libX11.so.6")
        x.XOpenDisplay.restype = ctypes.c_void_p
        x.XOpenDisplay.argtypes = [ctypes.c_char_p]
        x.XInternAtom.restype = ctypes.c_ulong
        x.XInternAtom.argtypes = [ctypes.c_void_p, ctypes.c_char_p, ctypes.c_int]
        x.XSendEvent.argtypes = [ctypes.c_void_p, ctypes.c_ulong, ctypes.c_int, ctypes.c_long, ctypes.c_void_p]
        x.XFlush.argtypes = [ctypes.c_void_p]
        x.XCloseDisplay.argtypes = [ctypes.c_void_p]
        class ClientMessage(ctypes.Structure):
            _fields_ = [("type", ctypes.c_int), ("serial", ctypes.c_ulong), ("send_event", ctypes.c_int),
                        ("display", ctypes.c_void_p), ("window", ctypes.c_ulong), ("message_type", ctypes.c_ulong),
                        ("format", ctypes.c_int), ("l", ctypes.c_long * 5), ("pad", ctypes.c_long * 12)]
        d = x.XOpenDisplay(None)
        if not d:
            sys.exit("no display")
        w = int(sys.argv[1], 0)
        ev = ClientMessage(type=33, window=w, message_type=x.XInternAtom(d, b"WM_PROTOCOLS", 0), format=32)
        ev.l[0] = x.XInternAtom(d, b"WM_DELETE_WINDOW", 0)
        if not x.XSendEvent(d, w, 0, 0, ctypes.byref(ev)):
            sys.exit("XSendEvent failed")
        x.XFlush(d)
        x.XCloseDisplay(d)
        """;

    private static string SignalName(int signal) => signal switch
    {
        6 => ", SIGABRT",
        9 => ", SIGKILL: killed from outside, or by the kernel for want of memory",
        11 => ", SIGSEGV",
        15 => ", SIGTERM",
        _ => string.Empty,
    };

    private static string Tail(string text, int lines)
    {
        var all = text.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        return all.Length == 0 ? "(nothing)" : string.Join('\n', all.Skip(Math.Max(0, all.Length - lines)));
    }

    private static string Num(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void Run(params string[] args)
    {
        var (code, output) = XDoTool(args);
        if (code != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed ({code}): {output}");
        }
    }

    private (int Code, string Output) XDoTool(params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.Find("xdotool")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        _display.Apply(psi);
        using var p = Process.Start(psi)!;
        var stdout = p.StandardOutput.ReadToEndAsync();
        var stderr = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(15_000))
        {
            p.Kill();
            return (-1, "timed out");
        }

        return (p.ExitCode, stdout.Result + stderr.Result);
    }

    private void Append(string? line)
    {
        if (line == null)
        {
            return;
        }

        lock (_output)
        {
            _output.AppendLine(line);
        }
    }
}
