using System.Text.Json;
using FuseTown.Host.Desktop;
using FuseTown.Host.Localization;

namespace FuseTown;

/// <summary>
/// Tells the player why the game will not start: one line on stderr (in English, as the log is) and, in
/// window mode, a notice window in the player's language: the one chosen in Settings when the data
/// folder's prefs.json can be read, else the system's.
/// </summary>
public static class StartRefusal
{
    public static int Refuse(PlayerText problem, int exitCode, GameOptions options, string? dataDir = null)
    {
        ArgumentNullException.ThrowIfNull(problem);
        ArgumentNullException.ThrowIfNull(options);
        try
        {
            Console.Error.WriteLine("[error] " + problem.In(Language.English));
        }
        catch (IOException)
        {
            // Nowhere to say it; the window and the exit code still do.
        }

        if (!options.Headless)
        {
            var language = LanguageFor(dataDir);
            var title = new PlayerText(exitCode == Host.Platform.DataFolder.AlreadyRunningCode ? "start.title.already_running" : "start.title.cannot_start");
            NoticeWindow.Show(title.In(language), problem.In(language), options.QuitAfter, options.ScreenshotPath, options.ScreenshotAfter, new PlayerText("notice.close").In(language));
        }

        return exitCode;
    }

    /// <summary>The language chosen in the folder's prefs.json (read only: another copy may hold the folder), else the system's.</summary>
    internal static Language LanguageFor(string? dataDir)
    {
        var choice = LanguageChoice.System;
        try
        {
            string prefs = dataDir == null ? "" : Path.Combine(dataDir, "prefs.json");
            if (prefs.Length > 0 && File.Exists(prefs) && new FileInfo(prefs).Length < 4 << 20)
            {
                using var doc = JsonDocument.Parse(File.ReadAllBytes(prefs));
                if (doc.RootElement.ValueKind == JsonValueKind.Object
                    && doc.RootElement.TryGetProperty("settings.language", out var stored) && stored.ValueKind == JsonValueKind.String
                    && Enum.TryParse<LanguageChoice>(stored.GetString(), ignoreCase: true, out var c) && Enum.IsDefined(c))
                {
                    choice = c;
                }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or JsonException)
        {
            // Unreadable: the system's language.
        }

        return Languages.Resolve(choice);
    }
}
