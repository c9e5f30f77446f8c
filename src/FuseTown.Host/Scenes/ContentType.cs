using System.Diagnostics.CodeAnalysis;

namespace FuseTown.Host.Scenes;

/// <summary>
/// A class or value type the scene files may make or fill. The annotation tells the trimmer and the native
/// compiler to keep what the scene loader reaches by reflection: the parameterless constructor and the public
/// fields and properties it sets. Components keep their public methods too (for hooks and click bindings),
/// from <see cref="Objects.Component"/>'s own annotation.
/// </summary>
public sealed class ContentType
{
    internal const DynamicallyAccessedMemberTypes Kept =
        DynamicallyAccessedMemberTypes.PublicParameterlessConstructor
        | DynamicallyAccessedMemberTypes.PublicFields
        | DynamicallyAccessedMemberTypes.PublicProperties;

    internal const DynamicallyAccessedMemberTypes KeptForComponents = Kept | DynamicallyAccessedMemberTypes.PublicMethods;

    public ContentType([DynamicallyAccessedMembers(Kept)] Type type, bool named)
    {
        ArgumentNullException.ThrowIfNull(type);
        Type = type;
        Named = named;
    }

    private ContentType([DynamicallyAccessedMembers(KeptForComponents)] Type component)
        : this(component, true) => Component = component;

    [DynamicallyAccessedMembers(Kept)]
    public Type Type { get; }

    /// <summary>The type again when it is a component, with its public methods for click bindings; otherwise null.</summary>
    [DynamicallyAccessedMembers(KeptForComponents)]
    public Type? Component { get; }

    /// <summary>Whether a scene file may name it (a concrete class); otherwise it is only filled as a field's value.</summary>
    public bool Named { get; }

    public static ContentType OfComponent([DynamicallyAccessedMembers(KeptForComponents)] Type type) => new(type);
}
