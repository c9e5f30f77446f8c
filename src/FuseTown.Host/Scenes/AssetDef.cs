using System.Diagnostics.CodeAnalysis;

namespace FuseTown.Host.Scenes;

/// <summary>A data asset as read from its file: the type to make and the fields to fill.</summary>
internal sealed class AssetDef([DynamicallyAccessedMembers(ContentType.Kept)] Type type, string name, List<FieldPlan> fields, string file)
{
    public string Name { get; } = name;

    [DynamicallyAccessedMembers(ContentType.Kept)]
    public Type Type { get; } = type;

    public List<FieldPlan> Fields { get; } = fields;

    public string File { get; } = file;
}
