/*
 * Holds colours as floats for blending and converts them from hex text and back to bytes for the
 * pixel buffer.
 */
using System.Globalization;

namespace FuseTown.IconMaker;

/// <summary>A colour with straight (not premultiplied) alpha, channels 0..1.</summary>
public readonly record struct Rgba(float R, float G, float B, float A)
{
    public static readonly Rgba Clear = new(0f, 0f, 0f, 0f);

    public byte R8 => To8(R);

    public byte G8 => To8(G);

    public byte B8 => To8(B);

    public byte A8 => To8(A);

    /// <summary>One of the game's colours, channel for channel.</summary>
    public static Rgba From(FuseTown.Host.Objects.Color c) => new(c.R, c.G, c.B, c.A);

    public static Rgba Hex(string hex)
    {
        // Skips the first character and expects six digits: "#2E4478" gives 46, 68 and 120, each
        // over 255, with alpha 1.
        int v = int.Parse(hex.AsSpan(1), NumberStyles.HexNumber, CultureInfo.InvariantCulture);
        return new Rgba(((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f, 1f);
    }

    public static Rgba Lerp(Rgba a, Rgba b, float t) =>
        new(a.R + ((b.R - a.R) * t), a.G + ((b.G - a.G) * t), a.B + ((b.B - a.B) * t), a.A + ((b.A - a.A) * t));

    /// <summary>
    /// Clamped so out-of-range channels do not wrap: 1.2 becomes 306, then 255.
    /// </summary>
    private static byte To8(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);
}
