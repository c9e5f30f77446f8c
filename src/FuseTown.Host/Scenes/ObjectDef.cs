/*
 * Describes a scene object before it is built, as a tree of nodes with parent links. DeepCopy
 * works in two passes: CopyShape creates the nodes and records each old-to-new pair in the map,
 * then RemapPlans rewrites the field plans against it. The first pass must finish before the
 * second, because a plan may refer to a node that is copied later.
 */
using System.Numerics;

namespace FuseTown.Host.Scenes;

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

    /// <summary>
    /// Counts this node and its descendants; a node with two leaf children gives 3.
    /// </summary>
    public int Count() => 1 + Children.Sum(c => c.Count());

    /// <summary>
    /// Walks relative to this node, so "../Lamp" means the first child of the parent named Lamp. An
    /// empty path returns this node; a missing name or a step above the root returns null.
    /// </summary>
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
            // The list is new but its plans are still shared with the source until RemapPlans
            // replaces them.
            copy.Components.Add(new ComponentDef(c.Type, c.Line) { Fields = c.Fields.ToList() });
        }

        foreach (var ch in Children)
        {
            var cc = ch.CopyShape(map);
            // Only children get a parent here; the top copy's Parent stays null for the caller to
            // set.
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
                // The with expression creates a new record, so the source's plan is left
                // untouched.
                c.Fields[i] = c.Fields[i] with { Value = c.Fields[i].Value.Remap(map) };
            }
        }

        foreach (var ch in Children)
        {
            ch.RemapPlans(map);
        }
    }
}
