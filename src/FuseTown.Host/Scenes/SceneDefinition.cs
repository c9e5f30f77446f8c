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

    /// <summary>
    /// How many items the scene gives a list field of the first component of the given type (the
    /// levels of a gameplay scene, say), without building anything; null when no such component sets it.
    /// </summary>
    public int? ListLength(Type component, string field)
    {
        ArgumentNullException.ThrowIfNull(component);
        var stack = new Stack<ObjectDef>(Roots);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            foreach (var c in o.Components)
            {
                if (c.Type == component && c.Fields.Find(f => f.Member.Name == field) is { Value: ArrayPlan list })
                {
                    return list.Count;
                }
            }

            foreach (var child in o.Children)
            {
                stack.Push(child);
            }
        }

        return null;
    }
}
