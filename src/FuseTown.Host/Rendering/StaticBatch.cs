using System.Numerics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// Static scenery merged for drawing: colours baked into the vertices, grouped by ground cell so
/// whole chunks can be skipped when out of view, each chunk under the 16-bit vertex limit.
/// </summary>
public sealed class StaticBatch
{
    /// <summary>raylib meshes index with 16-bit numbers; keep every chunk addressable that way.</summary>
    public const int MaxVerticesPerChunk = 65535;

    public const float DefaultCellSize = 40f;

    internal StaticBatch(List<VertexBatch> chunks, List<BlobShadow> shadows, int rendererCount)
    {
        Chunks = chunks;
        Shadows = shadows;
        RendererCount = rendererCount;
        foreach (var c in chunks)
        {
            VertexCount += c.IndexCount;
        }
    }

    public IReadOnlyList<VertexBatch> Chunks { get; }

    /// <summary>Blob shadows of the static renderers that cast one.</summary>
    public IReadOnlyList<BlobShadow> Shadows { get; }

    public int RendererCount { get; }

    public int VertexCount { get; }

    /// <summary>Merges the given renderers (active, enabled, static) at their current places.</summary>
    public static StaticBatch Build(IReadOnlyList<MeshRenderer> renderers, float cellSize = DefaultCellSize, int maxVerticesPerChunk = MaxVerticesPerChunk)
    {
        ArgumentNullException.ThrowIfNull(renderers);
        if (!(cellSize > 0f) || !float.IsFinite(cellSize))
        {
            cellSize = DefaultCellSize;
        }

        int limit = Math.Clamp(maxVerticesPerChunk, 3, MaxVerticesPerChunk);
        limit -= limit % 3;

        // Group by cell first so each chunk covers one patch of ground.
        var cells = new Dictionary<(int X, int Z), List<(MeshRenderer R, Matrix4x4 M)>>();
        var shadows = new List<BlobShadow>();
        int used = 0;
        foreach (var r in renderers)
        {
            if (r == null || !r.IsActiveAndEnabled)
            {
                continue;
            }

            var m = r.MeshToWorld;
            if (!IsFinite(m))
            {
                Log.Warning($"MeshRenderer on {r.SceneObject.Path} has a broken transform and is not drawn.");
                continue;
            }

            var centre = Vector3.Transform(Vector3.Zero, m);
            var key = ((int)MathF.Floor(centre.X / cellSize), (int)MathF.Floor(centre.Z / cellSize));
            if (!cells.TryGetValue(key, out var list))
            {
                cells[key] = list = [];
            }

            list.Add((r, m));
            used++;
            if (r.castShadow && r.TryGetShadow(out var c, out float rx, out float rz))
            {
                shadows.Add(new BlobShadow(c, rx, rz));
            }
        }

        var chunks = new List<VertexBatch>();
        foreach (var cell in cells.OrderBy(static kv => kv.Key.X).ThenBy(static kv => kv.Key.Z))
        {
            int needed = 0;
            foreach (var (r, _) in cell.Value)
            {
                needed += r.Mesh.VertexCount;
            }

            VertexBatch? current = null;
            int left = needed;
            foreach (var (r, m) in cell.Value)
            {
                var mesh = r.Mesh;
                if (mesh.VertexCount == 0)
                {
                    continue;
                }

                if (current == null || !current.TryAppend(mesh, m, r.color))
                {
                    current = new VertexBatch(Math.Min(limit, Math.Max(left, mesh.VertexCount)));
                    chunks.Add(current);
                    current.TryAppend(mesh, m, r.color);
                }

                left -= mesh.VertexCount;
            }
        }

        return new StaticBatch(chunks, shadows, used);
    }

    private static bool IsFinite(in Matrix4x4 m) =>
        float.IsFinite(m.M11 + m.M12 + m.M13 + m.M21 + m.M22 + m.M23 + m.M31 + m.M32 + m.M33 + m.M41 + m.M42 + m.M43);
}
