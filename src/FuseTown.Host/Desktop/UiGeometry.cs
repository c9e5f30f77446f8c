namespace FuseTown.Host.Desktop;

/// <summary>
/// Interface triangles in window pixels, in drawing order, split into runs by texture. Shapes join
/// the run before or after them when that run's font atlas has a white texel, so a screen of panels
/// and one size of text is a single draw. A widget keeps one of these as its cached look; the frame
/// appends them into its own.
/// </summary>
internal sealed class UiGeometry
{
    /// <summary>Depth of every vertex: inside the window's orthographic range (depth testing is off).</summary>
    private const float Depth = -0.5f;

    private UiVertex[] _vertices;
    private UiRun[] _runs = new UiRun[16];
    private float _plainU;
    private float _plainV;

    public UiGeometry(int capacity = 256) => _vertices = new UiVertex[Math.Max(capacity, 16)];

    /// <summary>Keeps every texture in a run of its own (the reference drawing through raylib's batch does).</summary>
    public bool Separate { get; set; }

    public int Count { get; private set; }

    public int RunCount { get; private set; }

    public ReadOnlySpan<UiVertex> Vertices => _vertices.AsSpan(0, Count);

    public ReadOnlySpan<UiRun> Runs => _runs.AsSpan(0, RunCount);

    public void Clear()
    {
        Count = 0;
        RunCount = 0;
    }

    /// <summary>Makes room for untextured vertices after the last ones.</summary>
    public void Plain(int vertices)
    {
        Reserve(vertices);
        if (RunCount > 0)
        {
            ref var last = ref _runs[RunCount - 1];
            if (last.Texture == 0 || (last.HasWhite && !Separate))
            {
                return;
            }
        }

        StartRun(0, false, 0, 0);
    }

    /// <summary>Makes room for vertices from a texture; white is where the texture is plain white, if anywhere.</summary>
    public void Textured(uint texture, bool hasWhite, float whiteU, float whiteV, int vertices)
    {
        Reserve(vertices);
        if (RunCount > 0)
        {
            ref var last = ref _runs[RunCount - 1];
            if (last.Texture == texture)
            {
                return;
            }

            if (last.Texture == 0 && hasWhite && !Separate)
            {
                // The shapes before join this texture's run at its white texel.
                last.Texture = texture;
                last.HasWhite = true;
                last.WhiteU = whiteU;
                last.WhiteV = whiteV;
                for (int i = last.Start; i < Count; i++)
                {
                    _vertices[i].U = whiteU;
                    _vertices[i].V = whiteV;
                }

                _plainU = whiteU;
                _plainV = whiteV;
                return;
            }
        }

        StartRun(texture, hasWhite, whiteU, whiteV);
    }

    /// <summary>An untextured vertex (after <see cref="Plain"/>).</summary>
    public void Add(float x, float y, uint rgba) => Add(x, y, _plainU, _plainV, rgba);

    /// <summary>A vertex with its texture coordinate (after <see cref="Textured"/>).</summary>
    public void Add(float x, float y, float u, float v, uint rgba)
    {
        ref var p = ref _vertices[Count++];
        p.X = x;
        p.Y = y;
        p.Z = Depth;
        p.U = u;
        p.V = v;
        p.Rgba = rgba;
        _runs[RunCount - 1].Count++;
    }

    /// <summary>Another geometry's triangles after these, joining runs where the textures allow.</summary>
    public void Append(UiGeometry other)
    {
        ArgumentNullException.ThrowIfNull(other);
        var src = other._vertices;
        for (int r = 0; r < other.RunCount; r++)
        {
            var run = other._runs[r];
            if (run.Count == 0)
            {
                continue;
            }

            if (run.Texture == 0)
            {
                Plain(run.Count);
                for (int i = run.Start; i < run.Start + run.Count; i++)
                {
                    Add(src[i].X, src[i].Y, src[i].Rgba);
                }

                continue;
            }

            Textured(run.Texture, run.HasWhite, run.WhiteU, run.WhiteV, run.Count);
            src.AsSpan(run.Start, run.Count).CopyTo(_vertices.AsSpan(Count));
            Count += run.Count;
            _runs[RunCount - 1].Count += run.Count;
        }
    }

    private void StartRun(uint texture, bool hasWhite, float whiteU, float whiteV)
    {
        if (RunCount == _runs.Length)
        {
            Array.Resize(ref _runs, _runs.Length * 2);
        }

        _runs[RunCount++] = new UiRun { Texture = texture, HasWhite = hasWhite, WhiteU = whiteU, WhiteV = whiteV, Start = Count };
        _plainU = hasWhite ? whiteU : 0;
        _plainV = hasWhite ? whiteV : 0;
    }

    private void Reserve(int more)
    {
        if (Count + more > _vertices.Length)
        {
            Array.Resize(ref _vertices, Math.Max(_vertices.Length * 2, Count + more));
        }
    }
}
