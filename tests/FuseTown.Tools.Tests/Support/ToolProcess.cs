/*
 * Runs a built assembly through the dotnet command as a child process and gathers both of its
 * output streams in one buffer. The static starters end in StartIn, which attaches the output
 * handlers, starts the process and only then begins the reads. Those handlers run on other threads
 * than the test, so the buffer is shared under a lock. A test then waits for the exit or for some
 * text, reads Output and disposes the object, which also ends a process that is still running.
 */
using System.Diagnostics;
using System.Text;

namespace FuseTown.Tools.Tests.Support;

/// <summary>A tool run as its own process from the test's output folder, with its output collected.</summary>
internal sealed class ToolProcess : IDisposable
{
    private readonly Process _process;
    private readonly StringBuilder _output = new();
    private readonly object _gate = new();

    private ToolProcess(Process process)
    {
        _process = process;
    }

    public string Output
    {
        get
        {
            lock (_gate)
            {
                return _output.ToString();
            }
        }
    }

    public int Id => _process.Id;

    public bool HasExited => _process.HasExited;

    public static ToolProcess Start(string assembly, params string[] args) => Start(assembly, new Dictionary<string, string?>(), args);

    public static ToolProcess Start(string assembly, IReadOnlyDictionary<string, string?> environment, params string[] args) =>
        StartIn(null, assembly, environment, args);

    /// <summary>Started in <paramref name="workingDirectory"/> (null: this process's).</summary>
    public static ToolProcess StartIn(string? workingDirectory, string assembly, IReadOnlyDictionary<string, string?> environment, params string[] args)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            WorkingDirectory = workingDirectory ?? "",
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // The start info begins with this process's variables, so an entry here overrides one of
        // them and the rest are inherited.
        foreach (var (name, value) in environment)
        {
            info.Environment[name] = value;
        }

        info.ArgumentList.Add(Path.Combine(AppContext.BaseDirectory, assembly));
        foreach (string arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        var process = new Process { StartInfo = info };
        var tool = new ToolProcess(process);
        process.OutputDataReceived += (_, e) => tool.Append(e.Data);
        process.ErrorDataReceived += (_, e) => tool.Append(e.Data);
        process.Start();
        process.BeginOutputReadLine();
        process.BeginErrorReadLine();
        return tool;
    }

    /// <summary>The exit code, or null when it was still running after <paramref name="timeout"/>.</summary>
    public int? WaitForExit(TimeSpan timeout)
    {
        if (!_process.WaitForExit(timeout))
        {
            return null;
        }

        // The wait with a timeout can return before the last redirected lines were handled. The
        // one without also waits for the end of both streams, so Output is complete once the exit
        // code is returned.
        _process.WaitForExit();
        return _process.ExitCode;
    }

    /// <summary>Waits until a line containing <paramref name="text"/> was printed; false if it exits or times out first.</summary>
    public bool WaitForOutput(string text, TimeSpan timeout)
    {
        var deadline = DateTime.UtcNow + timeout;
        while (DateTime.UtcNow < deadline)
        {
            if (Output.Contains(text, StringComparison.Ordinal))
            {
                return true;
            }

            // The last lines can arrive between the check above and the exit, so the streams are
            // drained and the text is looked for once more before giving up.
            if (_process.HasExited)
            {
                _process.WaitForExit();
                return Output.Contains(text, StringComparison.Ordinal);
            }

            Thread.Sleep(50);
        }

        return false;
    }

    /// <summary>Ends the process at once, as a crash or a kill -9 would.</summary>
    public void Kill()
    {
        if (!_process.HasExited)
        {
            _process.Kill(entireProcessTree: true);
            _process.WaitForExit();
        }
    }

    public void Dispose()
    {
        Kill();
        _process.Dispose();
    }

    private void Append(string? line)
    {
        // Each stream signals its end with a null line, which is not output.
        if (line is null)
        {
            return;
        }

        lock (_gate)
        {
            _output.AppendLine(line);
        }
    }
}
