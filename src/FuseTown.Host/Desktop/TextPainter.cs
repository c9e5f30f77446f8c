using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using FuseTown.Host.Objects;
using Color = FuseTown.Host.Objects.Color;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Lays out and draws text with our two faces: line breaks at '\n', optional word wrap, shrink to
/// fit, the nine alignments, outline and shadow. Works on the string in place (no per-frame
/// allocation): lines are index ranges into it.
/// </summary>
internal sealed unsafe class TextPainter : IDisposable
{
    private readonly List<(int Start, int End)> _lines = [];
    private readonly Painter _painter;
    private FontFace? _drawing;

    public TextPainter(Painter painter, FontFace regular, FontFace bold)
    {
        _painter = painter;
        Regular = regular;
        Bold = bold;
    }

    public FontFace Regular { get; }

    public FontFace Bold { get; }

    /// <summary>Width of a run of text at a line height in local units (the painter's scale picks the atlas).</summary>
    public float Measure(string text, int start, int end, float size, bool bold)
    {
        var font = Face(bold).For(size * _painter.Scale, FontFace.NeedsFull(text), out var index);
        if (font is not { } f)
        {
            return (end - start) * size * 0.5f;
        }

        return MeasureWith(f, index!, text, start, end, size);
    }

    /// <summary>
    /// Draws text in a box (local units, y down) and returns where the text ends on its last line
    /// (for a caret), in local units.
    /// </summary>
    public Vector2 Draw(string text, float x, float y, float w, float h, float size, bool bold, TextAnchor align, bool wrap, bool shrink, float lineSpacing, Color color, float outline, Color outlineColor, bool shadow)
    {
        if (!(size > 0) || !float.IsFinite(size) || !float.IsFinite(w) || !float.IsFinite(h))
        {
            return new Vector2(x, y);
        }

        var face = Face(bold);
        _drawing = face;
        bool full = FontFace.NeedsFull(text);
        var font = face.For(size * _painter.Scale, full, out var index);
        if (font is not { } f)
        {
            return new Vector2(x, y);
        }

        float lineH = size * MathF.Max(lineSpacing, 0.1f);
        BreakLines(f, index!, text, size, wrap ? w : float.PositiveInfinity);
        if (shrink && !wrap && w > 0)
        {
            float widest = 0;
            foreach (var (s0, s1) in _lines)
            {
                widest = MathF.Max(widest, MeasureWith(f, index!, text, s0, s1, size));
            }

            float heightNeeded = lineH * _lines.Count;
            float k = MathF.Min(widest > w ? w / widest : 1f, heightNeeded > h && h > 0 ? h / heightNeeded : 1f);
            if (k < 1f)
            {
                // Shrunk down to the smallest note size at most; further, the label takes more lines.
                float fitted = TextFit.Fit(new Measurer(this, bold), text, w, h, size, lineSpacing, k, _lines);
                lineH *= fitted / size;
                size = fitted;
                font = face.For(size * _painter.Scale, full, out index);
                f = font!.Value;
            }
        }

        float total = lineH * _lines.Count;
        int col = (int)align % 3;
        int row = (int)align / 3;
        float top = row switch
        {
            0 => y,
            1 => y + ((h - total) * 0.5f),
            _ => y + h - total,
        };

        // Inter's line box leaves more room above the capitals than below the baseline; nudge it down.
        top += size * 0.04f;

        var end = new Vector2(x, top);
        var main = Painter.ToRl(color, _painter.Alpha);
        var ring = Painter.ToRl(outlineColor.WithAlpha(outlineColor.A * color.A), _painter.Alpha);
        var shade = Painter.ToRl(new Color(0.06f, 0.08f, 0.18f, 0.35f * color.A), _painter.Alpha);
        for (int li = 0; li < _lines.Count; li++)
        {
            var (s0, s1) = _lines[li];
            float lw = MeasureWith(f, index!, text, s0, s1, size);
            float lx = col switch
            {
                0 => x,
                1 => x + ((w - lw) * 0.5f),
                _ => x + w - lw,
            };
            float ly = top + (li * lineH) + ((lineH - size) * 0.5f);
            if (shadow)
            {
                DrawRun(f, index!, text, s0, s1, lx, ly + (size * 0.06f), size, shade);
            }

            if (outline > 0)
            {
                for (int k = 0; k < 8; k++)
                {
                    float a = k * MathF.PI / 4;
                    DrawRun(f, index!, text, s0, s1, lx + (MathF.Cos(a) * outline), ly + (MathF.Sin(a) * outline), size, ring);
                }
            }

            DrawRun(f, index!, text, s0, s1, lx, ly, size, main);
            end = new Vector2(lx + lw, ly);
        }

        if (_lines.Count == 0)
        {
            float lx = col switch { 0 => x, 1 => x + (w * 0.5f), _ => x + w };
            end = new Vector2(lx, top + ((lineH - size) * 0.5f));
        }

        return end;
    }

    /// <summary>
    /// Disposes both faces handed to the constructor, so they must not be used elsewhere
    /// afterwards; the painter is left alone.
    /// </summary>
    public void Dispose()
    {
        Regular.Dispose();
        Bold.Dispose();
    }

    private FontFace Face(bool bold) => bold ? Bold : Regular;

