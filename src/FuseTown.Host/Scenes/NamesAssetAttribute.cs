namespace FuseTown.Host.Scenes;

/// <summary>
/// A text field that names a data asset of a type (an emitter's effect): the scene loader refuses a file
/// whose name has no such asset, as it refuses a field of the wrong kind.
/// </summary>
[AttributeUsage(AttributeTargets.Field | AttributeTargets.Property, AllowMultiple = false)]
public sealed class NamesAssetAttribute(Type assetType) : Attribute
{
    public Type AssetType { get; } = assetType;
}
