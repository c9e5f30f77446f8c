using Raylib_cs;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Desktop.Rendering;

/// <summary>
/// One vertex buffer on the GPU in the <see cref="VertexBatch"/> layout (positions, normals, colours,
/// no indices). A static one is filled once; a stream one is refilled every frame it is used.
/// </summary>
internal sealed class GpuMesh : IDisposable
{
    private const int PositionBuffer = 0;
    private const int NormalBuffer = 2;
    private const int ColorBuffer = 3;

    private Mesh _mesh;
    private bool _loaded;

    private GpuMesh(Mesh mesh, int capacity)
    {
        _mesh = mesh;
        Capacity = capacity;
        _loaded = true;
    }

    public int Capacity { get; }

    /// <summary>Vertices drawn by <see cref="Draw"/>.</summary>
    public int Count { get; private set; }

    public static unsafe GpuMesh Static(VertexBatch batch)
    {
        ArgumentNullException.ThrowIfNull(batch);
        var mesh = new Mesh(batch.Count, batch.Count / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        new ReadOnlySpan<float>(batch.Positions, 0, batch.Count * 3).CopyTo(new Span<float>(mesh.Vertices, batch.Count * 3));
        new ReadOnlySpan<float>(batch.Normals, 0, batch.Count * 3).CopyTo(new Span<float>(mesh.Normals, batch.Count * 3));
        new ReadOnlySpan<byte>(batch.Colors, 0, batch.Count * 4).CopyTo(new Span<byte>(mesh.Colors, batch.Count * 4));
        Raylib.UploadMesh(ref mesh, false);
        DropCpuCopies(ref mesh);
        return new GpuMesh(mesh, batch.Count) { Count = batch.Count };
    }

    public static unsafe GpuMesh Stream(int capacity)
    {
        var mesh = new Mesh(capacity, capacity / 3);
        mesh.AllocVertices();
        mesh.AllocNormals();
        mesh.AllocColors();
        Raylib.UploadMesh(ref mesh, true);
        DropCpuCopies(ref mesh);
        return new GpuMesh(mesh, capacity);
    }

    /// <summary>Replaces the stream's contents with the batch's vertices.</summary>
    public unsafe void Fill(VertexBatch batch)
    {
        int n = Math.Min(batch.Count, Capacity);
        Count = n;
        if (n == 0 || !_loaded)
        {
            return;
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
        m.VertexCount = Count;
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

    // The GPU holds the data now; the CPU side is filled from managed batches when needed.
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
