using System.Numerics;
using System.Runtime.CompilerServices;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// A fixed-capacity, indexed vertex list in the layout the renderer uploads: float3 positions, float3
/// face normals and RGBA byte colours, and 16-bit indices, three a triangle. A mesh's corners on one
/// flat face are one vertex (a box is 24 vertices for its 36 corners). Static chunks and the per-frame
/// streams both use it.
/// </summary>
public sealed class VertexBatch
{
    /// <param name="capacity">Triangle corners it holds (at most 65,535: the indices are 16-bit).</param>
    public VertexBatch(int capacity)
    {
        ArgumentOutOfRangeException.ThrowIfLessThan(capacity, 3);
        ArgumentOutOfRangeException.ThrowIfGreaterThan(capacity, ushort.MaxValue);
        Capacity = capacity - (capacity % 3);
        Positions = new float[Capacity * 3];
        Normals = new float[Capacity * 3];
        Colors = new byte[Capacity * 4];
        Indices = new ushort[Capacity];
        Clear();
    }

    /// <summary>Triangle corners it holds.</summary>
    public int Capacity { get; }

    /// <summary>Vertices written so far.</summary>
    public int Count { get; private set; }

    /// <summary>Triangle corners written so far (indices, three a triangle).</summary>
    public int IndexCount { get; private set; }

    public ushort[] Indices { get; }

    public float[] Positions { get; }

    public float[] Normals { get; }

    public byte[] Colors { get; }

    public Vector3 BoundsMin { get; private set; }

    public Vector3 BoundsMax { get; private set; }

    /// <summary>Triangle corners that still fit.</summary>
    public int Remaining => Capacity - IndexCount;

    public void Clear()
    {
        Count = 0;
        IndexCount = 0;
        BoundsMin = new Vector3(float.MaxValue);
        BoundsMax = new Vector3(float.MinValue);
    }

    /// <summary>Appends a mesh moved by <paramref name="world"/>, every vertex in <paramref name="color"/>; false when it does not fit.</summary>
    public unsafe bool TryAppend(MeshData mesh, in Matrix4x4 world, Color color)
    {
        ArgumentNullException.ThrowIfNull(mesh);
        var corners = mesh.Corners;
        var verts = mesh.Vertices;
        if (corners.Length > Remaining)
        {
            return false;
        }

        int triangles = corners.Length / 3;
        if (triangles == 0)
        {
            return true;
        }

        // A mirroring transform turns faces inside out; swap two corners to keep them facing out.
        bool mirrored = world.GetDeterminant() < 0f;
        uint c = Pack(color);

        // The moving renderers go through here every frame: each vertex moved once (the matrix rows
        // as vectors, one multiply-add per axis), a face normal per triangle, plain stores through pointers.
        var r1 = new Vector4(world.M11, world.M12, world.M13, 0f);
        var r2 = new Vector4(world.M21, world.M22, world.M23, 0f);
        var r3 = new Vector4(world.M31, world.M32, world.M33, 0f);
        var r4 = new Vector4(world.M41, world.M42, world.M43, 0f);
        int start = Count;
        int n = verts.Length;
        var min = BoundsMin;
        var max = BoundsMax;
        fixed (Vector3* src = verts)
        fixed (int* idx = corners)
        fixed (float* posBase = &Positions[start * 3])
        fixed (float* norBase = &Normals[start * 3])
        fixed (byte* colBase = &Colors[start * 4])
        fixed (ushort* outBase = &Indices[IndexCount])
        {
            var pos = (Vector3*)posBase;
            var nor = (Vector3*)norBase;
            uint* col = (uint*)colBase;
            for (int v = 0; v < n; v++)
            {
                var s0 = src[v];
                var p = ((r1 * s0.X) + (r2 * s0.Y) + (r3 * s0.Z) + r4).AsVector3();
                Unsafe.WriteUnaligned(pos + v, p);
                col[v] = c;
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }

            ushort* o = outBase;
            for (int t = 0; t < triangles; t++)
            {
                int i0 = idx[t * 3];
                int i1 = idx[(t * 3) + 1];
                int i2 = idx[(t * 3) + 2];
                if (mirrored)
                {
                    (i1, i2) = (i2, i1);
                }

                var a = Unsafe.ReadUnaligned<Vector3>(pos + i0);
                var nn = Vector3.Cross(Unsafe.ReadUnaligned<Vector3>(pos + i1) - a, Unsafe.ReadUnaligned<Vector3>(pos + i2) - a);
                float len = nn.Length();
                nn = len > 1e-12f ? nn / len : Vector3.UnitY;
                Unsafe.WriteUnaligned(nor + i0, nn);
                Unsafe.WriteUnaligned(nor + i1, nn);
                Unsafe.WriteUnaligned(nor + i2, nn);
                o[0] = (ushort)(start + i0);
                o[1] = (ushort)(start + i1);
                o[2] = (ushort)(start + i2);
                o += 3;
            }
        }

        Count = start + n;
        IndexCount += triangles * 3;
        BoundsMin = min;
        BoundsMax = max;
        return true;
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
        Indices[IndexCount++] = (ushort)Count;
        Count++;
    }
}
