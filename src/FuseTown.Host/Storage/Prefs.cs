using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Storage;

/// <summary>
/// The preference calls the game code makes, forwarded to <see cref="PreferenceStore.Current"/>.
/// With no store set up, reads give the default and writes are dropped with a warning.
/// </summary>
public static class Prefs
{
    public static string GetString(string key, string defaultValue = "") =>
        PreferenceStore.Current?.GetString(key, defaultValue) ?? defaultValue;

    public static void SetString(string key, string value)
    {
        var store = PreferenceStore.Current;
        if (store is null)
        {
            Log.Warning($"Prefs: no preference store is open; \"{key}\" was not stored.");
            return;
        }

        store.SetString(key, value);
    }

    public static bool HasKey(string key) => PreferenceStore.Current?.HasKey(key) ?? false;

    public static void DeleteKey(string key)
    {
        var store = PreferenceStore.Current;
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
        var store = PreferenceStore.Current;
        if (store is null)
        {
            Log.Warning("Prefs: no preference store is open; nothing was saved.");
            return false;
        }

        return store.Flush();
    }
}
