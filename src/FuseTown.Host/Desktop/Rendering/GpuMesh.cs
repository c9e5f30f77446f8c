using Raylib_cs;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Desktop.Rendering;

/// <summary>
/// One vertex buffer on the GPU in the <see cref="VertexBatch"/> layout (positions, normals, colours).
/// A static one is filled once, each distinct corner once with an index list (a box's 36 corners are
/// 24 vertices), so the GL shades fewer vertices; a stream one is refilled every frame it is used.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;
    private const int IndexBuffer = 6;

    private Mesh _mesh;
    private bool _loaded;

    // Distinct vertices of an indexed mesh; 0 when every corner is its own vertex.
    private int _vertices;

    private GpuMesh(Mesh mesh, int capacity)
    {
        _mesh = mesh;
        Capacity = capacity;
        _loaded = true;
    }

    public int Capacity { get; }

    /// <summary>Distinct vertices on the GPU (as many as the corners when not indexed).</summary>
    public int Vertices => _vertices > 0 ? _vertices : Count;

    /// <summary>Vertices drawn by <see cref="Draw"/>.</summary>
    public int Count { get; private set; }

    public static unsafe GpuMesh Static(VertexBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        int n = batch.IndexCount;
        var corners = new ushort[n];
        var first = new List<int>(n);
        var seen = new Dictionary<Corner, ushort>(n);
        for (int c = 0; c < n; c++)
        {
            int i = batch.Indices[c];
            var key = new Corner(batch, i);
            if (!seen.TryGetValue(key, out ushort at))
            {
                if (first.Count > ushort.MaxValue)
                {
                    return Unindexed(batch);
                }

                at = (ushort)first.Count;
                seen[key] = at;
                first.Add(i);
            }

            corners[c] = at;
        }

        int unique = first.Count;
        var mesh = new Mesh(unique, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        var pos = new Span<float>(mesh.Vertices, unique * 3);
        var nor = new Span<float>(mesh.Normals, unique * 3);
        var col = new Span<byte>(mesh.Colors, unique * 4);
        for (int v = 0; v < unique; v++)
        {
            CopyVertex(batch, first[v], pos, nor, col, v);
        }

        corners.AsSpan().CopyTo(new Span<ushort>(mesh.Indices, n));
        Raylib.UploadMesh(ref mesh, false);

        // raylib draws by index only while the mesh keeps its index list on the CPU side.
        DropCpuCopies(ref mesh);
        return new GpuMesh(mesh, n) { Count = n, _vertices = unique };
    }

    private static unsafe GpuMesh Unindexed(VertexBatch batch)
    {
        int n = batch.IndexCount;
        var mesh = new Mesh(n, n / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        var pos = new Span<float>(mesh.Vertices, n * 3);
        var nor = new Span<float>(mesh.Normals, n * 3);
        var col = new Span<byte>(mesh.Colors, n * 4);
        for (int c = 0; c < n; c++)
        {
            CopyVertex(batch, batch.Indices[c], pos, nor, col, c);
        }

        Raylib.UploadMesh(ref mesh, false);
        DropCpuCopies(ref mesh);
        return new GpuMesh(mesh, n) { Count = n };
    }

    /// <param name="capacity">Triangle corners (and so at most as many vertices) it takes.</param>
    public static unsafe GpuMesh Stream(int capacity)
    {
        var mesh = new Mesh(capacity, capacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        mesh.AllocIndices();
        Raylib.UploadMesh(ref mesh, true);

        // The index list stays on the CPU side too: raylib draws by index only while it is there.
        DropCpuCopies(ref mesh);
        return new GpuMesh(mesh, capacity);
    }

    /// <summary>Replaces the stream's contents with the batch's vertices and indices.</summary>
    public unsafe void Fill(VertexBatch batch)
    {
        int n = Math.Min(batch.Count, Capacity);
        int corners = Math.Min(batch.IndexCount, Capacity);
        Count = corners;
        _vertices = n;
        if (n == 0 || !_loaded)
        {
            return;
        }

        fixed (ushort* p = batch.Indices)
        {
            Raylib.UpdateMeshBuffer(_mesh, IndexBuffer, p, corners * sizeof(ushort), 0);
        }

        fixed (float* p = batch.Positions)
        {
            Raylib.UpdateMeshBuffer(_mesh, PositionBuffer, p, n * 3 * sizeof(float), 0);
        }

        fixed (float* p = batch.Normals)
        {
            Raylib.UpdateMeshBuffer(_mesh, NormalBuffer, p, n * 3 * sizeof(float), 0);
        }

        fixed (byte* p = batch.Colors)
        {
            Raylib.UpdateMeshBuffer(_mesh, ColorBuffer, p, n * 4, 0);
        }
    }

    public void Draw(Material material)
    {
        if (!_loaded || Count < 3)
        {
            return;
        }

        var m = _mesh;
        m.VertexCount = _vertices > 0 ? _vertices : Count;
        m.TriangleCount = Count / 3;
        Raylib.DrawMesh(m, material, System.Numerics.Matrix4x4.Identity);
    }

    public void Dispose()
    {
        if (!_loaded)
        {
            return;
        }

        _loaded = false;
        Raylib.UnloadMesh(_mesh);
        _mesh = default;
    }

    /// <summary>One corner's position, normal and colour, bit for bit.</summary>
    private readonly record struct Corner(long A, long B, long C, long D)
    {
        public Corner(VertexBatch b, int i)
            : this(
                Bits(b.Positions[i * 3], b.Positions[(i * 3) + 1]),
                Bits(b.Positions[(i * 3) + 2], b.Normals[i * 3]),
                Bits(b.Normals[(i * 3) + 1], b.Normals[(i * 3) + 2]),
                BitConverter.ToInt32(b.Colors, i * 4))
        {
        }

        private static long Bits(float x, float y) => ((long)BitConverter.SingleToInt32Bits(x) << 32) | (uint)BitConverter.SingleToInt32Bits(y);
    }

    // The GPU holds the data now; the CPU side is filled from managed batches when needed.
    /// <summary>The batch's vertex <paramref name="i"/> into slot <paramref name="slot"/> of the mesh's arrays.</summary>
    private static void CopyVertex(VertexBatch batch, int i, Span<float> pos, Span<float> nor, Span<byte> col, int slot)
    {
        batch.Positions.AsSpan(i * 3, 3).CopyTo(pos.Slice(slot * 3, 3));
        batch.Normals.AsSpan(i * 3, 3).CopyTo(nor.Slice(slot * 3, 3));
        batch.Colors.AsSpan(i * 4, 4).CopyTo(col.Slice(slot * 4, 4));
    }

    // Frees the vertex, normal and colour arrays raylib keeps on the CPU side; the index list stays, as raylib
    // draws by index only while it is there.
    private static unsafe void DropCpuCopies(ref Mesh mesh)
    {
        Raylib.MemFree(mesh.Vertices);
        Raylib.MemFree(mesh.Normals);
        Raylib.MemFree(mesh.Colors);
        mesh.Vertices = null;
        mesh.Normals = null;
        mesh.Colors = null;
    }
}
