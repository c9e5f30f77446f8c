using System.Globalization;
using System.Text;
using CsCheck;
using FuseTown.Host.Input;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>The kind of a generated JSON value, as a reader must see it.</summary>
internal enum JsonKind
{
    String,
    Integer,
    Fraction,
    True,
    False,
    Null,
    Array,
    Object,
}

/// <summary>
/// A generated JSON value: its text and what it means. <see cref="BadText"/> marks a string that escapes
/// half of a surrogate pair, which no .NET string can hold.
/// </summary>
internal sealed record JsonPiece(string Text, JsonKind Kind, string? Str = null, long Int = 0, bool BadText = false, int Depth = 0)
{
    public override string ToString() => Text.Length > 200 ? Text[..200] + $"... ({Text.Length} chars)" : Text;
}

/// <summary>One member of a generated object: the key as written, the key as read, and the value.</summary>
internal sealed record JsonMember(string KeyText, string Key, bool BadKey, JsonPiece Value)
{
    public override string ToString() => KeyText + ":" + Value;
}

/// <summary>Generators and writers for JSON texts, well-formed and not, shared by the input fuzz tests.</summary>
internal static class JsonFuzz
{
    private static readonly string[] Blanks = ["", "", "", "", " ", "  ", "\n", "\t", "\r\n    "];

    /// <summary>A seed for the choices made while writing (escapes, blanks), so one case always writes the same.</summary>
    public static readonly Gen<int> Seed = Gen.Int;

    /// <summary>Plain text, mostly short: letters, digits, blanks and the characters JSON must escape.</summary>
    public static readonly Gen<string> Text = Gen.Frequency(
        (6, Gen.String[Gen.Char.AlphaNumeric, 0, 12]),
        (3, Gen.String[Gen.Char["aeiouXYZ \"\\/\n\r\t\b\f\u0000\u0001\u001f\u007f\u0085\u2028\u2029é漢"], 0, 16]),
        (2, Gen.String[Gen.Char[' ', '\uD7FF'], 0, 24]),
        (1, Gen.String[Gen.Char.AlphaNumeric, 0, 2].Select(s => s + "😀" + s)));

    /// <summary>A string value with its text written in one of several legal ways.</summary>
    public static Gen<JsonPiece> StringOf(Gen<string> text) =>
        Gen.Select(text, Seed, (s, seed) => new JsonPiece(Quote(s, seed), JsonKind.String, Str: s));

    /// <summary>A string that escapes half of a surrogate pair.</summary>
    public static readonly Gen<JsonPiece> BrokenString =
        Gen.Select(Gen.String[Gen.Char.AlphaNumeric, 0, 4], Gen.Char['\uD800', '\uDFFF'], Gen.Bool, (s, half, upper) =>
        {
            var hex = ((int)half).ToString(upper ? "X4" : "x4", CultureInfo.InvariantCulture);
            return new JsonPiece("\"" + s + "\\u" + hex + s + "\"", JsonKind.String, BadText: true);
        });

    /// <summary>Values that are not strings: numbers, booleans, null, arrays and objects, nested a little.</summary>
    public static readonly Gen<JsonPiece> NonString = Gen.Frequency(
        (3, Gen.Int.Select(i => new JsonPiece(i.ToString(CultureInfo.InvariantCulture), JsonKind.Integer, Int: i))),
        (1, Gen.Long.Select(i => new JsonPiece(i.ToString(CultureInfo.InvariantCulture), JsonKind.Integer, Int: i))),
        (1, Gen.OneOf("1.5", "-0.25", "2.0", "1e3", "-1E-2", "0.0").Select(t => new JsonPiece(t, JsonKind.Fraction))),
        (2, Gen.OneOf(new JsonPiece("true", JsonKind.True), new JsonPiece("false", JsonKind.False), new JsonPiece("null", JsonKind.Null))),
        (1, Gen.OneOf("[]", "[\"true\"]", "[1, \"Unity\", null]", "[[{}]]").Select(t => new JsonPiece(t, JsonKind.Array, Depth: t.Count(c => c == '[')))),
        (1, Gen.OneOf("{}", "{\"a\":\"true\"}", "{\"isTesting\":\"true\",\"Coins\":5}", "{\"x\":[{\"y\":null}]}").Select(t => new JsonPiece(t, JsonKind.Object, Depth: 2))));

    /// <summary>Arrays or objects nested this deep (the reader's limit is 64 levels).</summary>
    public static readonly Gen<JsonPiece> Deep = Gen.Select(Gen.Int[1, 200], Gen.Bool, (depth, arrays) =>
    {
        var sb = new StringBuilder();
        for (int i = 0; i < depth; i++)
        {
            sb.Append(arrays ? "[" : "{\"k\":");
        }

        sb.Append("\"true\"");
        for (int i = 0; i < depth; i++)
        {
            sb.Append(arrays ? ']' : '}');
        }

        return new JsonPiece(sb.ToString(), arrays ? JsonKind.Array : JsonKind.Object, Depth: depth);
    });

