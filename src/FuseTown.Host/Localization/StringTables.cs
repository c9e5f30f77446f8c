/*
 * Loads the tables of all languages together on the first call to For and keeps them for later
 * calls, so a file edited afterwards is not read again. For takes the lock, finds the folder and
 * passes it to LoadAll, which gives each language an entry, empty if its file is absent or fails
 * to load. TextService and PlayerText then miss the key there and turn to English.
 */
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Localization;

/// <summary>Every language's table, read once per process from the content folder.</summary>
public static class StringTables
{
    private static readonly object Gate = new();
    private static Dictionary<Language, StringTable>? _tables;

    /// <summary>The table of a language (an empty one when its file is missing or unreadable, which the log says).</summary>
    public static StringTable For(Language language)
    {
        lock (Gate)
        {
            // Loading happens under the lock, so threads arriving together wait for one load. If
            // it throws, the field stays null and the next call tries again.
            _tables ??= LoadAll(FindFolder());
            return _tables[language];
        }
    }

    /// <summary>The folder the tables are read from.</summary>
    public static string? FindFolder()
    {
        try
        {
            return Path.Combine(ContentLibrary.FindContentDir(), StringTable.Folder);
        }
        catch (DirectoryNotFoundException)
        {
            return null;
        }
    }

    public static Dictionary<Language, StringTable> LoadAll(string? folder)
    {
        var tables = new Dictionary<Language, StringTable>();
        foreach (var language in Languages.All)
        {
            string code = Languages.Code(language);
            string? path = folder == null ? null : Path.Combine(folder, code + ".yaml");
            // Caught per language, so one broken file does not cost the others their texts.
            try
            {
                tables[language] = path != null && File.Exists(path)
                    ? StringTable.Load(path, code)
                    : Missing(code, path);
            }
#pragma warning disable CA1031 // a broken table leaves the game in English, said in the log
            catch (Exception e)
#pragma warning restore CA1031
            {
                Log.Error($"Texts: {path} could not be read ({e.Message}); its language falls back to English.");
                tables[language] = new StringTable(code, new Dictionary<string, string>());
            }
        }

        return tables;
    }

    private static StringTable Missing(string code, string? path)
    {
        Log.Error($"Texts: the table {path ?? code + ".yaml"} is missing; its language falls back to English.");
        return new StringTable(code, new Dictionary<string, string>());
    }
}
