/*
 * Decodes a PNG file into a flat RGBA buffer, so that tests can ask what a screenshot shows. Load
 * is the only way in: it walks the chunks, joins the compressed image data, inflates it, undoes
 * each row's filter with help from Paeth, and widens RGB to RGBA. The query methods then only read
 * that buffer, which holds rows top to bottom at four bytes a pixel. Unsupported formats throw
 * InvalidDataException.
 */
using System.Buffers.Binary;
using System.IO.Compression;
using FuseTown.Host.Ui;

namespace FuseTown.Smoke;

/// <summary>Reads the 8-bit RGB/RGBA PNG files the game writes, enough to look at their pixels.</summary>
internal sealed class PngImage
{
    private PngImage(int width, int height, byte[] rgba)
    {
        Width = width;
        Height = height;
        Rgba = rgba;
    }

    public int Width { get; }

    public int Height { get; }

    public byte[] Rgba { get; }

    /// <summary>
    /// Alpha is left out. The caller keeps x below Width, because the index is linear: x equal to
    /// Width lands on the first pixel of the next row.
    /// </summary>
    public (byte R, byte G, byte B) Pixel(int x, int y)
    {
        int i = ((y * Width) + x) * 4;
        return (Rgba[i], Rgba[i + 1], Rgba[i + 2]);
    }

    /// <summary>How many different colours appear, counting at most up to a limit.</summary>
    public int DistinctColours(int limit = 100_000)
    {
        var seen = new HashSet<int>();
        for (int i = 0; i < Rgba.Length && seen.Count < limit; i += 4)
        {
            // Packs the colour into one int, so 255, 128, 0 becomes 0xFF8000; pixels that differ
            // only in alpha count as one colour.
            seen.Add((Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2]);
        }

        return seen.Count;
    }

    /// <summary>The share of pixels that differ from the most common colour.</summary>
    public double NonBackgroundShare()
    {
        var counts = new Dictionary<int, int>();
        for (int i = 0; i < Rgba.Length; i += 4)
        {
            int key = (Rgba[i] << 16) | (Rgba[i + 1] << 8) | Rgba[i + 2];
            counts[key] = counts.GetValueOrDefault(key) + 1;
        }

        // Needs at least one pixel, since Max throws on an empty sequence. With 90 of 100 pixels
        // in one colour the result is 0.1.
        int most = counts.Values.Max();
        return 1.0 - ((double)most / (Width * Height));
    }

    public static PngImage Load(string path)
    {
        var data = File.ReadAllBytes(path);
        ReadOnlySpan<byte> signature = [137, 80, 78, 71, 13, 10, 26, 10];
        if (data.Length < 8 || !data.AsSpan(0, 8).SequenceEqual(signature))
        {
            throw new InvalidDataException($"{path} is not a PNG file.");
        }

        int width = 0, height = 0, colourType = 0;
        using var idat = new MemoryStream();
        int pos = 8;
        while (pos + 8 <= data.Length)
        {
            int len = BinaryPrimitives.ReadInt32BigEndian(data.AsSpan(pos));
            string type = System.Text.Encoding.ASCII.GetString(data, pos + 4, 4);
            var body = data.AsSpan(pos + 8, len);
            switch (type)
            {
                case "IHDR":
                    width = BinaryPrimitives.ReadInt32BigEndian(body);
                    height = BinaryPrimitives.ReadInt32BigEndian(body[4..]);
                    // The header body holds bit depth at offset 8, colour type at 9 and interlace
                    // method at 12.
                    if (body[8] != 8 || body[12] != 0)
                    {
                        throw new InvalidDataException($"{path}: only 8-bit, non-interlaced images are read here.");
                    }

                    colourType = body[9];
                    break;
                case "IDAT":
                    // The image data is one zlib stream that may be cut at any byte between
                    // chunks, so the pieces are joined before inflating.
                    idat.Write(body);
                    break;
            }

            // Twelve is the length, type and checksum fields, four bytes each; the 13-byte header
            // chunk moves pos from 8 to 33. The checksum is not compared.
            pos += 12 + len;
        }

        // A file with no header chunk still has colour type 0 and is rejected here.
        int channels = colourType switch
        {
            2 => 3,
            6 => 4,
            _ => throw new InvalidDataException($"{path}: colour type {colourType} is not read here."),
        };

        idat.Position = 0;
        using var z = new ZLibStream(idat, CompressionMode.Decompress);
        int stride = width * channels;
        // Each row starts with one filter byte: an RGB row two pixels wide has stride 6 and takes
        // 7 bytes.
        var raw = new byte[(stride + 1) * height];
        z.ReadExactly(raw);
        var rgba = new byte[width * height * 4];
        // Starts as zeros, which is what the format prescribes as the row above the first one.
        var prev = new byte[stride];
        var line = new byte[stride];
        for (int y = 0; y < height; y++)
        {
            byte filter = raw[y * (stride + 1)];
            Array.Copy(raw, (y * (stride + 1)) + 1, line, 0, stride);
            for (int i = 0; i < stride; i++)
            {
                // The same channel one pixel to the left, already restored because the row is
                // decoded in place from left to right.
                int a = i >= channels ? line[i - channels] : 0;
                int b = prev[i];
                int c = i >= channels ? prev[i - channels] : 0;
                // The cast keeps the sum modulo 256, as the filters require: 200 + 100 gives 44.
                line[i] = (byte)(line[i] + filter switch
                {
                    0 => 0,
                    1 => a,
                    2 => b,
                    3 => (a + b) / 2,
                    4 => Paeth(a, b, c),
                    _ => throw new InvalidDataException($"{path}: bad filter {filter}."),
                });
            }

            for (int x = 0; x < width; x++)
            {
                int o = ((y * width) + x) * 4;
                rgba[o] = line[x * channels];
                rgba[o + 1] = line[(x * channels) + 1];
                rgba[o + 2] = line[(x * channels) + 2];
                rgba[o + 3] = channels == 4 ? line[(x * channels) + 3] : (byte)255;
            }

            (prev, line) = (line, prev);
        }

        return new PngImage(width, height, rgba);
    }

    /// <summary>
    /// Picks the neighbour nearest to a + b - c, with ties going to a, then b. For 100, 120, 100
    /// the estimate is 120, so b is returned.
    /// </summary>
    private static int Paeth(int a, int b, int c)
    {
        int p = a + b - c;
        int pa = Math.Abs(p - a);
        int pb = Math.Abs(p - b);
        int pc = Math.Abs(p - c);
        return pa <= pb && pa <= pc ? a : pb <= pc ? b : c;
    }
}
