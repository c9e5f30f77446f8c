/*
 * Turns a tree of nodes into YAML text for a scene. Scene writes the header as comments and then
 * each root through WriteNode, which calls itself for children and WriteComp for components.
 * IsInline decides whether a value fits on the line of its key, and Inline does the formatting,
 * down to Num and Str for numbers and strings. The writer keeps no state beyond the StringBuilder
 * passed along. IsInline and Inline have to agree: a new value type needs an arm in Inline, and
 * one in IsInline if it must be spread over lines.
 */
using System.Collections;
using System.Globalization;
using System.Numerics;
using System.Text;

namespace FuseTown.TownBuilder;

/// <summary>
/// Writes the generator's objects as a scene file. Output is deterministic: fixed field order, numbers
/// rounded to millimetres (and thousandths of a degree) in invariant culture, "\n" line ends.
/// </summary>
public static class YamlWriter
{
    public static string Scene(string header, IEnumerable<Node> roots)
    {
        // Starts with room for about a million characters, which saves repeated growing on a large
        // scene.
        var sb = new StringBuilder(1 << 20);
        foreach (var line in header.Split('\n'))
        {
            sb.Append("# ").Append(line).Append('\n');
        }

        sb.Append("objects:\n");
        foreach (var root in roots)
        {
            WriteNode(sb, root, 1);
        }

        return sb.ToString();
    }

    /// <summary>
    /// Depth counts steps of two spaces. The dash stands at pad and the keys at inner, two further,
    /// so they line up with the key after the dash. Children go in at depth + 2: with a dash at
    /// column 2, "children:" is at 4 and the child's dash at 6.
    /// </summary>
    private static void WriteNode(StringBuilder sb, Node n, int depth)
    {
        string pad = new(' ', depth * 2);
        string inner = pad + "  ";
        if (n.Prefab != null)
        {
            sb.Append(pad).Append("- prefab: ").Append(n.Prefab).Append('\n');
            sb.Append(inner).Append("name: ").Append(Str(n.Name)).Append('\n');
        }
        else
        {
            sb.Append(pad).Append("- name: ").Append(Str(n.Name)).Append('\n');
        }

        if (n.Tag != null)
        {
            sb.Append(inner).Append("tag: ").Append(Str(n.Tag)).Append('\n');
        }

        if (!n.Active)
        {
            sb.Append(inner).Append("active: false\n");
        }

        // Position, rotation and scale are left out when null, which is not the same as zero: a
        // zero vector that was set is written.
        if (n.Position is { } p)
        {
            sb.Append(inner).Append("position: ").Append(Vec(p)).Append('\n');
        }

        if (n.Rotation is { } r)
        {
            sb.Append(inner).Append("rotation: ").Append(Vec(r)).Append('\n');
        }

        if (n.Scale is { } s)
        {
            // A uniform scale becomes a single number. The comparison is made before rounding, so
            // 1, 1 and 1.0001 still come out as a vector of three ones.
            sb.Append(inner).Append("scale: ").Append(s.X == s.Y && s.Y == s.Z ? Num(s.X) : Vec(s)).Append('\n');
        }

        if (n.Overrides.Count > 0)
        {
            sb.Append(inner).Append("overrides:\n");
            foreach (var o in n.Overrides)
            {
                // Overrides stay on one line whatever their value, even the click lists that a
                // component would spread out. Component and field names go out unquoted, so they
                // must be plain words.
                sb.Append(inner).Append("  - {path: ").Append(Str(o.Path)).Append(", component: ").Append(o.Component)
                    .Append(", field: ").Append(o.Field).Append(", value: ").Append(Inline(o.Value)).Append("}\n");
            }
        }

        if (n.Components.Count > 0)
        {
            sb.Append(inner).Append("components:\n");
            foreach (var c in n.Components)
            {
                WriteComp(sb, c, depth + 2);
            }
        }

        if (n.Children.Count > 0)
        {
            sb.Append(inner).Append("children:\n");
            foreach (var child in n.Children)
            {
                WriteNode(sb, child, depth + 2);
            }
        }
    }

    private static void WriteComp(StringBuilder sb, Comp c, int depth)
    {
        string pad = new(' ', depth * 2);
        // A component gets the one-line form only if it is not marked Block and all its values fit
        // inline; a single long value moves the whole component to block form.
        if (!c.Block && c.Fields.TrueForAll(f => IsInline(f.Value)))
        {
            sb.Append(pad).Append("- {type: ").Append(c.Type);
            foreach (var (k, v) in c.Fields)
            {
                sb.Append(", ").Append(k).Append(": ").Append(Inline(v));
            }

            sb.Append("}\n");
            return;
        }

        sb.Append(pad).Append("- type: ").Append(c.Type).Append('\n');
        WriteFields(sb, c.Fields, depth + 1);
    }

