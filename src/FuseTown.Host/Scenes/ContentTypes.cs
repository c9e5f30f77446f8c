using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace FuseTown.Host.Scenes;

/// <summary>
/// The classes each assembly offers to the scene files, the value types their fields hold and the arrays and
/// lists those fields take, as listed at build time by FuseTown.SourceGen (each assembly registers its lists
/// when its module loads). No assembly is scanned by reflection.
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<Assembly, ContentType[]> Lists = new();
    private static readonly ConcurrentDictionary<Type, ContentType> ByType = new();
    private static readonly ConcurrentDictionary<Type, CollectionType> Collections = new();

    /// <summary>Called by the generated list of each assembly; not for hand-written code.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Assembly assembly, ContentType[] types, CollectionType[] collections)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(types);
        ArgumentNullException.ThrowIfNull(collections);
        foreach (var t in types)
        {
            ByType.TryAdd(t.Type, t);
        }

        foreach (var c in collections)
        {
            Collections.TryAdd(c.Element, c);
        }

        Lists[assembly] = types.Where(t => t.Named).ToArray();
    }

    /// <summary>The listed classes of <paramref name="assembly"/>.</summary>
    /// <exception cref="InvalidOperationException">the assembly was built without the generator.</exception>
    public static IReadOnlyList<ContentType> Of(Assembly assembly)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        if (!Lists.TryGetValue(assembly, out var types))
        {
            // The list registers from the module initialiser, which runs on the module's first use: make sure it has.
            RuntimeHelpers.RunModuleConstructor(assembly.ManifestModule.ModuleHandle);
            if (!Lists.TryGetValue(assembly, out types))
            {
                throw new InvalidOperationException(
                    $"The assembly {assembly.GetName().Name} has no list of content types; its project needs FuseTown.SourceGen as an analyzer.");
            }
        }

        return types;
    }

    /// <summary>The listed class or field value type <paramref name="type"/>, or null when no assembly listed it.</summary>
    public static ContentType? Find(Type type) => ByType.GetValueOrDefault(type);

    /// <summary>The maker of arrays and lists of <paramref name="element"/>, or null when no listed field holds them.</summary>
    public static CollectionType? Collection(Type element) => Collections.GetValueOrDefault(element);
}
