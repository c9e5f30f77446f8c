using FuseTown.Host.Desktop;

namespace FuseTown;

/// <summary>Tells the player why the game will not start: one line on stderr and, in window mode, a notice window.</summary>
public static class StartRefusal
{
    public static int Refuse(string problem, int exitCode, GameOptions options)
    {
        ArgumentNullException.ThrowIfNull(problem);
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            Console.Error.WriteLine("[error] " + problem);
        }
        catch (IOException)
        {
            // Nowhere to say it; the window and the exit code still do.
        }

        if (!options.Headless)
        {
            string title = exitCode == Host.Platform.DataFolder.AlreadyRunningCode ? "Fuse Town is already running" : "Fuse Town cannot start";
            NoticeWindow.Show(title, problem, options.QuitAfter, options.ScreenshotPath, options.ScreenshotAfter);
        }

        return exitCode;
    }
}
