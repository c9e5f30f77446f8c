using System.Numerics;

namespace FuseTown.TownBuilder;

/// <summary>One object of the scene as the generator describes it; written out by <see cref="YamlWriter"/>.</summary>
public sealed class Node
{
    public Node(string name)
    {
        Name = name;
    }

    public string Name { get; }

    public string? Tag { get; set; }

    public bool Active { get; set; } = true;

    public Vector3? Position { get; set; }

    /// <summary>Euler angles in degrees, as the scene files take them.</summary>
    public Vector3? Rotation { get; set; }

    public Vector3? Scale { get; set; }

    public string? Prefab { get; set; }

    public Node? Parent { get; private set; }

    public List<Comp> Components { get; } = [];

    public List<Node> Children { get; } = [];

    public List<Override> Overrides { get; } = [];

    /// <summary>The absolute path the scene's references use.</summary>
    public string Path => Parent == null ? Name : Parent.Path + "/" + Name;

    public Node Add(Node child)
    {
        ArgumentNullException.ThrowIfNull(child);
        if (Children.Exists(c => c.Name == child.Name))
        {
            throw new InvalidOperationException($"\"{Path}\" already has a child named \"{child.Name}\".");
        }

        child.Parent = this;
        Children.Add(child);
        return child;
    }

    /// <summary>A new child object at a local position (and yaw, in degrees).</summary>
    public Node Child(string name, Vector3? position = null, float yaw = 0f)
    {
        var n = new Node(name) { Position = position };
        if (yaw != 0f)
        {
            n.Rotation = new Vector3(0f, yaw, 0f);
        }

        return Add(n);
    }

    public Comp Comp(string type)
    {
        var c = new Comp(type);
        Components.Add(c);
        return c;
    }

    public Node Off()
    {
        Active = false;
        return this;
    }

    public Node Tagged(string tag)
    {
        Tag = tag;
        return this;
    }

    /// <summary>Finds a descendant by a relative path of names.</summary>
    public Node Find(string relative)
    {
        var n = this;
        foreach (var part in relative.Split('/'))
        {
            n = n.Children.Find(c => c.Name == part) ?? throw new InvalidOperationException($"\"{n.Path}\" has no child \"{part}\".");
        }

        return n;
    }

    /// <summary>World position of this object's origin, following parents' positions and yaw (no pitch, roll or scale).</summary>
    public Vector3 WorldPosition
    {
        get
        {
            var local = Position ?? Vector3.Zero;
            if (Parent == null)
            {
                return local;
            }

            return Parent.WorldPosition + Vector3.Transform(local, Quaternion.CreateFromAxisAngle(Vector3.UnitY, Parent.WorldYaw * MathF.PI / 180f));
        }
    }

    public float WorldYaw => (Rotation?.Y ?? 0f) + (Parent?.WorldYaw ?? 0f);
}

/// <summary>One component with its fields in the order they are written.</summary>
public sealed class Comp
{
    public Comp(string type)
    {
        Type = type;
    }

    public string Type { get; }

    public List<KeyValuePair<string, object?>> Fields { get; } = [];

    /// <summary>Written one field a line even when every field would fit on one.</summary>
    public bool Block { get; set; }

    public Comp Set(string field, object? value)
    {
        Fields.RemoveAll(f => f.Key == field);
        Fields.Add(new KeyValuePair<string, object?>(field, value));
        return this;
    }
}

/// <summary>A field of a prefab part changed on one instance.</summary>
public sealed record Override(string Path, string Component, string Field, object Value);

/// <summary>A reference to another object of the scene (or a component on it).</summary>
public sealed record Ref(Node Target);

/// <summary>A reference to a data asset by name.</summary>
public sealed record Asset(string Name);

/// <summary>An enum value or other bare word.</summary>
public sealed record Word(string Text);

/// <summary>A colour written as hex.</summary>
public readonly record struct Rgb(string Hex);

/// <summary>A nested plain record (a mapping of fields).</summary>
public sealed class Record
{
    public List<KeyValuePair<string, object?>> Fields { get; } = [];

    public Record Set(string field, object? value)
    {
        Fields.Add(new KeyValuePair<string, object?>(field, value));
        return this;
    }
}

/// <summary>A list written one item a line, for long lists a reader scans down.</summary>
public sealed class OneALine(IEnumerable<object> items) : IEnumerable<object>
{
    private readonly List<object> _items = [.. items];

    public IEnumerator<object> GetEnumerator() => _items.GetEnumerator();

    System.Collections.IEnumerator System.Collections.IEnumerable.GetEnumerator() => GetEnumerator();
}

/// <summary>A reference by path, for objects inside a prefab instance.</summary>
public sealed record PathRef(string Path);

/// <summary>One click binding of a button.</summary>
public sealed record Click(string TargetPath, string Component, string Call, object? Arg = null)
{
    public Click(Node target, string component, string call, object? arg = null)
        : this(target.Path, component, call, arg)
    {
    }
}
