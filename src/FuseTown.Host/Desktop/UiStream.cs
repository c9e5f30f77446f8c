/*
 * Submit is the per-frame entry: it flushes raylib's pending batch, has Ensure provide a large
 * enough vertex buffer, uploads the vertices and draws the runs in list order. The buffer is kept
 * between frames and replaced only when a frame outgrows it. Every call, Dispose included, needs
 * the window's OpenGL context to be current.
 */
using Raylib_cs;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Hands a frame's interface geometry to the GPU in one buffer upload and one draw per run, with
/// raylib's own default shader and the window's matrices, so the pixels are those raylib's batch
/// would draw from the same triangles.
/// </summary>
internal sealed unsafe class UiStream : IDisposable
{
    private uint _vao;
    private uint _vbo;
    private int _capacity;

    public void Submit(UiGeometry geometry)
    {
        ArgumentNullException.ThrowIfNull(geometry);
        int n = geometry.Count;
        if (n == 0)
        {
            return;
        }

        // Shapes raylib has queued but not drawn must go out first, or they would land on top of
        // the interface.
        Rlgl.DrawRenderBatchActive();
        if (!Ensure(n))
        {
            return;
        }

        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(Rlgl.GetShaderIdDefault());
        var mvp = Raymath.MatrixMultiply(Rlgl.GetMatrixModelview(), Rlgl.GetMatrixProjection());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        // Uniforms stay set in the shared shader program, so the tint is put back to white to
        // leave vertex colours unchanged.
        var white = stackalloc float[] { 1f, 1f, 1f, 1f };
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], white, (int)ShaderUniformDataType.Vec4, 1);
        int sampler = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &sampler, (int)ShaderUniformDataType.Int, 1);

        Rlgl.EnableVertexArray(_vao);
        fixed (UiVertex* p = geometry.Vertices)
        {
            Rlgl.UpdateVertexBuffer(_vbo, p, n * UiVertex.Size, 0);
        }

        Rlgl.ActiveTextureSlot(0);
        uint plain = Rlgl.GetTextureIdDefault();
        foreach (var run in geometry.Runs)
        {
            if (run.Count == 0)
            {
                continue;
            }

            Rlgl.EnableTexture(run.Texture == 0 ? plain : run.Texture);
            Rlgl.DrawVertexArray(run.Start, run.Count);
        }

        Rlgl.DisableTexture();
        Rlgl.DisableVertexArray();
        Rlgl.DisableShader();
    }

    public void Dispose()
    {
        if (_vao != 0)
        {
            Rlgl.UnloadVertexArray(_vao);
            Rlgl.UnloadVertexBuffer(_vbo);
        }

        _vao = 0;
        _vbo = 0;
        _capacity = 0;
    }

    /// <summary>
    /// False means no vertex array could be made; capacity is then 0, so the next Submit tries
    /// again.
    /// </summary>
    private bool Ensure(int vertices)
    {
        if (vertices <= _capacity && _vao != 0)
        {
            return true;
        }

        Dispose();
        // Rounds up to a power of two, at least 16384: 20000 vertices give 1 << 15 = 32768, so
        // slow growth rarely reallocates.
        int capacity = Math.Max(16384, 1 << (32 - System.Numerics.BitOperations.LeadingZeroCount((uint)vertices - 1)));
        int* locs = Rlgl.GetShaderLocsDefault();
        _vao = Rlgl.LoadVertexArray();
        if (_vao == 0)
        {
            return false;
        }

        Rlgl.EnableVertexArray(_vao);
        _vbo = Rlgl.LoadVertexBuffer(null, capacity * UiVertex.Size, true);
        uint position = (uint)locs[(int)ShaderLocationIndex.VertexPosition];
        uint texcoord = (uint)locs[(int)ShaderLocationIndex.VertexTexcoord01];
        uint color = (uint)locs[(int)ShaderLocationIndex.VertexColor];
        // Byte offsets 0, 12 and 20 must match UiVertex's field order; normalizing turns colour
        // byte 255 into 1.0.
        Rlgl.SetVertexAttribute(position, 3, Rlgl.FLOAT, false, UiVertex.Size, 0);
        Rlgl.EnableVertexAttribute(position);
        Rlgl.SetVertexAttribute(texcoord, 2, Rlgl.FLOAT, false, UiVertex.Size, 12);
        Rlgl.EnableVertexAttribute(texcoord);
        Rlgl.SetVertexAttribute(color, 4, Rlgl.UNSIGNED_BYTE, true, UiVertex.Size, 20);
        Rlgl.EnableVertexAttribute(color);
        Rlgl.DisableVertexArray();
        _capacity = capacity;
        return true;
    }
}
