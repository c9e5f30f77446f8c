/*
 * Covers two parts of localization: parsing and filling message patterns, and picking a language
 * from locale variables. The tests call MessageFormat.Parse or Languages.FromEnvironment directly
 * with inline data, so no game host is started and nothing is shared between cases. Plural choice
 * follows the culture of the English table.
 */
using FuseTown.Host.Localization;

namespace FuseTown.Game.Tests.Localization;

public class MessageFormatTests
{
    /// <summary>
    /// All cases are filled from the same five arguments. Two of them are named "one" and "other"
    /// to show that an argument name is told apart from a branch keyword. With zero = 0 the exact
    /// branch =0 wins over other, "duck" has no branch and falls to other, and an unknown argument
    /// leaves its placeholder in the text.
    /// </summary>
    [Theory]
    [InlineData("Plain", "Plain")]
    [InlineData("{n} left", "3 left")]
    [InlineData("{n, plural, one {# coin} other {# coins}}", "3 coins")]
    [InlineData("{one, plural, one {# coin} other {# coins}}", "1 coin")]
    [InlineData("{zero, plural, =0 {no coins} one {# coin} other {# coins}}", "no coins")]
    [InlineData("Too far: step closer to {thing, select, crate {the crate} other {the crackers}}", "Too far: step closer to the crate")]
    [InlineData("{other, select, crate {the crate} other {the crackers}}", "the crackers")]
    [InlineData("{thing, select, crate {{n, plural, one {# crate} other {# crates}}} other {x}}", "3 crates")]
    [InlineData("It''s '{'literal'}'", "It's {literal}")]
    [InlineData("{missing} stays", "{missing} stays")]
    public void Formats_placeholders_plurals_and_selects(string pattern, string expected)
    {
        var text = MessageFormat.Parse(pattern).Format(StringTables.For(Language.English).Culture, [("n", 3), ("one", 1), ("zero", 0), ("thing", "crate"), ("other", "duck")]);
        Assert.Equal(expected, text);
    }

    [Theory]
    [InlineData("{n, plural, one {x}}")]
    [InlineData("{n, number}")]
    [InlineData("{}")]
    [InlineData("unclosed {n")]
    [InlineData("stray }")]
    public void A_malformed_message_is_refused_with_where(string pattern) =>
        Assert.Throws<FormatException>(() => MessageFormat.Parse(pattern));

    /// <summary>
    /// Arguments come back as a set, so they are sorted before the comparison.
    /// </summary>
    [Fact]
    public void Names_every_argument_at_every_depth() =>
        Assert.Equal(["n", "thing", "who"], MessageFormat.Parse("{who}: {thing, select, a {{n, plural, one {#} other {#}}} other {}}").Arguments.Order());

    /// <summary>
    /// LC_ALL beats LC_MESSAGES, which beats LANG. LANGUAGE is a list tried in turn, so "fr:de"
    /// passes over French and gives German, but LC_ALL "C" yields English even when LANGUAGE says
    /// "de".
    /// </summary>
    [Theory]
    [InlineData(null, null, null, null, Language.English)]
    [InlineData(null, null, null, "de_DE.UTF-8", Language.German)]
    [InlineData(null, "en_GB.UTF-8", null, "de_DE.UTF-8", Language.English)]
    [InlineData(null, null, "de_AT", "en_US.UTF-8", Language.German)]
    [InlineData("fr:de", null, null, "en_US.UTF-8", Language.German)]
    [InlineData("de", "C", null, null, Language.English)]
    [InlineData(null, "POSIX", null, "de_DE", Language.English)]
    [InlineData(null, null, null, "fr_FR.UTF-8", Language.English)]
    public void System_follows_the_locale_variables_in_gettext_order(string? language, string? lcAll, string? lcMessages, string? lang, Language expected)
    {
        var env = new Dictionary<string, string?> { ["LANGUAGE"] = language, ["LC_ALL"] = lcAll, ["LC_MESSAGES"] = lcMessages, ["LANG"] = lang };
        Assert.Equal(expected, Languages.FromEnvironment(n => env.GetValueOrDefault(n)));
    }
}
