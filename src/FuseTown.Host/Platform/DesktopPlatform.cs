namespace FuseTown.Host.Platform;

/// <summary>
/// The one place that asks which system the game runs on, and makes what differs by system from it:
/// the folder for player files and the way links are opened.
/// </summary>
public static class DesktopPlatform
{
    /// <summary>The folder name under the system's own place for application data.</summary>
    private const string LinuxFolder = "fusetown";

    private const string ProductFolder = "FuseTown";

    public static DesktopOs Current { get; } =
        OperatingSystem.IsWindows() ? DesktopOs.Windows
        : OperatingSystem.IsMacOS() ? DesktopOs.MacOS
        : DesktopOs.Linux;

    /// <summary>
    /// Lets printed text (the version, the usage) reach the console the game was started from. On Windows
    /// the game is a windowed program without a console of its own; elsewhere there is nothing to do.
    /// </summary>
    public static void UseStartingConsole()
    {
        if (Current == DesktopOs.Windows)
        {
            WindowsConsole.AttachToParent();
        }
    }

    /// <summary>What hands links on: xdg-open on Linux, the shell's URL handler elsewhere.</summary>
    public static IUrlOpener MakeUrlOpener(DesktopOs os) => os == DesktopOs.Linux ? new XdgUrlOpener() : new ShellUrlOpener();

    /// <summary>
    /// Where player files go: $FUSETOWN_DATA_DIR on every system; else on Linux $XDG_DATA_HOME/fusetown or
    /// ~/.local/share/fusetown, on Windows %LOCALAPPDATA%\FuseTown, on macOS ~/Library/Application Support/FuseTown.
    /// </summary>
    /// <param name="environment">Reads an environment variable (null when unset).</param>
    /// <param name="folder">The system's special folders.</param>
    public static string DataDirectory(DesktopOs os, Func<string, string?> environment, Func<Environment.SpecialFolder, string> folder)
    {
        ArgumentNullException.ThrowIfNull(environment);
        ArgumentNullException.ThrowIfNull(folder);
        var explicitDir = environment("FUSETOWN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }

        switch (os)
        {
            case DesktopOs.Windows:
                var local = folder(Environment.SpecialFolder.LocalApplicationData);
                if (string.IsNullOrWhiteSpace(local))
                {
                    local = Path.Combine(folder(Environment.SpecialFolder.UserProfile), "AppData", "Local");
                }

                return Path.Combine(local, ProductFolder);
            case DesktopOs.MacOS:
                return Path.Combine(folder(Environment.SpecialFolder.UserProfile), "Library", "Application Support", ProductFolder);
            default:
                var xdg = environment("XDG_DATA_HOME");
                if (!string.IsNullOrWhiteSpace(xdg))
                {
                    return Path.Combine(xdg, LinuxFolder);
                }

                return Path.Combine(folder(Environment.SpecialFolder.UserProfile), ".local", "share", LinuxFolder);
        }
    }
}
