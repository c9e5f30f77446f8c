using System.Collections.Concurrent;
using System.ComponentModel;
using System.Reflection;
using System.Runtime.CompilerServices;

namespace FuseTown.Host.Scenes;

/// <summary>
/// The classes each assembly offers to the scene files, as listed at build time by FuseTown.SourceGen (each
/// assembly registers its list when its module loads). No assembly is scanned by reflection.
/// </summary>
public static class ContentTypes
{
    private static readonly ConcurrentDictionary<Assembly, Type[]> Lists = new();

    /// <summary>Called by the generated list of each assembly; not for hand-written code.</summary>
    [EditorBrowsable(EditorBrowsableState.Never)]
    public static void Register(Assembly assembly, Type[] types)
    {
        ArgumentNullException.ThrowIfNull(assembly);
        ArgumentNullException.ThrowIfNull(types);
        Lists[assembly] = types;
    }

    /// <summary>The listed classes of <paramref name="assembly"/>.</summary>
    /// <exception cref="InvalidOperationException">the assembly was built without the generator.</exception>
    public static IReadOnlyList<Type> Of(Assembly assembly)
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
}
