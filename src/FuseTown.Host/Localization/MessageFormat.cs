/*
 * Turns a message pattern into a tree of nodes, then walks that tree to write the text or to build
 * a regular expression. Parse runs ParseNodes and ParsePlaceholder, which call each other for
 * nested branches and share one read position and one set of argument names. Format hands the tree
 * to Write and MatchPattern hands it to Pattern, both recursing into the branches of a choice.
 * Nothing changes the tree after parsing, so one instance serves repeated calls with different
 * arguments.
 */
using System.Globalization;
using System.Text;

namespace FuseTown.Host.Localization;

/// <summary>
/// The part of ICU MessageFormat the tables use: <c>{name}</c>, <c>{n, plural, =0 {..} one {# ..} other {..}}</c>
/// and <c>{kind, select, crate {..} other {..}}</c>, nested. English and German share one plural rule
/// (one for exactly 1, else other), so the whole of CLDR is not needed; a language with other rules
/// adds its categories in <see cref="PluralCategory"/>. A quote pair '' is a literal quote, '{' a literal brace.
/// </summary>
public sealed class MessageFormat
{
    private readonly Node[] _nodes;

    private MessageFormat(Node[] nodes, IReadOnlySet<string> arguments)
    {
        _nodes = nodes;
        Arguments = arguments;
    }

    /// <summary>Every argument name the message uses, at any depth.</summary>
    public IReadOnlySet<string> Arguments { get; }

    /// <summary>Reads a message; a malformed one throws <see cref="FormatException"/> saying where.</summary>
    public static MessageFormat Parse(string pattern)
    {
        ArgumentNullException.ThrowIfNull(pattern);
        int at = 0;
        var names = new HashSet<string>(StringComparer.Ordinal);
        var nodes = ParseNodes(pattern, ref at, names, inPlural: false, nested: false);
        if (at < pattern.Length)
        {
            throw new FormatException($"Unexpected '}}' at {at} in \"{pattern}\".");
        }

        return new MessageFormat(nodes, names);
    }

    /// <summary>The message with its arguments; one it lacks is shown as {name}, never thrown on.</summary>
    public string Format(IFormatProvider culture, ReadOnlySpan<(string Name, object? Value)> args)
    {
        // Text without placeholders is a single literal, because ParseNodes joins neighbouring
        // characters, so it needs no builder. An empty pattern has no nodes and yields an empty
        // string below.
        if (_nodes.Length == 1 && _nodes[0] is Literal only)
        {
            return only.Text;
        }

        var sb = new StringBuilder();
        Write(sb, _nodes, culture, args, null);
        return sb.ToString();
    }

    /// <summary>
    /// A regular expression any formatting of this message matches (a placeholder matches any text), so a
    /// test can tell whether a text on screen came from this message.
    /// </summary>
    public string MatchPattern()
    {
        var sb = new StringBuilder("^");
        Pattern(sb, _nodes);
        return sb.Append('$').ToString();
    }

    private static void Pattern(StringBuilder sb, Node[] nodes)
    {
        foreach (var node in nodes)
        {
            switch (node)
            {
                case Literal l:
                    sb.Append(System.Text.RegularExpressions.Regex.Escape(l.Text));
                    break;
                case Hash:
                    // Accepts either language's separators and a minus sign, such as 1.5, 1,5 or
                    // -3.
                    sb.Append(@"[0-9.,\-]+");
                    break;
                case Argument:
                    sb.Append(".*?");
                    break;
                case Choice c:
                    // The group keeps the alternatives from splitting the whole expression: {n,
                    // plural, one {# crate} other {# crates}} becomes ^(?:N\ crate|N\ crates)$,
                    // with N for the number class above.
                    sb.Append("(?:");
                    bool first = true;
                    foreach (var branch in c.Branches.Values)
                    {
                        if (!first)
                        {
                            sb.Append('|');
                        }

                        first = false;
                        Pattern(sb, branch);
                    }

                    sb.Append(')');
                    break;
            }
        }
    }

