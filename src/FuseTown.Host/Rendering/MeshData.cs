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
    }

    public Vector3[] Positions { get; }

    public int VertexCount => Positions.Length;

    public int TriangleCount => Positions.Length / 3;

    public Vector3 BoundsMin { get; }

    public Vector3 BoundsMax { get; }
}