    /// <summary>This painter's measure for one face, for <see cref="TextFit"/> (a struct: no allocation a frame).</summary>
    private readonly struct Measurer(TextPainter painter, bool bold) : ITextMeasure
    {
        public float Measure(string text, int start, int end, float size) => painter.Measure(text, start, end, size, bold);
    }

    /// <summary>Tab stops every seven line heights (the overlay's columns).</summary>
    private static float NextTab(float at, float size)
    {
        // Moves strictly forward: at size 10 the stops are 70 apart, so 65 goes to 70 and 70 goes
        // to 140.
        float tab = size * 7f;
        return (MathF.Floor(at / tab) + 1) * tab;
    }

    private static float Advance(Font f, int gi, float scale)
    {
        var g = f.Glyphs[gi];
        // A glyph without an advance falls back to its rectangle width, so the pen still moves.
        return (g.AdvanceX != 0 ? g.AdvanceX : f.Recs[gi].Width) * scale;
    }

    /// <summary>
    /// The glyph of a letter; one the font lacks is drawn as a white square (the letter stays in the
    /// text). The second half of a letter beyond the first plane draws nothing: its first half drew the square.
    /// </summary>
    private static int GlyphOf(short[] index, char c)
    {
        if (char.IsLowSurrogate(c))
        {
            return -1;
        }

        int gi = c < index.Length ? index[c] : -1;
        if (gi < 0)
        {
            gi = index[FontFace.Missing];
        }

        if (gi < 0)
        {
            gi = index['?'];
        }

        return gi;
    }

    private static float MeasureWith(Font f, short[] index, string text, int start, int end, float size)
    {
        float scale = size / f.BaseSize;
        float wsum = 0;
        for (int i = start; i < end; i++)
        {
            if (text[i] == '\t')
            {
                wsum = NextTab(wsum, size);
                continue;
            }

            int gi = GlyphOf(index, text[i]);
            if (gi >= 0)
            {
                wsum += Advance(f, gi, scale);
            }
        }

        return wsum;
    }

    private void BreakLines(Font f, short[] index, string text, float size, float maxWidth)
    {
        _lines.Clear();
        int lineStart = 0;
        // Runs one step past the last character to close the final line; "a\n" therefore gives
        // (0,1) and an empty (2,2).
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                Wrap(f, index, text, lineStart, i, size, maxWidth);
                lineStart = i + 1;
            }
        }
    }

    private void Wrap(Font f, short[] index, string text, int start, int end, float size, float maxWidth)
    {
        if (float.IsPositiveInfinity(maxWidth) || MeasureWith(f, index, text, start, end, size) <= maxWidth)
        {
            _lines.Add((start, end));
            return;
        }

        float scale = size / f.BaseSize;
        int lineStart = start;
        int lastSpace = -1;
        float width = 0;
        for (int i = start; i < end; i++)
        {
            if (text[i] == ' ')
            {
                lastSpace = i;
            }

            int gi = GlyphOf(index, text[i]);
            width += gi >= 0 ? Advance(f, gi, scale) : 0;
            // Requiring i > lineStart keeps at least one character per line, so a glyph wider than
            // the box can't stall the loop.
            if (width > maxWidth && i > lineStart)
            {
                // Breaks at the last space, or mid-word if there is none. With advances of 10 and
                // a width of 35, "aa bb" overflows at index 3, cuts at 2 and resumes at 3,
                // dropping the space.
                int cut = lastSpace > lineStart ? lastSpace : i;
                _lines.Add((lineStart, cut));
                lineStart = cut < end && text[cut] == ' ' ? cut + 1 : cut;
                lastSpace = -1;
                // Steps back so the loop's increment lands on lineStart, re-measuring the
                // characters carried to the new line.
                i = lineStart - 1;
                width = 0;
            }
        }

        if (lineStart < end)
        {
            _lines.Add((lineStart, end));
        }
    }

    private void DrawRun(Font f, short[] index, string text, int start, int end, float x, float y, float size, RlColor col)
    {
        if (col.A == 0)
        {
            return;
        }

        float scale = size / f.BaseSize;
        float pad = f.GlyphPadding;
        float tw = f.Texture.Width;
        float th = f.Texture.Height;
        bool white = (_drawing ?? Regular).WhiteTexel(f.Texture.Id, out float wu, out float wv);
        _painter.BeginTexture(f.Texture.Id, white, wu, wv);
        float pen = x;
        for (int i = start; i < end; i++)
        {
            if (text[i] == '\t')
            {
                pen = x + NextTab(pen - x, size);
                continue;
            }

            int gi = GlyphOf(index, text[i]);
            if (gi < 0)
            {
                continue;
            }

            var g = f.Glyphs[gi];
            var r = f.Recs[gi];
            if (text[i] != ' ' && r.Width > 0)
            {
                float gx = pen + ((g.OffsetX - pad) * scale);
                float gy = y + ((g.OffsetY - pad) * scale);
                float gw = (r.Width + (2 * pad)) * scale;
                float gh = (r.Height + (2 * pad)) * scale;
                _painter.TexturedQuad(gx, gy, gw, gh, (r.X - pad) / tw, (r.Y - pad) / th, (r.X + r.Width + pad) / tw, (r.Y + r.Height + pad) / th, col);
            }

            pen += Advance(f, gi, scale);
        }
    }
}
