namespace FuseTown.Host.Scenes;

/// <summary>A data asset as read from its file: the type to make and the fields to fill.</summary>
internal sealed record AssetDef(string Name, Type Type, List<FieldPlan> Fields, string File);
