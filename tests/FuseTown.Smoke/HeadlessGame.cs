/*
 * Runs the game executable as a child process and gathers its stdout and stderr in two separate
 * buffers. Start builds the command and environment and returns while the game runs; Run also
 * waits for its end. Callbacks on other threads fill the buffers, so writing and reading both lock
 * the buffer concerned. The output is complete only once WaitForExit has returned true; before
 * that it holds what has arrived so far.
 */
using System.Diagnostics;
using System.Text;

namespace FuseTown.Smoke;

/// <summary>The real executable run headless (no display needed), its output collected.</summary>
internal sealed class HeadlessGame : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _stdout = new();
    private readonly StringBuilder _stderr = new();

    private HeadlessGame(Process process)
    {
        _process = process;
        process.OutputDataReceived += (_, e) => Append(_stdout, e.Data);
        process.ErrorDataReceived += (_, e) => Append(_stderr, e.Data);
        // Reading starts after the handlers are attached, so they miss no line, and it keeps a
        // full pipe from blocking the game.
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
    }

    public string Stderr => Read(_stderr);

    public string Stdout => Read(_stdout);

    /// <summary>
    /// Throws InvalidOperationException while the game is still running.
    /// </summary>
    public int ExitCode => _process.ExitCode;

    public bool HasExited => _process.HasExited;

    /// <summary>Starts the game; with <paramref name="shell"/> the command runs under bash with that redirection (such as "2>/dev/full").</summary>
    public static HeadlessGame Start(string? dataDir, IReadOnlyList<string> args, string? shell = null, VirtualDisplay? display = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        ProcessStartInfo psi;
        var (program, leading) = Tools.GameCommand;
        if (shell is null)
        {
            psi = new ProcessStartInfo(program);
        }
        else
        {
            psi = new ProcessStartInfo("bash");
            psi.ArgumentList.Add("-c");
            // bash takes the program as $0 and the later arguments as $@, quoted so that spaces
            // survive; only the redirection is parsed as shell text. With "2>/dev/full" it runs:
            // exec "$0" "$@" 2>/dev/full. Because exec replaces bash, the exit code and a kill
            // concern the game itself.
            psi.ArgumentList.Add("exec \"$0\" \"$@\" " + shell);
            psi.ArgumentList.Add(program);
        }

        foreach (var a in leading.Concat(args))
        {
            psi.ArgumentList.Add(a);
        }

        psi.RedirectStandardOutput = true;
        psi.RedirectStandardError = true;
        psi.UseShellExecute = false;
        psi.WorkingDirectory = Path.GetTempPath();
        if (display is null)
        {
            // The child inherits the test run's environment, so a desktop's display must be
            // removed explicitly.
            psi.Environment.Remove("DISPLAY");
            psi.Environment.Remove("WAYLAND_DISPLAY");
        }
        else
        {
            display.Apply(psi);
        }

        psi.Environment["DOTNET_CLI_TELEMETRY_OPTOUT"] = "1";
        psi.Environment["FUSETOWN_ADS_CONFIG_URL"] = "http://127.0.0.1:9/ads-config.json";
        if (dataDir is null)
        {
            psi.Environment.Remove("FUSETOWN_DATA_DIR");
        }
        else
        {
            psi.Environment["FUSETOWN_DATA_DIR"] = dataDir;
        }

        // Applied last, so a caller's entry overrides the values set above.
        foreach (var (k, v) in environment ?? new Dictionary<string, string>())
        {
            psi.Environment[k] = v;
        }

        return new HeadlessGame(Process.Start(psi) ?? throw new InvalidOperationException("The game did not start."));
    }

    /// <summary>Runs the game to its end; fails the test when it takes longer than two minutes.</summary>
    public static HeadlessGame Run(string? dataDir, IReadOnlyList<string> args, string? shell = null, VirtualDisplay? display = null, IReadOnlyDictionary<string, string>? environment = null)
    {
        var game = Start(dataDir, args, shell, display, environment);
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(2)), "the game did not end\n" + game.Stderr);
        return game;
    }

    public bool WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return false;
        }

        // The timed wait can return before the redirected output is read to its end; this overload
        // waits for that too.
        _process.WaitForExit();
        return true;
    }

    public void Dispose()
    {
        try
        {
            // After a first Dispose, HasExited throws InvalidOperationException, which the catch
            // absorbs.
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

    private static void Append(StringBuilder to, string? line)
    {
        // Null marks the end of the stream; an empty line arrives as an empty string and is kept.
        if (line is null)
        {
            return;
        }

        lock (to)
        {
            to.AppendLine(line);
        }
    }

    private static string Read(StringBuilder from)
    {
        lock (from)
        {
            return from.ToString();
        }
    }
}
