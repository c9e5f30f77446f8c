using System.Diagnostics;
using System.Globalization;
using System.Text;

namespace FuseTown.Smoke;

/// <summary>
/// The real executable on a virtual display, with its own data folder, and the X events a player
/// would send it (through xdotool: held presses, as a person's, so the game's polling sees them).
/// </summary>
internal sealed class GameProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly VirtualDisplay _display;

    private GameProcess(Process process, VirtualDisplay display, string dataDir)
    {
        _process = process;
        _display = display;
        DataDir = dataDir;
        process.OutputDataReceived += (_, e) => Append(e.Data);
        process.ErrorDataReceived += (_, e) => Append(e.Data);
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

    public static GameProcess Start(VirtualDisplay display, string dataDir, params string[] args) => StartWithContent(display, dataDir, null, args);

    /// <summary>Starts the game on another content folder (a test's own scenes).</summary>
    public static GameProcess StartWithContent(VirtualDisplay display, string dataDir, string? contentDir, params string[] args)
    {
        var psi = new ProcessStartInfo("dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
            WorkingDirectory = dataDir,
        };
        psi.ArgumentList.Add(Tools.GameDll);
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        display.Apply(psi);
        psi.Environment["FUSETOWN_DATA_DIR"] = dataDir;
        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        if (contentDir != null)
        {
            psi.Environment["FUSETOWN_CONTENT_DIR"] = contentDir;
        }
        var p = Process.Start(psi) ?? throw new InvalidOperationException("The game did not start.");
        return new GameProcess(p, display, dataDir);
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

        throw new TimeoutException("The game's window did not appear.\n" + Output);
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

    /// <summary>A key held for a few frames (X key names: F12, Escape, e, Return).</summary>
    public void Key(string key, int holdMs = 150)
    {
        Run("keydown", key);
        Thread.Sleep(holdMs);
        Run("keyup", key);
        Thread.Sleep(60);
    }

    public void Type(string text)
    {
        Run("type", "--delay", "60", text);
    }

    /// <summary>Asks the game for a screenshot with F12 and returns the file it wrote.</summary>
    public string Screenshot(TimeSpan timeout)
    {
        var dir = Path.Combine(DataDir, "screenshots");
        var before = Directory.Exists(dir) ? Directory.GetFiles(dir, "*.png").ToHashSet() : [];
        Key("F12");
        var until = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < until)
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

        throw new TimeoutException("F12 wrote no screenshot.\n" + Output);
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