    private static void WriteFields(StringBuilder sb, List<KeyValuePair<string, object?>> fields, int depth)
    {
        string pad = new(' ', depth * 2);
        foreach (var (k, v) in fields)
        {
            if (IsInline(v))
            {
                sb.Append(pad).Append(k).Append(": ").Append(Inline(v)).Append('\n');
                continue;
            }

            sb.Append(pad).Append(k).Append(":\n");
            // Whatever IsInline refuses must be enumerable, or this cast throws.
            foreach (var item in (IEnumerable)v!)
            {
                if (item is Record rec)
                {
                    sb.Append(pad).Append("  -");
                    bool first = true;
                    foreach (var (rk, rv) in rec.Fields)
                    {
                        // The first field shares the line with the dash and the rest are indented
                        // to the same column. Values inside a record are kept inline, however
                        // long.
                        sb.Append(first ? " " : pad + "    ").Append(rk).Append(": ").Append(Inline(rv)).Append('\n');
                        first = false;
                    }

                    if (first)
                    {
                        // A record without fields would leave a bare dash, which YAML reads as
                        // null, so an empty mapping is written.
                        sb.Append(" {}\n");
                    }
                }
                else
                {
                    sb.Append(pad).Append("  - ").Append(Inline(item)).Append('\n');
                }
            }
        }
    }

    /// <summary>A record's fields as they stand inside a flow mapping ("a: 1, b: x"), for scenes written by hand around them.</summary>
    public static string Fields(Record record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Gives no braces, so the caller supplies them; a record without fields gives an empty
        // string.
        return string.Join(", ", record.Fields.Select(f => f.Key + ": " + Inline(f.Value)));
    }

    /// <summary>
    /// The order of the arms matters: a string is enumerable too and has to be caught first, and
    /// the lists to be spread out must come before the general IEnumerable arm. An empty plain list
    /// counts as inline and is written as [].
    /// </summary>
    private static bool IsInline(object? v) => v switch
    {
        null or string or float or int or bool or Vector2 or Vector3 or Ref or RefLater or PathRef or Asset or Word or Rgb => true,
        IEnumerable<Record> => false,
        OneALine => false,
        IEnumerable<Click> => false,
        IEnumerable e => e.Cast<object?>().All(x => x is not Record),
        _ => true,
    };

    /// <summary>
    /// References are turned into paths at this point, so they follow a node that was renamed or
    /// moved after the reference was made. An unknown type throws, so it cannot end up in the scene
    /// as meaningless text.
    /// </summary>
    private static string Inline(object? v) => v switch
    {
        null => "~",
        string s => Str(s),
        float f => Num(f),
        int i => i.ToString(CultureInfo.InvariantCulture),
        bool b => b ? "true" : "false",
        Vector2 v2 => "[" + Num(v2.X) + ", " + Num(v2.Y) + "]",
        Vector3 v3 => Vec(v3),
        Ref r => "{$ref: " + Str(r.Target.Path) + "}",
        RefLater r => "{$ref: " + Str(r.Target.Path) + "}",
        PathRef r => "{$ref: " + Str(r.Path) + "}",
        Asset a => "{$asset: " + a.Name + "}",
        Word w => w.Text,
        Rgb c => Str(c.Hex),
        Click k => "{target: " + Str(k.TargetPath) + ", component: " + k.Component + ", call: " + k.Call + (k.Arg == null ? string.Empty : ", arg: " + Inline(k.Arg)) + "}",
        IEnumerable e => "[" + string.Join(", ", e.Cast<object?>().Select(Inline)) + "]",
        _ => throw new InvalidOperationException($"cannot write a {v.GetType().Name}"),
    };

    private static string Vec(Vector3 v) => "[" + Num(v.X) + ", " + Num(v.Y) + ", " + Num(v.Z) + "]";

    internal static string Num(float f)
    {
        // Halves go away from zero: 1.0625 becomes 1.063, where the default rounding would give
        // 1.062.
        double d = Math.Round(f, 3, MidpointRounding.AwayFromZero);
        // Also catches negative zero: -0.0002 rounds to -0, which would otherwise be printed with
        // its sign.
        if (d == 0)
        {
            return "0";
        }

        return d.ToString("0.###", CultureInfo.InvariantCulture);
    }

    private static string Str(string s)
    {
        // A bare word must not be taken for something else, so an empty string, a leading digit or
        // minus and the listed YAML words get quotes. "MainCanvas/Hud" stays bare; "W/S drive" is
        // quoted for its space, and a colour for its #, which can start a comment.
        bool plain = s.Length > 0 && s.All(ch => char.IsAsciiLetterOrDigit(ch) || ch is '_' or '/' or '-' or '.') && !char.IsAsciiDigit(s[0]) && s[0] != '-' && s is not ("true" or "false" or "null" or "yes" or "no" or "on" or "off" or "~");
        if (plain)
        {
            return s;
        }

        // Backslashes are doubled before quotes are escaped; the other way round, the backslashes
        // added for the quotes would be doubled as well.
        return "\"" + s.Replace("\\", "\\\\", StringComparison.Ordinal).Replace("\"", "\\\"", StringComparison.Ordinal) + "\"";
    }
}
