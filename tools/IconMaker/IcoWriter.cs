/*
 * Builds an .ico in memory: a 6-byte header, one 16-byte directory entry per image, then the PNG
 * data. The data must follow in the same order as the entries, since their offsets are summed in
 * that order.
 */
using System.Buffers.Binary;

namespace FuseTown.IconMaker;

/// <summary>Packs PNG images into one .ico (PNG entries, as Windows has read since Vista).</summary>
public static class IcoWriter
{
    public static byte[] Encode(IReadOnlyList<(int Size, byte[] Png)> images)
    {
        using var s = new MemoryStream();
        var buf = new byte[16];
        BinaryPrimitives.WriteUInt16LittleEndian(buf, 0);
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(2), 1);
        BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(4), (ushort)images.Count);
        s.Write(buf, 0, 6);
        // Image data begins after the whole directory: with two images the first starts at 6 + 32
        // = 38, the second at 38 plus the first one's length.
        int offset = 6 + (16 * images.Count);
        foreach (var (size, png) in images)
        {
            // The buffer is reused, so clearing it keeps the palette and reserved bytes zero.
            Array.Clear(buf);
            buf[0] = (byte)(size >= 256 ? 0 : size); // 0 means 256
            buf[1] = (byte)(size >= 256 ? 0 : size);
            BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(4), 1);  // planes
            BinaryPrimitives.WriteUInt16LittleEndian(buf.AsSpan(6), 32); // bits per pixel
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(8), png.Length);
            BinaryPrimitives.WriteInt32LittleEndian(buf.AsSpan(12), offset);
            s.Write(buf, 0, 16);
            offset += png.Length;
        }

        foreach (var (_, png) in images)
        {
            s.Write(png);
        }

        return s.ToArray();
    }
}
