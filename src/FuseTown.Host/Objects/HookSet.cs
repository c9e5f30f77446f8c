/*
 * Works out by reflection which of Component's hooks a type overrides, so a caller such as
 * GameHost.Quit can test a flag before it dispatches a hook. For looks the type up in a shared
 * cache and, on a miss, has Build set one flag per hook through Overrides. The flags are
 * init-only, so one set can serve all components of a type.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;

namespace FuseTown.Host.Objects;

/// <summary>Which hooks a component type overrides, found once per type.</summary>
internal sealed class HookSet
{
    private static readonly ConcurrentDictionary<Type, HookSet> Cache = new();

    public bool Create { get; private init; }
    public bool Start { get; private init; }
    public bool Enabled { get; private init; }
    public bool Disabled { get; private init; }
    public bool Frame { get; private init; }
    public bool LateFrame { get; private init; }
    public bool TriggerEnter { get; private init; }
    public bool TriggerExit { get; private init; }
    public bool Destroyed { get; private init; }
    public bool Quit { get; private init; }
    public bool InterfacePass { get; private init; }

    public static HookSet For([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type)
    {
        if (!Cache.TryGetValue(type, out var set))
        {
            // Two threads may both build a set for a new type; GetOrAdd keeps one and returns it
            // to both.
            set = Cache.GetOrAdd(type, Build(type));
        }

        return set;
    }

    /// <summary>
    /// The trigger hooks are looked up with their SceneObject parameter, because GetMethod matches
    /// the parameter list and would otherwise return null, leaving the flag false.
    /// </summary>
    private static HookSet Build([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type) => new()
    {
        Create = Overrides(type, nameof(Component.OnCreate)),
        Start = Overrides(type, nameof(Component.OnStart)),
        Enabled = Overrides(type, nameof(Component.OnEnabled)),
        Disabled = Overrides(type, nameof(Component.OnDisabled)),
        Frame = Overrides(type, nameof(Component.OnFrame)),
        LateFrame = Overrides(type, nameof(Component.OnLateFrame)),
        TriggerEnter = Overrides(type, nameof(Component.OnTriggerEnter), typeof(SceneObject)),
        TriggerExit = Overrides(type, nameof(Component.OnTriggerExit), typeof(SceneObject)),
        Destroyed = Overrides(type, nameof(Component.OnDestroyed)),
        Quit = Overrides(type, nameof(Component.OnQuit)),
        InterfacePass = Overrides(type, nameof(Component.OnInterfacePass)),
    };

    private static bool Overrides([DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicMethods)] Type type, string name, params Type[] args)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public, null, args, null);
        // The base definition must be Component's, so a method that merely hides a hook with "new"
        // does not count. The found method must be declared below Component: if A overrides
        // OnFrame and B derives from A without overriding it, B still gets true.
        return m != null && m.GetBaseDefinition().DeclaringType == typeof(Component) && m.DeclaringType != typeof(Component);
    }
}
