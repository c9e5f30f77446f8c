using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Objects;

/// <summary>Copies components for template copies and points their references into the copy.</summary>
internal static class ObjectCopier
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> Fields = new();
    private static readonly MethodInfo CloneMethod = typeof(object).GetMethod("MemberwiseClone", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static Component CloneComponent(Component source)
    {
        var clone = (Component)CloneMethod.Invoke(source, null)!;
        ComponentState.Reset(clone);

        // Lists and arrays of the template must not be shared with the copy.
        foreach (var f in FieldsOf(clone.GetType()))
        {
            var value = f.GetValue(clone);
            if (value is Array arr)
            {
                f.SetValue(clone, arr.Clone());
            }
            else if (value != null && IsCopyableCollection(value.GetType()))
            {
                f.SetValue(clone, Activator.CreateInstance(value.GetType(), value));
            }
            else if (value is ClickEvent click)
            {
                f.SetValue(clone, click.Clone());
            }
        }

        return clone;
    }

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

    // Lists kept in readonly fields count too: a shared list would tie the copy to its template.
    private static bool IsCopyableCollection(Type t) => t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>);

    private static FieldInfo[] FieldsOf(Type type) => Fields.GetOrAdd(type, static t =>
    {
        var list = new List<FieldInfo>();
        for (var k = t; k != null && k != typeof(Component); k = k.BaseType)
        {
            list.AddRange(k.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly)
                .Where(f => !f.IsLiteral && !f.IsStatic));
        }

        return list.ToArray();
    });
}

internal static class ComponentState
{
    private static readonly FieldInfo SceneObjectField = typeof(Component).GetField("<SceneObject>k__BackingField", BindingFlags.Instance | BindingFlags.NonPublic)!;

    public static void Reset(Component c)
    {
        SceneObjectField.SetValue(c, null);
        c.Created = false;
        c.Started = false;
        c.StartQueued = false;
        c.EnabledHookState = false;
        c.IsDestroyed = false;

        c.ResetAfterCopy();
    }
}
