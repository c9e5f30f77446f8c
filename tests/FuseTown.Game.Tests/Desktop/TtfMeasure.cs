/*
 * Reads a TrueType file's big-endian tables directly and adds up advance widths to measure text
 * without a window. The constructor finds the tables, takes the line height and the advances, and
 * has ReadCmap map characters to glyphs; Measure then only looks things up. For hands out one
 * shared instance per face, which is not changed once built.
 */
using System.Buffers.Binary;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>
/// Widths of text in the bundled Inter faces, read from the font file's advance widths as the window's
/// atlases take them (a line height is the face's ascent to descent), so layouts can be checked headless.
/// </summary>
internal sealed class TtfMeasure : ITextMeasure
{
    /// <summary>
    /// Lazy reads the file at the first request and keeps the result, so many layout checks cost
    /// one parse per face.
    /// </summary>
    private static readonly Lazy<TtfMeasure> RegularFace = new(() => new TtfMeasure("Inter-Regular.ttf"));
    private static readonly Lazy<TtfMeasure> BoldFace = new(() => new TtfMeasure("Inter-Bold.ttf"));

    private readonly Dictionary<int, int> _glyphOf = [];
    private readonly ushort[] _advance;
    private readonly float _height;

    public static TtfMeasure For(bool bold) => bold ? BoldFace.Value : RegularFace.Value;

    private TtfMeasure(string file)
    {
        var data = File.ReadAllBytes(Path.Combine(FuseTown.Host.Scenes.ContentLibrary.FindContentDir(), "fonts", file));
        var tables = new Dictionary<string, int>();
        // The table directory starts at byte 12 with 16 bytes a record: the tag first, the table's
        // offset 8 bytes in.
        int count = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(4));
        for (int i = 0; i < count; i++)
        {
            int at = 12 + (16 * i);
            tables[System.Text.Encoding.ASCII.GetString(data, at, 4)] = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
        }

        int hhea = tables["hhea"];
        // Descent is negative below the baseline, so subtracting adds it: 1900 and -500 give 2400
        // font units.
        _height = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 4)) - BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(hhea + 6));
        int metrics = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hhea + 34));
        int hmtx = tables["hmtx"];
        _advance = new ushort[metrics];
        for (int i = 0; i < metrics; i++)
        {
            // A record is four bytes, the advance and then a side bearing, which is skipped.
            _advance[i] = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(hmtx + (4 * i)));
        }

        ReadCmap(data, tables["cmap"]);
    }

    public float Measure(string text, int start, int end, float size)
    {
        float units = 0;
        for (int i = start; i < end; i++)
        {
            int cp = text[i];
            // A surrogate pair is one character; a pair cut by the end of the range is looked up
            // as a lone half.
            if (char.IsHighSurrogate(text[i]) && i + 1 < end)
            {
                cp = char.ConvertToUtf32(text[i], text[i + 1]);
                i++;
            }

            // A character missing from the map is measured as U+25A1, or as glyph 0 if that is
            // missing too.
            int g = _glyphOf.TryGetValue(cp, out var gi) ? gi : _glyphOf.GetValueOrDefault(0x25A1);
            // Glyphs beyond the table share its last advance, as the format lays down.
            units += _advance[Math.Min(g, _advance.Length - 1)];
        }

        // Size is the full line height, not the em: 1200 units at size 20 with a height of 2400
        // give 10.
        return units * size / _height;
    }

    /// <summary>
    /// Goes through all subtables in file order; TryAdd lets the first mapping of a character
    /// stand. Formats other than 4 and 12 are passed over.
    /// </summary>
    private void ReadCmap(byte[] data, int cmap)
    {
        int n = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(cmap + 2));
        for (int i = 0; i < n; i++)
        {
            int sub = cmap + (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(cmap + 4 + (8 * i) + 4));
            int format = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub));
            if (format == 4)
            {
                int segs = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(sub + 6)) / 2;
                int ends = sub + 14;
                // Two padding bytes lie between the end codes and the start codes.
                int starts = ends + (2 * segs) + 2;
                int deltas = starts + (2 * segs);
                int offsets = deltas + (2 * segs);
                for (int s = 0; s < segs; s++)
                {
                    int first = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(starts + (2 * s)));
                    int last = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(ends + (2 * s)));
                    int delta = BinaryPrimitives.ReadInt16BigEndian(data.AsSpan(deltas + (2 * s)));
                    int offset = BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offsets + (2 * s)));
                    // 0xFFFF closes the segment list and is no character.
                    for (int c = first; c <= last && c != 0xFFFF; c++)
                    {
                        // With no offset the glyph is the code plus delta, modulo 65536: 65 with
                        // -36 gives 29. Otherwise the offset counts from its own position in the
                        // array.
                        int g = offset == 0 ? (c + delta) & 0xFFFF
                            : BinaryPrimitives.ReadUInt16BigEndian(data.AsSpan(offsets + (2 * s) + offset + (2 * (c - first))));
                        if (g != 0 && offset != 0)
                        {
                            // Glyph 0 means missing and must stay 0, so delta is added to other
                            // glyphs only.
                            g = (g + delta) & 0xFFFF;
                        }

                        _glyphOf.TryAdd(c, g);
                    }
                }
            }
            else if (format == 12)
            {
                int groups = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(sub + 12));
                for (int gI = 0; gI < groups; gI++)
                {
                    int at = sub + 16 + (12 * gI);
                    int first = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at));
                    int last = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 4));
                    int glyph = (int)BinaryPrimitives.ReadUInt32BigEndian(data.AsSpan(at + 8));
                    for (int c = first; c <= last; c++)
                    {
                        // Glyphs run on with the codes: a group from 100 starting at glyph 50
                        // gives 102 glyph 52.
                        _glyphOf.TryAdd(c, glyph + (c - first));
                    }
                }
            }
        }
    }
}
