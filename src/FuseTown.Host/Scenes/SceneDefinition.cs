using System.Numerics;
using System.Reflection;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Scenes;

/// <summary>A parsed and checked scene: what to build, with every reference already resolved.</summary>
public sealed class SceneDefinition
{
    internal SceneDefinition(string name, string file, List<ObjectDef> roots)
    {
        Name = name;
        File = file;
        Roots = roots;
    }

    public string Name { get; }

    public string File { get; }

    internal List<ObjectDef> Roots { get; }

    public int ObjectCount => Roots.Sum(r => r.Count());
}

internal sealed class ObjectDef
{
    public string Name { get; set; } = "Object";
    public string Tag { get; set; } = "Untagged";
    public bool Active { get; set; } = true;
    public Vector3 Position { get; set; }
    public Quaternion Rotation { get; set; } = Quaternion.Identity;
    public Vector3 Scale { get; set; } = Vector3.One;
    public List<ComponentDef> Components { get; } = [];
    public List<ObjectDef> Children { get; } = [];
    public ObjectDef? Parent { get; set; }
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public int Count() => 1 + Children.Sum(c => c.Count());

    public ObjectDef? FindChildPath(string path)
    {
        var d = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            if (part == ".")
            {
                continue;
            }

            if (part == "..")
            {
                d = d.Parent;
                if (d == null)
                {
                    return null;
                }

                continue;
            }

            d = d.Children.FirstOrDefault(c => c.Name == part);
            if (d == null)
            {
                return null;
            }
        }

        return d;
    }

    /// <summary>Deep copy of the definition tree; references inside point into the copy.</summary>
    public ObjectDef DeepCopy(Dictionary<ObjectDef, ObjectDef> map)
    {
        var copy = CopyShape(map);
        copy.RemapPlans(map);
        return copy;
    }

    private ObjectDef CopyShape(Dictionary<ObjectDef, ObjectDef> map)
    {
        var copy = new ObjectDef { Name = Name, Tag = Tag, Active = Active, Position = Position, Rotation = Rotation, Scale = Scale };
        map[this] = copy;
        foreach (var c in Components)
        {
            copy.Components.Add(new ComponentDef(c.Type, c.Line) { Fields = c.Fields.ToList() });
        }

        foreach (var ch in Children)
        {
            var cc = ch.CopyShape(map);
            cc.Parent = copy;
            copy.Children.Add(cc);
        }

        return copy;
    }

    private void RemapPlans(Dictionary<ObjectDef, ObjectDef> map)
    {
        foreach (var c in Components)
        {
            for (int i = 0; i < c.Fields.Count; i++)
            {
                c.Fields[i] = c.Fields[i] with { Value = c.Fields[i].Value.Remap(map) };
            }
        }

        foreach (var ch in Children)
        {
            ch.RemapPlans(map);
        }
    }
}

internal sealed class ComponentDef(Type type, int line)
{
    public Type Type { get; } = type;
    public int Line { get; } = line;
    public List<FieldPlan> Fields { get; set; } = [];
}

internal sealed record FieldPlan(MemberInfo Member, ValuePlan Value)
{
    public void Apply(object target, BuildContext ctx)
    {
        var value = Value.Make(ctx);
        if (Member is FieldInfo f)
        {
            f.SetValue(target, value);
        }
        else
        {
            ((PropertyInfo)Member).SetValue(target, value);
        }
    }

    public static Type TypeOf(MemberInfo m) => m is FieldInfo f ? f.FieldType : ((PropertyInfo)m).PropertyType;
}

/// <summary>What the builder needs to make values: the objects built so far and the host's assets.</summary>
internal sealed class BuildContext(GameHost host)
{
    public GameHost Host { get; } = host;
    public Dictionary<ObjectDef, SceneObject> Objects { get; } = [];
}

internal abstract class ValuePlan
{
    public abstract object? Make(BuildContext ctx);

    public virtual ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) => this;
}

internal sealed class ConstantPlan(object? value) : ValuePlan
{
    public object? Value { get; } = value;

    public override object? Make(BuildContext ctx) => Value;
}

internal sealed class ArrayPlan(Type elementType, bool asList, List<ValuePlan> items) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        var arr = Array.CreateInstance(elementType, items.Count);
        for (int i = 0; i < items.Count; i++)
        {
            arr.SetValue(items[i].Make(ctx), i);
        }

        if (!asList)
        {
            return arr;
        }

        var list = (System.Collections.IList)Activator.CreateInstance(typeof(List<>).MakeGenericType(elementType))!;
        foreach (var item in arr)
        {
            list.Add(item);
        }

        return list;
    }

    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        new ArrayPlan(elementType, asList, items.Select(i => i.Remap(map)).ToList());
}

internal sealed class RecordPlan(Type type, List<FieldPlan> fields) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        var obj = Activator.CreateInstance(type)!;
        foreach (var f in fields)
        {
            f.Apply(obj, ctx);
        }

        return obj;
    }

    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        new RecordPlan(type, fields.Select(f => f with { Value = f.Value.Remap(map) }).ToList());
}

internal sealed class RefPlan(ObjectDef target, Type wanted) : ValuePlan
{
    public ObjectDef Target { get; } = target;

    public override object? Make(BuildContext ctx)
    {
        var obj = ctx.Objects[Target];
        if (wanted == typeof(SceneObject))
        {
            return obj;
        }

        if (wanted == typeof(Transform))
        {
            return obj.Transform;
        }

        return obj.GetComponent(wanted);
    }

    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        map.TryGetValue(Target, out var t) ? new RefPlan(t, wanted) : this;
}

internal sealed class AssetPlan(string name) : ValuePlan
{
    public override object? Make(BuildContext ctx) => ctx.Host.GetAsset(name);
}

internal sealed class ClickPlan(List<(ObjectDef Target, Type Component, MethodInfo Method, object? Arg)> bindings) : ValuePlan
{
    public override object? Make(BuildContext ctx)
    {
        var ev = new ClickEvent();
        foreach (var b in bindings)
        {
            var comp = ctx.Objects[b.Target].GetComponent(b.Component)!;
            ev.Add(new ClickBinding(comp, b.Method, b.Arg));
        }

        return ev;
    }

    public override ValuePlan Remap(Dictionary<ObjectDef, ObjectDef> map) =>
        new ClickPlan(bindings.Select(b => (map.TryGetValue(b.Target, out var t) ? t : b.Target, b.Component, b.Method, b.Arg)).ToList());
}
