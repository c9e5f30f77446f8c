using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;

namespace FuseTown.Game.Advertising;

/// <summary>
/// The last ad configuration the server sent that could be read, kept in the data folder beside prefs.json.
/// A run whose fetch fails takes its experiments and version from it, so the install keeps its variants in
/// its records; the ad settings still take the failed fetch's fall-backs.
/// </summary>
internal static class ConfigurationCache
{
    public const string FileName = "ads-config.last-good.json";

    /// <summary>Where this run keeps it: the preference store's folder, or nowhere without one.</summary>
    public static string? PathForThisRun() =>
        GameHost.Current?.GetService<PreferenceStore>()?.FilePath is { } prefs && Path.GetDirectoryName(Path.GetFullPath(prefs)) is { } folder
            ? Path.Combine(folder, FileName)
            : null;

    /// <summary>Keeps the body whole, through a temporary file, so a crash mid-write leaves the earlier copy.</summary>
    public static void Remember(string body)
    {
        if (PathForThisRun() is not { } path)
        {
            return;
        }

        string temporary = path + ".tmp";
        try
        {
            File.WriteAllText(temporary, body);
            File.Move(temporary, path, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The ad configuration could not be kept in \"{path}\" ({e.Message}); a run whose fetch fails will carry no variants.");
            TryDelete(temporary);
        }
    }

    /// <summary>The kept body, or null when there is none or it cannot be read (said in the log).</summary>
    public static string? Recall()
    {
        if (PathForThisRun() is not { } path || !File.Exists(path))
        {
            return null;
        }

        try
        {
            var info = new FileInfo(path);
            if (info.Length > ServerIntegrationManager.MaxBodyBytes * 4L)
            {
                Log.Warning($"The kept ad configuration \"{path}\" is {info.Length} bytes, more than any the server may send; it is not used.");
                return null;
            }

            return File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The kept ad configuration \"{path}\" could not be read ({e.Message}); it is not used.");
            return null;
        }
    }

    private static void TryDelete(string path)
    {
        try
        {
            File.Delete(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"The temporary file \"{path}\" could not be removed ({e.Message}).");
        }
    }
}
