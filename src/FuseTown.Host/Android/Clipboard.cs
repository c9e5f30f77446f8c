using System.ComponentModel;
using System.Diagnostics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Android;

/// <summary>
/// Copies text for the player to paste elsewhere. On a desktop with a display it hands the text to
/// wl-copy, xclip or xsel (whichever is installed); headless runs, and desktops without any of them,
/// keep it in the game only and say so in the log.
/// </summary>
public static class Clipboard
{
    private static readonly TimeSpan ToolTimeout = TimeSpan.FromSeconds(2);

    /// <summary>The last text copied in this run, whether or not a system clipboard took it.</summary>
    public static string? Text => State.Text;

    /// <summary>The window's own clipboard, when a window is open; tried before any outside tool.</summary>
    public static Func<string, bool>? WindowCopy
    {
        get => State.WindowCopy;
        set => State.WindowCopy = value;
    }

    /// <summary>Where the clipboard tools are looked for instead of PATH (tests).</summary>
    internal static string? ToolDirectoryOverride
    {
        get => State.ToolDirectoryOverride;
        set => State.ToolDirectoryOverride = value;
    }

    /// <summary>Forces the display check (tests); null asks the environment.</summary>
    internal static bool? DisplayOverride
    {
        get => State.DisplayOverride;
        set => State.DisplayOverride = value;
    }

    /// <summary>The running host's clipboard; each game has its own.</summary>
    private static Copied State
    {
        get
        {
            var host = GameHost.Running(nameof(Clipboard));
            return HostLocal<Copied>.Value ??= new Copied(host);
        }
    }

    /// <summary>Copies the text; true when a system clipboard tool accepted it.</summary>
    public static bool Copy(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        var state = State;
        state.Text = text;
        if (state.WindowCopy is { } window && window(text))
        {
            Log.Info($"Clipboard: copied {text.Length} characters through the window.");
            return true;
        }

        if (state.Host.Headless)
        {
            Log.Info("Clipboard: headless run; the text is kept inside the game.");
            return false;
        }

        foreach (var (tool, args, needsWayland) in Tools())
        {
            if (!HasDisplay(needsWayland) || FindTool(tool) is not { } path)
            {
                continue;
            }

            if (Run(path, args, text))
            {
                Log.Info($"Clipboard: copied {text.Length} characters with {tool}.");
                return true;
            }
        }

        Log.Info("Clipboard: no system clipboard tool (wl-copy, xclip or xsel) could take the text; it is kept inside the game.");
        return false;
    }

    internal static void ResetForTests()
    {
        var state = State;
        state.Text = null;
        state.ToolDirectoryOverride = null;
        state.DisplayOverride = null;
        state.WindowCopy = null;
    }

    private static IEnumerable<(string Tool, string[] Args, bool NeedsWayland)> Tools()
    {
        yield return ("wl-copy", [], true);
        yield return ("xclip", ["-selection", "clipboard"], false);
        yield return ("xsel", ["--clipboard", "--input"], false);
    }

    private static bool HasDisplay(bool wayland)
    {
        if (DisplayOverride is { } forced)
        {
            return forced;
        }

        string variable = wayland ? "WAYLAND_DISPLAY" : "DISPLAY";
        return !string.IsNullOrWhiteSpace(Environment.GetEnvironmentVariable(variable));
    }

    private static string? FindTool(string name)
    {
        var dirs = ToolDirectoryOverride is { } only
            ? [only]
            : (Environment.GetEnvironmentVariable("PATH") ?? string.Empty).Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var dir in dirs)
        {
            var candidate = Path.Combine(dir, name);
            if (File.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    private static bool Run(string path, string[] args, string text)
    {
        // An argument list, never a shell: the text goes through stdin only.
        var start = new ProcessStartInfo(path)
        {
            RedirectStandardInput = true,
            UseShellExecute = false,
            CreateNoWindow = true,
        };
        foreach (var a in args)
        {
            start.ArgumentList.Add(a);
        }

        try
        {
            using var process = Process.Start(start);
            if (process is null)
            {
                return false;
            }

            process.StandardInput.Write(text);
            process.StandardInput.Close();

            // xclip and xsel stay behind to serve the selection; only their first process has to finish.
            if (!process.WaitForExit(ToolTimeout))
            {
                Log.Warning($"Clipboard: {Path.GetFileName(path)} did not finish in {ToolTimeout.TotalSeconds:0} s.");
                return true;
            }

            if (process.ExitCode != 0)
            {
                Log.Warning($"Clipboard: {Path.GetFileName(path)} failed with exit code {process.ExitCode}.");
                return false;
            }

            return true;
        }
        catch (Exception e) when (e is Win32Exception or IOException or InvalidOperationException)
        {
            Log.Warning($"Clipboard: {Path.GetFileName(path)} could not be run: {e.Message}");
            return false;
        }
    }

    private sealed class Copied(GameHost host)
    {
        public GameHost Host { get; } = host;

        public string? Text { get; set; }

        public string? ToolDirectoryOverride { get; set; }

        public bool? DisplayOverride { get; set; }

        public Func<string, bool>? WindowCopy { get; set; }
    }
}
