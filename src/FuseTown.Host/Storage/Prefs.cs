using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Storage;

/// <summary>
/// The preference calls the game code makes, forwarded to the running host's <see cref="PreferenceStore"/>.
/// With no store set up, reads give the default and writes are dropped with a warning; with no running
/// host they throw.
/// </summary>
public static class Prefs
{
    private static PreferenceStore? Store => GameHost.Running(nameof(Prefs)).GetService<PreferenceStore>();

    public static string GetString(string key, string defaultValue = "") =>
        Store?.GetString(key, defaultValue) ?? defaultValue;

    public static void SetString(string key, string value)
    {
        var store = Store;
        if (store is null)
        {
            Log.Warning($"Prefs: no preference store is open; \"{key}\" was not stored.");
            return;
        }

        store.SetString(key, value);
    }

    public static bool HasKey(string key) => Store?.HasKey(key) ?? false;

    public static void DeleteKey(string key)
    {
        var store = Store;
        if (store is null)
        {
            Log.Warning($"Prefs: no preference store is open; \"{key}\" was not deleted.");
            return;
        }

        store.DeleteKey(key);
    }

    /// <summary>Writes the store to disk now. False when there is no store or the write failed.</summary>
    public static bool Save()
    {
        var store = Store;
        if (store is null)
        {
            Log.Warning("Prefs: no preference store is open; nothing was saved.");
            return false;
        }

        return store.Flush();
    }
}
