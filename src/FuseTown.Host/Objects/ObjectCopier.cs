/*
 * Copies a template object tree in two passes. CopyTree first builds the new objects and component
 * clones, recording each template object, transform and component with its counterpart in a map;
 * Remap then uses that map to turn the clones' references towards the copy. Both passes run
 * between BeginBuild and EndBuild, and the new root is activated only afterwards. ComponentState
 * clears the lifecycle state that a cloned component brings along from its template.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Objects;

/// <summary>Deep copies of template objects: the tree, its components, and references pointed into the copy.</summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    /// <summary>Deep copy of a template object and its children; references inside the copy point into the copy.</summary>
    public static SceneObject Copy(GameHost host, SceneObject template, Transform? parent)
    {
        // Keys compare by identity, so a component type with its own Equals cannot make two
        // template parts share one entry.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var objects = host.Lifecycle;
        objects.BeginBuild();
        SceneObject root;
        try
        {
            root = CopyTree(host, template, parent, map);
            // Remapping waits for the whole tree, since a field may point at a sibling or child
            // that is copied later.
            foreach (var pair in map.ToArray())
            {
                if (pair.Value is Component clone)
                {
                    Remap(clone, map);
                }
            }
        }
        finally
        {
            // Closes the build even when a copy step throws; the exception then skips the
            // activation below.
            objects.EndBuild();
        }

        objects.Activate(root);
        return root;
    }

    private static SceneObject CopyTree(GameHost host, SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        // The map is empty only for the first object, so only a copy made without a parent gets
        // the suffix: "Crate" becomes "Crate(Clone)" at the root but stays "Crate" under a parent.
        var copy = new SceneObject(src == null ? "Object" : src.Name + (parent == null && map.Count == 0 ? "(Clone)" : string.Empty), host)
        {
            Tag = src!.Tag,
        };
        map[src] = copy;
        map[src.Transform] = copy.Transform;
        if (!src.ActiveSelf)
        {
            copy.SetActive(false);
        }

        if (parent != null)
        {
            // The parent is set before the local pose is written, so the template's local values
            // end up relative to the new parent.
            copy.Transform.SetParent(parent, keepWorld: false);
        }

        copy.Transform.LocalPosition = src.Transform.LocalPosition;
        copy.Transform.LocalRotation = src.Transform.LocalRotation;
        copy.Transform.LocalScale = src.Transform.LocalScale;
        // A nested template copied to the root loses its parent's offset, so its world position
        // and rotation are taken instead. With the parent at (5,0,0), unrotated and unscaled, and
        // a local position of (1,0,0), the copy lands at (6,0,0).
        if (parent == null && src.Transform.Parent != null)
        {
            copy.Transform.Position = src.Transform.Position;
            copy.Transform.Rotation = src.Transform.Rotation;
        }

        foreach (var c in src.Components)
        {
            if (c.IsDestroyed)
            {
                continue;
            }

            var clone = CloneComponent(c);
            map[c] = clone;
            copy.AddComponent(clone);
        }

        foreach (var child in src.Transform.Children)
        {
            if (!child.SceneObject.IsDestroyed)
            {
                CopyTree(host, child.SceneObject, copy.Transform, map);
            }
        }

        return copy;
    }

    /// <summary>
    /// MemberwiseClone is protected, hence the reflection call. It copies fields without running a
    /// constructor, so the clone starts with the template's lifecycle state and shares its
    /// collections until the next two calls separate them. References to other objects still point
    /// at the template until Remap runs.
    /// </summary>
    public static Component CloneComponent(Component source)
    {
        var clone = (Component)CloneMethod.Invoke(source, null)!;
        ComponentState.Reset(clone);
        OwnCollections(clone);
        return clone;
    }

    // Lists and arrays of the template must not be shared with the copy.
    private static void OwnCollections(Component clone)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            var value = f.GetValue(clone);
            if (value is Array arr)
            {
                // The array clone is shallow: its elements are still the template's, and Remap
                // replaces those that have a counterpart.
                f.SetValue(clone, arr.Clone());
            }
            else if (value != null && IsCopyableCollection(value.GetType()))
            {
                f.SetValue(clone, CopyList(value, clone, f));
            }
            else if (value is ClickEvent click)
            {
                f.SetValue(clone, click.Clone());
            }
        }
    }

    /// <summary>
    /// Needs a map that already covers the whole tree. A reference without an entry, such as one to
    /// an object outside the template, is left as it is.
    /// </summary>
    public static void Remap(Component clone, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(clone.GetType()))
        {
            var value = f.GetValue(clone);
            switch (value)
            {
                case null:
                    break;
                case SceneObject or Transform or Component:
                    if (map.TryGetValue(value, out var mapped))
                    {
                        f.SetValue(clone, mapped);
                    }

                    break;
                case IList list when !value.GetType().IsPrimitive:
                    for (int i = 0; i < list.Count; i++)
                    {
                        if (list[i] is { } item && map.TryGetValue(item, out var m))
                        {
                            // Writes into the list in place, which leaves the template's lists and
                            // arrays untouched only because OwnCollections gave the clone its own
                            // first.
                            list[i] = m;
                        }
                    }

                    break;
                case ClickEvent click:
                    click.Remap(map);
                    break;
            }
        }
    }

    private static IList CopyList(object list, Component owner, FieldInfo field)
    {
        // Callers pass only an exact List<T>, so the first generic argument is the element type:
        // int for a List<int>.
        var element = list.GetType().GetGenericArguments()[0];
        var maker = ContentTypes.Collection(element)
            ?? throw new InvalidOperationException($"{owner.GetType().Name}.{field.Name}: no list of {element.Name} was listed at build time, so the copy cannot have its own");
        return maker.CopyList(list);
    }

    // Lists kept in readonly fields count too: a shared list would tie the copy to its template.
    private static bool IsCopyableCollection(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf([DynamicallyAccessedMembers(Component.Reflected)] Type type)
    {
        if (Fields.TryGetValue(type, out var known))
        {
            return known;
        }

        var list = new List<FieldInfo>();
        // Reflection on a derived type leaves out the private fields of its bases, so each level
        // is read with DeclaredOnly. The walk stops before Component, whose own state is handled
        // by ComponentState.Reset.
        for (Type? k = type; k != null && k != typeof(Component); k = k.BaseType)
        {
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsStatic));
        }

        return Fields.GetOrAdd(type, list.ToArray());
    }
}

internal static class ComponentState
{
    /// <summary>
    /// Finds the backing field of the SceneObject auto-property by name. Renaming that property
    /// must be matched here, or the lookup gives null and Reset fails.
    /// </summary>
    private static readonly FieldInfo SceneObjectField = typeof(Component).GetField("<SceneObject>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Reset(Component c)
    {
        // The clone still names the template's object as its owner; this is cleared before
        // CopyTree attaches it to the new one.
        SceneObjectField.SetValue(c, null);
        c.Created = false;
        c.Started = false;
        c.StartQueued = false;
        c.EnabledHookState = false;
        c.IsDestroyed = false;

        // Runs last, so a component's own reset sees the flags already cleared.
        c.ResetAfterCopy();
    }
}
