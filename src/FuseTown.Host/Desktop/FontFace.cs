using Raylib_cs;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Desktop;

/// <summary>
/// One TTF face rasterised by raylib at a few pixel sizes, loaded on first use. Text picks the
/// smallest size at least as large as it needs and scales down a little, so letters stay crisp
/// at every window size.
/// </summary>
internal sealed unsafe class FontFace : IDisposable
{
    /// <summary>Printable ASCII, Latin-1 and Latin Extended-A, and the typographic marks a text may hold.</summary>
    public static readonly int[] Codepoints = BuildCodepoints();

    private static readonly int[] Sizes = [16, 22, 30, 40, 54, 72, 96, 128];

    private readonly byte[]? _ttf;
    private Font? _fallback;
    private short[]? _fallbackIndex;
    private readonly Font?[] _fonts = new Font?[Sizes.Length];
    private readonly short[]?[] _index = new short[]?[Sizes.Length];
    private readonly string _name;
    private bool _failed;

    /// <param name="ttf">The face's file; null draws with raylib's built-in font.</param>
    public FontFace(string name, byte[]? ttf)
    {
        _name = name;
        _ttf = ttf;
    }

    /// <summary>Whether the codepoint has a glyph (text entry keeps only these).</summary>
    public static bool Covers(int codepoint) => codepoint >= 0 && codepoint < LookupLimit && Lookup[codepoint] >= 0;

    private const int LookupLimit = 0x2200;

    private static readonly short[] Lookup = BuildLookup();

    /// <summary>The atlas to draw a line of this pixel height from, or null when the font could not load.</summary>
    public Font? For(float pixelSize, out short[]? index)
    {
        index = null;
        if (_failed || _ttf == null)
        {
            return Fallback(out index);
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

        if (_fonts[pick] is not { } font)
        {
            font = Raylib.LoadFontFromMemory(".ttf", _ttf, Sizes[pick], Codepoints, Codepoints.Length);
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
        }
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

    private static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 127; c++)
        {
            list.Add(c);
        }

        for (int c = 160; c < 384; c++)
        {
            list.Add(c);
        }

        list.AddRange([0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2122, 0x2190, 0x2192, 0x00D7]);
        return list.Distinct().ToArray();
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
