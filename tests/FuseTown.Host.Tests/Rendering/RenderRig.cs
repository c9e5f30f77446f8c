using System.Numerics;
using System.Runtime.CompilerServices;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Tests.Rendering;

/// <summary>
/// Headless hosts for the rendering model: one for objects made in code, and one over the game's prefabs and
/// scenes. Both hold the game's particle effects, the one data asset file made of host types only.
/// </summary>
internal static class RenderRig
{
    public static string GameContentDir { get; } = Locate();

    private static readonly Lazy<string> EffectsOnly = new(() => View());

    private static readonly Lazy<string> PrefabsAndEffects = new(() => View("prefabs", "scenes"));

    public static HeadlessHost Empty() => new(HeadlessHost.Content(EffectsOnly.Value, typeof(RenderRig).Assembly));

    /// <summary>A host over the real prefabs and scenes (the look prefabs and the render test scene use host types only).</summary>
    public static HeadlessHost Game() => new(HeadlessHost.Content(PrefabsAndEffects.Value, typeof(RenderRig).Assembly));

    // A content folder of this process with the game's particle effects and copies of the named folders.
    private static string View(params string[] folders)
    {
        string dir = Path.Combine(Path.GetTempPath(), $"fusetown-render-tests-{Environment.ProcessId}-{string.Join("-", folders)}");
        Directory.CreateDirectory(Path.Combine(dir, "assets"));
        File.Copy(Path.Combine(GameContentDir, "assets", "particles.yaml"), Path.Combine(dir, "assets", "particles.yaml"), overwrite: true);
        foreach (string folder in folders)
        {
            foreach (string file in Directory.GetFiles(Path.Combine(GameContentDir, folder), "*.yaml", SearchOption.AllDirectories))
            {
                string to = Path.Combine(dir, folder, Path.GetRelativePath(Path.Combine(GameContentDir, folder), file));
                Directory.CreateDirectory(Path.GetDirectoryName(to)!);
                File.Copy(file, to, overwrite: true);
            }
        }

        return dir;
    }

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