    /// <summary>Writes <paramref name="s"/> as a JSON string; the seed picks which characters are escaped and how.</summary>
    public static string Quote(string s, int seed)
    {
        var random = new Random(seed);
        int style = random.Next(4);
        var sb = new StringBuilder(s.Length + 2);
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            bool escapeAnyway = style switch
            {
                1 => random.Next(4) == 0,
                2 => true,
                3 => c > 0x7e,
                _ => false,
            };
            if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
            {
                // A pair is escaped whole or not at all.
                sb.Append(escapeAnyway ? Escape(c, random) + Escape(s[i + 1], random) : s.Substring(i, 2));
                i++;
                continue;
            }

            switch (c)
            {
                case '"':
                    sb.Append(escapeAnyway ? "\\u0022" : "\\\"");
                    break;
                case '\\':
                    sb.Append(escapeAnyway ? "\\u005C" : "\\\\");
                    break;
                case '/' when escapeAnyway:
                    sb.Append("\\/");
                    break;
                case '\n' when !escapeAnyway:
                    sb.Append("\\n");
                    break;
                case '\t' when !escapeAnyway:
                    sb.Append("\\t");
                    break;
                default:
                    sb.Append(c < ' ' || escapeAnyway ? Escape(c, random) : c.ToString());
                    break;
            }
        }

        return sb.Append('"').ToString();
    }

    private static string Escape(char c, Random random) =>
        "\\u" + ((int)c).ToString(random.Next(2) == 0 ? "x4" : "X4", CultureInfo.InvariantCulture);

    /// <summary>An object with these members, blanks between the tokens chosen by the seed.</summary>
    public static string Object(IReadOnlyList<JsonMember> members, int seed)
    {
        var random = new Random(seed);
        string Blank() => Blanks[random.Next(Blanks.Length)];
        var sb = new StringBuilder();
        sb.Append(Blank()).Append('{');
        for (int i = 0; i < members.Count; i++)
        {
            if (i > 0)
            {
                sb.Append(Blank()).Append(',');
            }

            sb.Append(Blank()).Append(members[i].KeyText).Append(Blank()).Append(':').Append(Blank()).Append(members[i].Value.Text);
        }

        return sb.Append(Blank()).Append('}').Append(Blank()).ToString();
    }

    /// <summary>A key: mostly one of <paramref name="known"/>, sometimes in other letter case, padded, or anything.</summary>
    public static Gen<(string Text, string Key)> Key(string[] known) => Gen.Frequency(
        (14, Gen.Select(Gen.OneOf(known), Seed, (k, seed) => (Quote(k, seed), k))),
        (2, Gen.Select(Gen.OneOf(known), Seed, (k, seed) => OtherCase(k, seed)).Select(Quoted)),
        (1, Gen.Select(Gen.OneOf(known), Gen.OneOf(" ", "\t", "_", "2"), Gen.Bool, (k, pad, front) => front ? pad + k : k + pad).Select(Quoted)),
        (2, Gen.OneOf("name", "Unknown", "", "Gems", "ExitPanel", "__proto__").Select(Quoted)),
        (1, Text.Select(Quoted)));

    /// <summary>The key with the letter case of some letters changed (never all unchanged).</summary>
    public static string OtherCase(string key, int seed)
    {
        var random = new Random(seed);
        var chars = key.ToCharArray();
        bool changed = false;
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsAsciiLetter(chars[i]) && (random.Next(3) == 0 || (!changed && i == chars.Length - 1)))
            {
                chars[i] = char.IsAsciiLetterUpper(chars[i]) ? char.ToLowerInvariant(chars[i]) : char.ToUpperInvariant(chars[i]);
                changed = true;
            }
        }

        if (!changed)
        {
            chars[0] = char.IsAsciiLetterUpper(chars[0]) ? char.ToLowerInvariant(chars[0]) : char.ToUpperInvariant(chars[0]);
        }

        return new string(chars);
    }

    /// <summary>Texts that are not JSON at all, or not one JSON value, made from a good text.</summary>
    public static Gen<string> Broken(Gen<string> good) => Gen.Frequency(
        // Cut short: a strict prefix of an object is never a whole value.
        (4, Gen.Select(good, Gen.Double.Unit, (t, at) =>
        {
            var trimmed = t.Trim();
            return trimmed[..Math.Clamp((int)(at * trimmed.Length), 1, trimmed.Length - 1)];
        })),
        (1, good.Select(t => t.Trim().TrimEnd('}') + ",}")),
        (1, good.Select(t => t + " {}")),
        (1, good.Select(t => t + " x")),
        (1, good.Select(t => "/* settings */ " + t)),
        (1, good.Select(t => t.Contains('"', StringComparison.Ordinal) ? t.Replace('"', '\'') : "{'a':'true'}")),
        (1, good.Select(t => "{" + t)),
        (1, Gen.OneOf("{", "}", "{]", "[", "{\"a\"}", "{\"a\":}", "{\"a\" \"b\"}", "{a:\"true\"}", "{\"a\":tru}", "{\"a\":\"x", "nul", "True", "NaN", "{\"a\":01}", "{\"a\":\"\u0001\"}", "\u0000")));

    /// <summary>Texts that are one JSON value but not an object.</summary>
    public static readonly Gen<string> NotAnObject = Gen.OneOf("[]", "[{}]", "[{\"isTesting\":\"true\"}]", "0", "-12", "3.5", "\"{}\"", "\"text\"", "true", "false");

    /// <summary>Bytes of any kind, read as UTF-8 the way a fetched body is.</summary>
    public static readonly Gen<string> Garbage = Gen.Frequency(
        (3, Gen.Byte.Array[1, 64].Select(b => Encoding.UTF8.GetString(b))),
        (1, Gen.Select(Gen.Byte.Array[1, 16], Gen.Bool, (b, brace) => (brace ? "{" : "") + Encoding.UTF8.GetString(b))));

    private static (string, string) Quoted(string key) => (Quote(key, 0), key);
}
