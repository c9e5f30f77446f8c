/*
 * Loads the string tables from the content folder once for the class, then asks TableAudit for
 * lists of faults and expects each list to be empty. The namespaces of the English keys decide
 * which source literals count as keys, so a literal with any other prefix goes unnoticed. One test
 * plants faults in two small tables, which shows that the audit can find something. The last two
 * tests pin certain English texts and the glyph coverage of the font.
 */
using FuseTown.Host.Localization;

namespace FuseTown.Game.Tests.Localization;

/// <summary>The tables against the sources and against each other, and the audit's own checks on a small fixture.</summary>
public class StringTableTests
{
    private static readonly Dictionary<string, StringTable> Tables = StringTables.LoadAll(Path.Combine(TableAudit.RepoRoot, "content", StringTable.Folder))
        .ToDictionary(t => t.Value.Code, t => t.Value);

    /// <summary>
    /// The part of each English key before its first dot, such as "menu" from "menu.play". A key
    /// without a dot would throw here, because IndexOf returns -1.
    /// </summary>
    private static IReadOnlySet<string> Namespaces => Tables["en"].Keys.Select(k => k[..k.IndexOf('.', StringComparison.Ordinal)]).ToHashSet();

    [Fact]
    public void Every_key_the_game_names_is_in_every_table()
    {
        var named = TableAudit.Named(Namespaces);
        // A scan that found nothing would satisfy the next assertion, so a known key must turn up
        // first.
        Assert.Contains(named, n => n.Key == "menu.play");
        Assert.Empty(TableAudit.MissingFromTables(named, Tables));
    }

    [Fact]
    public void Every_key_of_the_tables_is_named_somewhere()
    {
        var named = TableAudit.Named(Namespaces);
        Assert.Empty(Tables.Values.SelectMany(t => TableAudit.Unused(named, t)));
    }

    [Fact]
    public void Every_language_has_the_same_keys_with_the_same_placeholders()
    {
        Assert.NotEmpty(Tables["en"].Keys);
        foreach (var language in Languages.All)
        {
            Assert.Empty(TableAudit.PlaceholderDifferences(Tables["en"], Tables[Languages.Code(language)]));
        }
    }

    [Fact]
    public void The_audit_finds_a_missing_key_an_unused_key_and_a_changed_placeholder()
    {
        // Planted faults: a.one changes its placeholder, a.three is missing from German and named
        // nowhere, and a.four is named but stands in neither table.
        var en = new StringTable("en", new Dictionary<string, string> { ["a.one"] = "{n} left", ["a.two"] = "Two", ["a.three"] = "Three" });
        var de = new StringTable("de", new Dictionary<string, string> { ["a.one"] = "{count} übrig", ["a.two"] = "Zwei" });
        var named = new[] { ("a.one", "x.cs"), ("a.two", "x.cs"), ("a.four", "y.yaml") };

        Assert.Equal(["y.yaml names \"a.four\", which en.yaml lacks", "y.yaml names \"a.four\", which de.yaml lacks"], TableAudit.MissingFromTables(named, new Dictionary<string, StringTable> { ["en"] = en, ["de"] = de }));
        Assert.Equal(["en.yaml has \"a.three\", which nothing names"], TableAudit.Unused(named, en));
        Assert.Equal(["\"a.one\" has {n} in en.yaml but {count} in de.yaml", "de.yaml lacks \"a.three\""], TableAudit.PlaceholderDifferences(en, de));
    }

    [Fact]
    public void Text_the_design_names_keeps_its_English_form()
    {
        var en = Tables["en"];
        Assert.Equal("TIME'S UP!", en.Raw("fail.time_up"));
        Assert.Equal("Duck bought \u2212200", en.Raw("toast.duck_bought"));
        Assert.Equal("Sneak around town, get hold of firecrackers and set up the perfect prank. Every level has one mission and 300 seconds on the clock - watch a video to buy a little more.", en.Raw("menu.sneak_around_town_get_hold"));
    }

    [Fact]
    public void Every_letter_of_every_table_and_of_names_in_other_alphabets_has_a_glyph()
    {
        // Sample names add accented Latin, Cyrillic, Greek and Vietnamese letters that the table
        // texts need not contain.
        var letters = Tables.Values.SelectMany(t => t.Keys.SelectMany(k => t.Raw(k)!)).Concat("Jürgen Łódź ș Дима Ελένη Nguyễn").Distinct();
        Assert.Empty(letters.Where(c => !Host.Desktop.FontFace.Covers(c)).Select(c => $"U+{(int)c:X4} {c}"));
        Assert.False(Host.Desktop.FontFace.Covers('\u0634'), "Arabic is not in the atlas: it is drawn as the fallback square");
        Assert.True(Host.Desktop.FontFace.Covers(Host.Desktop.FontFace.Missing));
    }
}
