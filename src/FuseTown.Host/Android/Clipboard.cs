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
    public static string? Text { get; private set; }

    /// <summary>Where the clipboard tools are looked for instead of PATH (tests).</summary>
    internal static string? ToolDirectoryOverride { get; set; }

    /// <summary>Forces the display check (tests); null asks the environment.</summary>
    internal static bool? DisplayOverride { get; set; }

    /// <summary>Copies the text; true when a system clipboard tool accepted it.</summary>
    public static bool Copy(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        Text = text;
        if (GameHost.Current is { Headless: true })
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
        Text = null;
        ToolDirectoryOverride = null;
        DisplayOverride = null;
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
}