    /// <summary>The plural category of a number; English and German: "one" for exactly 1.</summary>
    public static string PluralCategory(double n) => n == 1 ? "one" : "other";

    private static void Write(StringBuilder sb, Node[] nodes, IFormatProvider culture, ReadOnlySpan<(string Name, object? Value)> args, string? hash)
    {
        foreach (var node in nodes)
        {
            switch (node)
            {
                case Literal l:
                    sb.Append(l.Text);
                    break;
                case Hash:
                    sb.Append(hash ?? "#");
                    break;
                case Argument a:
                    if (Find(args, a.Name, out var v))
                    {
                        // An argument passed as null writes nothing, unlike an absent one, which
                        // shows its name in braces. The culture decides the separators, so 1.5 is
                        // written 1,5 in German.
                        sb.Append(Convert.ToString(v, culture));
                    }
                    else
                    {
                        sb.Append('{').Append(a.Name).Append('}');
                    }

                    break;
                case Choice c:
                    if (!Find(args, c.Name, out var value))
                    {
                        sb.Append('{').Append(c.Name).Append('}');
                        break;
                    }

                    if (c.Plural)
                    {
                        // The branch is chosen from the invariant number, so a selector such as
                        // =1.5 works whatever the culture, while # gets the culture's form. An
                        // exact selector beats the category: 1 tries =1, then one, then other. A
                        // value that cannot be converted to a number throws here.
                        double n = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                        string exact = "=" + n.ToString(CultureInfo.InvariantCulture);
                        var branch = c.Branches.GetValueOrDefault(exact) ?? c.Branches.GetValueOrDefault(PluralCategory(n)) ?? c.Branches["other"];
                        Write(sb, branch, culture, args, Convert.ToString(value, culture));
                    }
                    else
                    {
                        // Selectors are compared by exact case with the invariant text, so a bool
                        // true looks for True. A null or unlisted value takes the other branch.
                        string key = Convert.ToString(value, CultureInfo.InvariantCulture) ?? "";
                        Write(sb, c.Branches.GetValueOrDefault(key) ?? c.Branches["other"], culture, args, hash);
                    }

                    break;
            }
        }
    }

    /// <summary>
    /// Scans in order, so the first of two arguments with the same name wins. The result tells an
    /// absent argument from one whose value is null.
    /// </summary>
    private static bool Find(ReadOnlySpan<(string Name, object? Value)> args, string name, out object? value)
    {
        foreach (var (n, v) in args)
        {
            if (string.Equals(n, name, StringComparison.Ordinal))
            {
                value = v;
                return true;
            }
        }

        value = null;
        return false;
    }

    /// <summary>
    /// Reads from the position to the end of the text or, when nested, to the closing brace, which
    /// is left for ParsePlaceholder to consume. inPlural holds just for text directly in a plural
    /// branch: in a select inside it, # is ordinary text.
    /// </summary>
    private static Node[] ParseNodes(string p, ref int at, HashSet<string> names, bool inPlural, bool nested)
    {
        var nodes = new List<Node>();
        var text = new StringBuilder();
        // Must run before another node is added, or the text collected so far would land after it.
        void Flush()
        {
            if (text.Length > 0)
            {
                nodes.Add(new Literal(text.ToString()));
                text.Clear();
            }
        }

        while (at < p.Length)
        {
            char ch = p[at];
            // A quote is special only before another quote, a brace or #; elsewhere, as in Don't,
            // it is plain text.
            if (ch == '\'' && at + 1 < p.Length && (p[at + 1] == '\'' || p[at + 1] == '{' || p[at + 1] == '}' || p[at + 1] == '#'))
            {
                if (p[at + 1] == '\'')
                {
                    text.Append('\'');
                    at += 2;
                    continue;
                }

                // Quoted up to the next lone quote.
                int end = p.IndexOf('\'', at + 1);
                // For '{' starting at 0 the closing quote is at 2, so one character is copied and
                // reading goes on at 3. Without a closing quote the rest of the pattern is
                // literal.
                if (end < 0)
                {
                    end = p.Length;
                }

                text.Append(p, at + 1, end - at - 1);
                at = Math.Min(p.Length, end + 1);
                continue;
            }

            if (ch == '}')
            {
                if (!nested)
                {
                    throw new FormatException($"Unexpected '}}' at {at} in \"{p}\".");
                }

                break;
            }

            if (ch == '#' && inPlural)
            {
                Flush();
                nodes.Add(new Hash());
                at++;
                continue;
            }

            if (ch == '{')
            {
                Flush();
                nodes.Add(ParsePlaceholder(p, ref at, names));
                continue;
            }

            text.Append(ch);
            at++;
        }

        Flush();
        return nodes.ToArray();
    }

