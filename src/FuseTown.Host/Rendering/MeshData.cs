using System.Numerics;

namespace FuseTown.Host.Rendering;

/// <summary>
/// A flat-shaded triangle list (three positions per triangle, outward faces wound so that
/// Cross(b - a, c - a) points out). Normals are taken from the transformed triangles when drawn.
/// </summary>
public sealed class MeshData
{
    internal MeshData(Vector3[] positions)
    {
        Positions = positions;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in positions)
        {
            min = Vector3.Min(min, p);
            max = Vector3.Max(max, p);
        }

        BoundsMin = positions.Length == 0 ? Vector3.Zero : min;
        BoundsMax = positions.Length == 0 ? Vector3.Zero : max;

        // The same corners once each: corners of one flat face share a vertex (a box's 36 are 24).
        var seen = new Dictionary<(Vector3 P, int X, int Y, int Z), int>();
        var unique = new List<Vector3>();
        Corners = new int[positions.Length - (positions.Length % 3)];
        for (int t = 0; t + 2 < positions.Length; t += 3)
        {
            var n = Vector3.Cross(positions[t + 1] - positions[t], positions[t + 2] - positions[t]);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.Zero;
            var face = ((int)MathF.Round(n.X * 1e4f), (int)MathF.Round(n.Y * 1e4f), (int)MathF.Round(n.Z * 1e4f));
            for (int k = 0; k < 3; k++)
            {
                var key = (positions[t + k], face.Item1, face.Item2, face.Item3);
                if (!seen.TryGetValue(key, out int at))
                {
                    at = unique.Count;
                    seen[key] = at;
                    unique.Add(positions[t + k]);
                }

                Corners[t + k] = at;
            }
        }

        Vertices = [.. unique];
    }

    /// <summary>The distinct corners: each flat face's shared corners once.</summary>
    public Vector3[] Vertices { get; }

    /// <summary>For each triangle corner (in <see cref="Positions"/>' order), its vertex in <see cref="Vertices"/>.</summary>
    public int[] Corners { get; }

    public Vector3[] Positions { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Positions.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}
