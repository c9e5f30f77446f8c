using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// A fixed-capacity, non-indexed vertex list in the layout the renderer uploads: float3 positions,
/// float3 face normals and RGBA byte colours. Static chunks and the per-frame streams both use it.
/// </summary>
public sealed class VertexBatch
{
    public VertexBatch(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 3);
        Capacity = capacity - (capacity % 3);
        Positions = new float[Capacity * 3];
        Normals = new float[Capacity * 3];
        Colors = new byte[Capacity * 4];
        Clear();
    }

    public int Capacity { get; }

    /// <summary>Vertices written so far (always whole triangles).</summary>
    public int Count { get; private set; }

    public float[] Positions { get; }

    public float[] Normals { get; }

    public byte[] Colors { get; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    public int Remaining => Capacity - Count;

    public void Clear()
    {
        Count = 0;
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
    }

    /// <summary>Appends a mesh moved by <paramref name="world"/>, every vertex in <paramref name="color"/>; false when it does not fit.</summary>
    public bool TryAppend(MeshData mesh, in Matrix4x4 world, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var pts = mesh.Positions;
        if (pts.Length > Remaining)
        {
            return false;
        }

        // A mirroring transform turns faces inside out; swap two corners to keep them facing out.
        bool mirrored = world.GetDeterminant() < 0f;
        var c = Pack(color);

        // The moving renderers go through here every frame: write straight into the arrays, and keep
        // the bounds in locals.
        int triangles = pts.Length / 3;
        int start = Count;
        var pos = Positions.AsSpan(start * 3, triangles * 9);
        var nor = Normals.AsSpan(start * 3, triangles * 9);
        var col = Colors.AsSpan(start * 4, triangles * 12);
        var min = BoundsMin;
        var max = BoundsMax;
        for (int t = 0; t < triangles; t++)
        {
            int i = t * 3;
            var a = Vector3.Transform(pts[i], world);
            var b = Vector3.Transform(pts[i + 1], world);
            var d = Vector3.Transform(pts[i + 2], world);
            if (mirrored)
            {
                (b, d) = (d, b);
            }

            var n = Vector3.Cross(b - a, d - a);
            float len = n.Length();
            n = len > 1e-12f ? n / len : Vector3.UnitY;
            int p = t * 9;
            Put(pos, p, a);
            Put(pos, p + 3, b);
            Put(pos, p + 6, d);
            Put(nor, p, n);
            Put(nor, p + 3, n);
            Put(nor, p + 6, n);
            int k = t * 12;
            for (int v = 0; v < 3; v++, k += 4)
            {
                col[k] = (byte)c;
                col[k + 1] = (byte)(c >> 8);
                col[k + 2] = (byte)(c >> 16);
                col[k + 3] = (byte)(c >> 24);
            }

            min = Vector3.Min(min, Vector3.Min(a, Vector3.Min(b, d)));
            max = Vector3.Max(max, Vector3.Max(a, Vector3.Max(b, d)));
        }

        Count = start + (triangles * 3);
        BoundsMin = min;
        BoundsMax = max;
        return true;
    }

    private static void Put(Span<float> dst, int at, Vector3 v)
    {
        dst[at] = v.X;
        dst[at + 1] = v.Y;
        dst[at + 2] = v.Z;
    }

    /// <summary>A two-triangle quad around <paramref name="center"/> spanned by the half axes; it faces Cross(u, v).</summary>
    public bool TryAppendQuad(Vector3 center, Vector3 halfU, Vector3 halfV, Color color)
    {
        if (Remaining < 6)
        {
            return false;
        }

        var c = Pack(color);
        var p0 = center - halfU - halfV;
        var p1 = center + halfU - halfV;
        var p2 = center + halfU + halfV;
        var p3 = center - halfU + halfV;
        WriteTriangle(p0, p1, p2, c);
        WriteTriangle(p0, p2, p3, c);
        return true;
    }

    /// <summary>
    /// A fan of <paramref name="segments"/> triangles around <paramref name="center"/>, its rim at
    /// cos(a)·A + sin(a)·B, facing Cross(A, B); the colour fades from the centre to the rim
    /// (soft glows, puffs and blob shadows).
    /// </summary>
    public bool TryAppendFan(Vector3 center, Vector3 axisA, Vector3 axisB, int segments, Color centerColor, Color rimColor)
    {
        segments = Math.Clamp(segments, 3, 64);
        if (Remaining < segments * 3)
        {
            return false;
        }

        uint cc = Pack(centerColor);
        uint rc = Pack(rimColor);
        var n = Vector3.Cross(axisA, axisB);
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        var prev = center + axisA;
        for (int s = 1; s <= segments; s++)
        {
            float a = MathF.PI * 2f * s / segments;
            var next = center + (MathF.Cos(a) * axisA) + (MathF.Sin(a) * axisB);
            WriteVertex(center, n, cc);
            WriteVertex(prev, n, rc);
            WriteVertex(next, n, rc);
            prev = next;
        }

        return true;
    }

    public static uint Pack(Color color) =>
        ToByte(color.R) | ((uint)ToByte(color.G) << 8) | ((uint)ToByte(color.B) << 16) | ((uint)ToByte(color.A) << 24);

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private void WriteTriangle(Vector3 a, Vector3 b, Vector3 d, uint color)
    {
        var n = Vector3.Cross(b - a, d - a);
        float len = n.Length();
        n = len > 1e-12f ? n / len : Vector3.UnitY;
        WriteVertex(a, n, color);
        WriteVertex(b, n, color);
        WriteVertex(d, n, color);
    }

    private void WriteVertex(Vector3 p, Vector3 n, uint color)
    {
        int i = Count * 3;
        Positions[i] = p.X;
        Positions[i + 1] = p.Y;
        Positions[i + 2] = p.Z;
        Normals[i] = n.X;
        Normals[i + 1] = n.Y;
        Normals[i + 2] = n.Z;
        int k = Count * 4;
        Colors[k] = (byte)color;
        Colors[k + 1] = (byte)(color >> 8);
        Colors[k + 2] = (byte)(color >> 16);
        Colors[k + 3] = (byte)(color >> 24);
        BoundsMin = Vector3.Min(BoundsMin, p);
        BoundsMax = Vector3.Max(BoundsMax, p);
        Count++;
    }
}
