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
