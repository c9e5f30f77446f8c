using System.Numerics;
using System.Runtime.CompilerServices;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Tests.Rendering;

/// <summary>Headless hosts for the rendering model: an empty one for objects made in code, and one over the game's content.</summary>
internal static class RenderRig
{
    private static readonly string NoContent = Path.Combine(Path.GetTempPath(), "fusetown-render-tests-no-content");

    public static string GameContentDir { get; } = Locate();

    public static HeadlessHost Empty() => new(HeadlessHost.Content(NoContent, typeof(RenderRig).Assembly));

    /// <summary>A host over the real content folder (prefabs and the render test scene use host types only).</summary>
    public static HeadlessHost Game() => new(HeadlessHost.Content(GameContentDir, typeof(RenderRig).Assembly));

    public static Camera Camera(string name, Vector3 position, Vector3 euler, int priority = 0)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        o.Transform.Rotation = MathX.Euler(euler);
        var c = o.AddComponent<Camera>();
        c.priority = priority;
        return c;
    }

    public static MeshRenderer Renderer(string name, MeshShape shape, Vector3 position, Color color, bool isStatic, Vector3? size = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position;
        var r = o.AddComponent<MeshRenderer>();
        r.shape = shape;
        r.color = color;
        r.size = size ?? Vector3.One;

        // isStatic is read when the renderer is switched on; switch it again so the flag counts.
        if (isStatic)
        {
            r.isStatic = true;
            r.Enabled = false;
            r.Enabled = true;
        }

        return r;
    }

    private static string Locate([CallerFilePath] string here = "")
    {
        var dir = Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "..", "..", "content"));
        if (!Directory.Exists(Path.Combine(dir, "prefabs")))
        {
            throw new DirectoryNotFoundException("Game content not found at " + dir);
        }

        return dir;
    }
}
