/*
 * Searches source text with two regular expressions, one for quoted C# literals and one for YAML
 * values, and keeps the matches whose first segment is a table namespace. The resulting pairs of
 * key and file feed MissingFromTables and Unused, while PlaceholderDifferences compares two tables
 * without looking at the sources. Faults come back as sentences and not as exceptions, so a test
 * asserts an empty result and its failure shows what is wrong.
 */
using System.Text.RegularExpressions;
using FuseTown.Host.Localization;

namespace FuseTown.Game.Tests.Localization;

/// <summary>
/// Reads the sources for the table keys they name, and says what is wrong between them and the tables:
/// a key named but in no table, a key no source names, a message whose placeholders differ between languages.
/// </summary>
internal static partial class TableAudit
{
    public static string RepoRoot => Path.GetDirectoryName(Host.Scenes.ContentLibrary.FindContentDir())!;

    /// <summary>Every key-shaped literal in the game's C# (src, TownBuilder) and in the scene files, with where it is.</summary>
    public static List<(string Key, string Where)> Named(IReadOnlySet<string> namespaces)
    {
        var found = new List<(string, string)>();
        var root = RepoRoot;
        // The obj filter stands before the YAML folders are added, so it drops only C# files.
        // Scenes are read from the top folder alone, prefabs from subfolders too.
        var files = Directory.EnumerateFiles(Path.Combine(root, "src"), "*.cs", SearchOption.AllDirectories)
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "tools", "TownBuilder"), "*.cs", SearchOption.AllDirectories))
            .Where(f => !f.Contains($"{Path.DirectorySeparatorChar}obj{Path.DirectorySeparatorChar}", StringComparison.Ordinal))
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "content", "scenes"), "*.yaml"))
            .Concat(Directory.EnumerateFiles(Path.Combine(root, "content", "prefabs"), "*.yaml", SearchOption.AllDirectories));
        foreach (var file in files)
        {
            var text = File.ReadAllText(file);
            var pattern = file.EndsWith(".cs", StringComparison.Ordinal) ? CsLiteral() : YamlValue();
            foreach (Match m in pattern.Matches(text))
            {
                var key = m.Groups[1].Value;
                // Both patterns demand a dot, so IndexOf cannot return -1. A file name such as
                // "notes.txt" has the shape of a key and is dropped here unless "notes" is a
                // namespace.
                if (namespaces.Contains(key[..key.IndexOf('.', StringComparison.Ordinal)]))
                {
                    found.Add((key, Path.GetRelativePath(root, file)));
                }
            }
        }

        return found;
    }

    public static IEnumerable<string> MissingFromTables(IEnumerable<(string Key, string Where)> named, IReadOnlyDictionary<string, StringTable> tables) =>
        from n in named
        from t in tables
        where !t.Value.Has(n.Key)
        select $"{n.Where} names \"{n.Key}\", which {t.Key}.yaml lacks";

    public static IEnumerable<string> Unused(IEnumerable<(string Key, string Where)> named, StringTable table)
    {
        var used = named.Select(n => n.Key).ToHashSet(StringComparer.Ordinal);
        return table.Keys.Where(k => !used.Contains(k)).Order(StringComparer.Ordinal).Select(k => $"{table.Code}.yaml has \"{k}\", which nothing names");
    }

    public static IEnumerable<string> PlaceholderDifferences(StringTable reference, StringTable other)
    {
        foreach (var key in reference.Keys.Order(StringComparer.Ordinal))
        {
            if (!other.Has(key))
            {
                yield return $"{other.Code}.yaml lacks \"{key}\"";
                continue;
            }

            var a = reference.Message(key)!.Arguments;
            var b = other.Message(key)!.Arguments;
            if (!a.SetEquals(b))
            {
                // The tripled braces print a literal brace around the joined names, giving {n} or
                // {count, n}.
                yield return $"\"{key}\" has {{{string.Join(", ", a.Order())}}} in {reference.Code}.yaml but {{{string.Join(", ", b.Order())}}} in {other.Code}.yaml";
            }
        }

        // The first loop walks only the reference keys, so extra keys of the other table need this
        // second pass.
        foreach (var key in other.Keys.Where(k => !reference.Has(k)))
        {
            yield return $"{other.Code}.yaml has \"{key}\", which {reference.Code}.yaml lacks";
        }
    }

    /// <summary>
    /// Needs a lower-case start and at least one dot between the quotes: "menu.play" matches,
    /// "menu" and "Menu.play" do not. An interpolated literal such as "menu.{x}" is not matched
    /// either.
    /// </summary>
    [GeneratedRegex("\"([a-z][a-z0-9_]*(?:\\.[a-z0-9_]+)+)\"")]
    private static partial Regex CsLiteral();

    /// <summary>
    /// The quotes are optional. The lookarounds leave the separators unconsumed, so both values in
    /// [a.one,a.two] match. A mapping key followed by a colon is not taken.
    /// </summary>
    [GeneratedRegex("(?<=[:\\s\\[,])\"?([a-z][a-z0-9_]*(?:\\.[a-z0-9_]+)+)\"?(?=[\\s,}\\]]|$)", RegexOptions.Multiline)]
    private static partial Regex YamlValue();
}
