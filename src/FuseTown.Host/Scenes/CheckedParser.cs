using YamlDotNet.Core;
using YamlDotNet.Core.Events;

namespace FuseTown.Host.Scenes;

/// <summary>
/// Refuses what could exhaust the reader instead of being merely wrong: nesting deep enough to overflow the
/// stack, and anchors and aliases, which can make an object contain itself or multiply a tree without end.
/// The content files need neither.
/// </summary>
internal sealed class CheckedParser(IParser inner) : IParser
{
    public const int MaxDepth = 256;

    private int _depth;

    public ParsingEvent? Current => inner.Current;

    /// <summary>The line of the last event read.</summary>
    public int LastLine { get; private set; }

    public bool MoveNext()
    {
        if (!inner.MoveNext())
        {
            return false;
        }

        var e = inner.Current!;
        LastLine = (int)e.Start.Line;
        if (e is AnchorAlias alias)
        {
            throw new YamlException(alias.Start, alias.End, $"aliases (*{alias.Value.Value}) are not supported in content files");
        }

        if (e is NodeEvent { Anchor.IsEmpty: false } node)
        {
            throw new YamlException(node.Start, node.End, $"anchors (&{node.Anchor.Value}) are not supported in content files");
        }

        _depth += e.NestingIncrease;
        if (_depth > MaxDepth)
        {
            throw new YamlException(e.Start, e.End, $"lists and mappings are nested more than {MaxDepth} levels deep");
        }

        return true;
    }
}