    private static Node ParsePlaceholder(string p, ref int at, HashSet<string> names)
    {
        int start = at;
        at++;
        string name = Word(p, ref at);
        if (name.Length == 0)
        {
            throw new FormatException($"A placeholder without a name at {start} in \"{p}\".");
        }

        // Recorded before the kind is known, so the names that a plural or select tests are
        // counted too.
        names.Add(name);
        Skip(p, ref at);
        if (at < p.Length && p[at] == '}')
        {
            at++;
            return new Argument(name);
        }

        Expect(p, ref at, ',');
        string kind = Word(p, ref at);
        if (kind is not ("plural" or "select"))
        {
            throw new FormatException($"\"{kind}\" at {at} in \"{p}\" is neither plural nor select.");
        }

        Expect(p, ref at, ',');
        var branches = new Dictionary<string, Node[]>(StringComparer.Ordinal);
        // Each round reads a selector and its braced branch. At the end of the text Word returns
        // an empty selector, so an unclosed list throws instead of looping forever.
        while (true)
        {
            Skip(p, ref at);
            if (at < p.Length && p[at] == '}')
            {
                at++;
                break;
            }

            string selector = Word(p, ref at);
            if (selector.Length == 0)
            {
                throw new FormatException($"A branch without a selector at {at} in \"{p}\".");
            }

            Expect(p, ref at, '{');
            // A repeated selector replaces the earlier branch.
            branches[selector] = ParseNodes(p, ref at, names, kind == "plural", nested: true);
            Expect(p, ref at, '}');
        }

        // Write falls back to this branch without checking that it exists.
        if (!branches.ContainsKey("other"))
        {
            throw new FormatException($"The {kind} of \"{name}\" in \"{p}\" has no \"other\" branch.");
        }

        return new Choice(name, kind == "plural", branches);
    }

    /// <summary>
    /// Returns an empty string when no word starts here. The extra signs make =0 or =-1.5 a single
    /// selector.
    /// </summary>
    private static string Word(string p, ref int at)
    {
        Skip(p, ref at);
        int start = at;
        while (at < p.Length && (char.IsLetterOrDigit(p[at]) || p[at] is '_' or '=' or '-' or '.'))
        {
            at++;
        }

        return p[start..at];
    }

    private static void Skip(string p, ref int at)
    {
        while (at < p.Length && char.IsWhiteSpace(p[at]))
        {
            at++;
        }
    }

    /// <summary>
    /// Skips whitespace before the character but not after it, so the space in one { crate} stays
    /// part of the branch.
    /// </summary>
    private static void Expect(string p, ref int at, char c)
    {
        Skip(p, ref at);
        if (at >= p.Length || p[at] != c)
        {
            throw new FormatException($"Expected '{c}' at {at} in \"{p}\".");
        }

        at++;
    }

    private abstract record Node;

    private sealed record Literal(string Text) : Node;

    private sealed record Hash : Node;

    private sealed record Argument(string Name) : Node;

    private sealed record Choice(string Name, bool Plural, Dictionary<string, Node[]> Branches) : Node;
}
