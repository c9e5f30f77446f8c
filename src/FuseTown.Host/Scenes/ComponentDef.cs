/*
 * Pairs a component type with the plans for its fields; the list starts empty and can be replaced
 * later.
 */
using System.Diagnostics.CodeAnalysis;

namespace FuseTown.Host.Scenes;

internal sealed class ComponentDef([DynamicallyAccessedMembers(ContentType.Kept)] Type type, int line)
{
    [DynamicallyAccessedMembers(ContentType.Kept)]
    public Type Type { get; } = type;

    public int Line { get; } = line;
    public List<FieldPlan> Fields { get; set; } = [];
}
