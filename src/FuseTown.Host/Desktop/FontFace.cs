using Raylib_cs;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Desktop;

/// <summary>
/// One TTF face rasterised by raylib at a few pixel sizes. Text picks the smallest size at least as
/// large as it needs and scales down a little, so letters stay crisp at every window size. The
/// glyphs and atlases are rasterised on worker threads as soon as the face is made (the first frame
/// would otherwise wait tens of milliseconds for its sizes); the atlas goes to the GPU on first use.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>
    /// Every letter the game draws: ASCII and the Latin blocks (Vietnamese included), Greek, Cyrillic, the
    /// typographic marks, and the white square drawn for a letter the font lacks.
    /// </summary>
    public static readonly int[] Codepoints = BuildCodepoints(extended: true);

    /// <summary>The Latin letters and marks only: the two largest sizes hold these (titles), so their atlases stay small.</summary>
    public static readonly int[] BaseCodepoints = BuildCodepoints(extended: false);

    /// <summary>Drawn for a letter no atlas has; the letter itself is kept in the text.</summary>
    public const char Missing = '\u25A1';

    private static readonly int[] Sizes = [16, 22, 30, 40, 54, 72, 96, 128];

    /// <summary>The largest size whose atlas holds every codepoint; text needing more than the base set is drawn from it or a smaller one.</summary>
    private const int LargestFull = 5;

    private static int[] CodepointsOf(int sizeIndex) => sizeIndex <= LargestFull ? Codepoints : BaseCodepoints;

    private readonly byte[]? _ttf;
    private Font? _fallback;
    private short[]? _fallbackIndex;
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly short[]?[] _index = new short[]?[Sizes.Length];
    private readonly System.Numerics.Vector2?[] _white = new System.Numerics.Vector2?[Sizes.Length];
    private readonly string _name;
    private readonly Task<Rasterised?>?[] _rasterised = new Task<Rasterised?>?[Sizes.Length];
    private readonly long _madeAt = System.Diagnostics.Stopwatch.GetTimestamp();
    private bool _preparedDropped;
    private bool _failed;

    /// <summary>Sizes rasterised ahead but not drawn by then are let go (a later first use loads them then).</summary>
    private const double KeepPreparedSeconds = 15;

    /// <param name="ttf">The face's file; null draws with raylib's built-in font.</param>
    public FontFace(string name, byte[]? ttf)
    {
        _name = name;
        _ttf = ttf;
        if (ttf != null)
        {
            for (int i = 0; i < Sizes.Length; i++)
            {
                int size = Sizes[i];
                var cps = CodepointsOf(i);
                _rasterised[i] = Task.Run(() => Rasterise(ttf, size, cps));
            }
        }
    }

    /// <summary>Whether the codepoint has a glyph in the full atlases.</summary>
    public static bool Covers(int codepoint) => codepoint >= 0 && codepoint < LookupLimit && Lookup[codepoint] >= 0;

    /// <summary>Whether a text holds a letter beyond the base set that the font has (it is drawn from a full atlas then).</summary>
    public static bool NeedsFull(string text)
    {
        foreach (char c in text)
        {
            if (c >= 0x250 && c < LookupLimit && Lookup[c] >= 0 && !BaseLookup[c])
            {
                return true;
            }
        }

        return false;
    }

    private static readonly bool[] BaseLookup = BuildBaseLookup();

    private const int LookupLimit = 0x2600;

    private static readonly short[] Lookup = BuildLookup();

    /// <summary>The atlas to draw a line of this pixel height from, or null when the font could not load.</summary>
    public Font? For(float pixelSize, out short[]? index) => For(pixelSize, false, out index);

    /// <param name="full">The text holds letters only the full atlases have.</param>
    public Font? For(float pixelSize, bool full, out short[]? index)
    {
        index = null;
        if (_failed || _ttf == null)
        {
            return Fallback(out index);
        }

        if (!_preparedDropped && System.Diagnostics.Stopwatch.GetElapsedTime(_madeAt).TotalSeconds > KeepPreparedSeconds)
        {
            DropPrepared();
        }

        int pick = Sizes.Length - 1;
        for (int i = 0; i < Sizes.Length; i++)
        {
            if (Sizes[i] >= pixelSize * 0.92f)
            {
                pick = i;
                break;
            }
        }

        if (full && pick > LargestFull)
        {
            pick = LargestFull;
        }

        if (_fonts[pick] is not { } font)
        {
            font = Upload(pick);
            if (font.GlyphCount <= 0 || font.Texture.Id == 0)
            {
                Log.Error($"The font \"{_name}\" could not be loaded at {Sizes[pick]} px; text falls back to raylib's font.");
                _failed = true;
                return Fallback(out index);
            }

            Raylib.SetTextureFilter(font.Texture, TextureFilter.Bilinear);
            _fonts[pick] = font;
            _index[pick] = BuildIndex(font);
        }

        index = _index[pick];
        return font;
    }

    /// <summary>
    /// Where a size's atlas is plain white (raylib leaves a 3x3 white square in its corner), so shapes
    /// can be drawn from the same texture as the text beside them; false when it has none.
    /// </summary>
    public bool WhiteTexel(uint textureId, out float u, out float v)
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f && f.Texture.Id == textureId && _white[i] is { } w)
            {
                u = w.X;
                v = w.Y;
                return true;
            }
        }

        u = 0;
        v = 0;
        return false;
    }

    /// <summary>The centre of the atlas's corner square, if its nine texels are opaque white.</summary>
    private static System.Numerics.Vector2? FindWhite(Image atlas)
    {
        int bytes = atlas.Format switch
        {
            PixelFormat.UncompressedGrayAlpha => 2,
            PixelFormat.UncompressedR8G8B8A8 => 4,
            _ => 0,
        };
        int w = atlas.Width;
        int h = atlas.Height;
        if (bytes == 0 || atlas.Data == null || w < 3 || h < 3)
        {
            return null;
        }

        var data = (byte*)atlas.Data;
        for (int y = h - 3; y < h; y++)
        {
            for (int x = w - 3; x < w; x++)
            {
                for (int b = 0; b < bytes; b++)
                {
                    if (data[(((y * w) + x) * bytes) + b] != 255)
                    {
                        return null;
                    }
                }
            }
        }

        // Sampling the middle texel's centre reads it alone, bilinear filter or not.
        return new System.Numerics.Vector2((w - 1.5f) / w, (h - 1.5f) / h);
    }

    private Font? Fallback(out short[]? index)
    {
        if (_fallback is not { } f)
        {
            f = Raylib.GetFontDefault();
            if (f.GlyphCount <= 0)
            {
                index = null;
                return null;
            }

            _fallback = f;
            _fallbackIndex = BuildIndex(f);
        }

        index = _fallbackIndex;
        return f;
    }

    public void Dispose()
    {
        for (int i = 0; i < _fonts.Length; i++)
        {
            if (_fonts[i] is { } f)
            {
                Raylib.UnloadFont(f);
                _fonts[i] = null;
            }

            // Sizes never drawn: their CPU copies go too.
            if (Take(i) is { } r)
            {
                Free(r);
            }
        }
    }

    /// <summary>The glyphs, their places and the atlas image of one size, made off the render thread.</summary>
    private sealed class Rasterised(GlyphInfo* glyphs, Rectangle* recs, Image atlas, int size, int count)
    {
        public int Count { get; } = count;

        public GlyphInfo* Glyphs { get; } = glyphs;

        public Rectangle* Recs { get; } = recs;

        public Image Atlas { get; } = atlas;

        public int Size { get; } = size;
    }

    /// <summary>
    /// What raylib's LoadFontFromMemory does before the texture upload, step for step (glyphs, then the
    /// atlas with 4 px padding): it touches no GL, so a worker may run it.
    /// </summary>
    private static Rasterised? Rasterise(byte[] ttf, int size, int[] codepoints)
    {
        GlyphInfo* glyphs;
        fixed (byte* data = ttf)
        fixed (int* cps = codepoints)
        {
            glyphs = Raylib.LoadFontData(data, ttf.Length, size, cps, codepoints.Length, FontType.Default);
        }

        if (glyphs == null)
        {
            return null;
        }

        Rectangle* recs = null;
        var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, codepoints.Length, size, GlyphPadding, 0);

        // The glyphs' own bitmaps are only for drawing text into images on the CPU, which the game
        // never does; raylib keeps a copy cut from the atlas, this keeps none (a few MB per size).
        for (int i = 0; i < codepoints.Length; i++)
        {
            Raylib.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = default;
        }

        return new Rasterised(glyphs, recs, atlas, size, codepoints.Length);
    }

    private const int GlyphPadding = 4;

    /// <summary>The size's atlas on the GPU, from the worker's result (waiting for it if it is still running).</summary>
    private Font Upload(int pick)
    {
        var r = Take(pick);
        if (r == null)
        {
            var cps = CodepointsOf(pick);
            return Raylib.LoadFontFromMemory(".ttf", _ttf!, Sizes[pick], cps, cps.Length);
        }

        _white[pick] = FindWhite(r.Atlas);
        var font = new Font
        {
            BaseSize = r.Size,
            GlyphCount = r.Count,
            GlyphPadding = GlyphPadding,
            Texture = Raylib.LoadTextureFromImage(r.Atlas),
            Recs = r.Recs,
            Glyphs = r.Glyphs,
        };
        Raylib.UnloadImage(r.Atlas);
        return font;
    }

    private Rasterised? Take(int i)
    {
        var task = _rasterised[i];
        _rasterised[i] = null;
        if (task == null)
        {
            return null;
        }

        try
        {
            return task.GetAwaiter().GetResult();
        }
#pragma warning disable CA1031 // a size that failed on the worker is loaded the plain way
        catch (Exception e)
#pragma warning restore CA1031
        {
            Log.Warning($"The font \"{_name}\" could not be prepared at {Sizes[i]} px ahead of time ({e.Message}); it loads when first drawn.");
            return null;
        }
    }

    /// <summary>The start-up screens have their sizes by now; the CPU copies of the others go.</summary>
    private void DropPrepared()
    {
        _preparedDropped = true;
        for (int i = 0; i < _rasterised.Length; i++)
        {
            if (_rasterised[i] is { IsCompleted: true } && Take(i) is { } r)
            {
                Free(r);
            }
        }
    }

    private static void Free(Rasterised r)
    {
        for (int i = 0; i < r.Count; i++)
        {
            Raylib.UnloadImage(r.Glyphs[i].Image);
        }

        Raylib.MemFree(r.Glyphs);
        Raylib.MemFree(r.Recs);
        Raylib.UnloadImage(r.Atlas);
    }

    /// <summary>Glyph index by codepoint for one loaded atlas (raylib's own lookup walks every glyph).</summary>
    private static short[] BuildIndex(Font font)
    {
        var index = new short[LookupLimit];
        Array.Fill(index, (short)-1);
        for (int i = 0; i < font.GlyphCount; i++)
        {
            int cp = font.Glyphs[i].Value;
            if (cp >= 0 && cp < LookupLimit)
            {
                index[cp] = (short)i;
            }
        }

        return index;
    }

    private static int[] BuildCodepoints(bool extended)
    {
        var list = new List<int>();
        void Range(int from, int to)
        {
            for (int c = from; c <= to; c++)
            {
                list.Add(c);
            }
        }

        Range(0x20, 0x7E);

        // Latin-1, Latin Extended-A and -B.
        Range(0xA0, 0x24F);
        Range(0x2010, 0x2027);
        Range(0x2030, 0x205E);
        Range(0x20A0, 0x20BF);
        list.AddRange([0x2122, 0x2190, 0x2191, 0x2192, 0x2193, 0x2212, 0x25A1, 0x25CF]);
        if (extended)
        {
            // Greek and Coptic as far as Inter draws it, Cyrillic, and Latin Extended Additional (Vietnamese).
            Range(0x370, 0x377);
            Range(0x37A, 0x37F);
            Range(0x384, 0x38A);
            list.Add(0x38C);
            Range(0x38E, 0x3A1);
            Range(0x3A3, 0x3E1);
            Range(0x3F0, 0x49D);
            Range(0x4A0, 0x4FF);
            Range(0x1E00, 0x1EFF);
        }

        return list.Distinct().ToArray();
    }

    private static bool[] BuildBaseLookup()
    {
        var l = new bool[LookupLimit];
        foreach (var c in BaseCodepoints)
        {
            l[c] = true;
        }

        return l;
    }

    private static short[] BuildLookup()
    {
        var l = new short[LookupLimit];
        Array.Fill(l, (short)-1);
        for (int i = 0; i < Codepoints.Length; i++)
        {
            l[Codepoints[i]] = (short)i;
        }

        return l;
    }
}
