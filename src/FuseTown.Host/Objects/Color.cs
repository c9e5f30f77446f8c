/*
 * Holds a colour as four floats, which nothing here clamps, and reads it from hex text.
 * TryParseHex does the parsing; Hex wraps it and throws where it returns false.
 */
using System.Globalization;

namespace FuseTown.Host.Objects;

/// <summary>An RGBA colour with 0..1 channels.</summary>
public readonly record struct Color(float R, float G, float B, float A = 1f)
{
    public static readonly Color White = new(1, 1, 1);
    public static readonly Color Black = new(0, 0, 0);
    public static readonly Color Red = new(1, 0, 0);
    public static readonly Color Green = new(0, 1, 0);
    public static readonly Color Clear = new(0, 0, 0, 0);

    public Color WithAlpha(float a) => this with { A = a };

    public static Color Lerp(Color a, Color b, float t) =>
        new(MathX.Lerp(a.R, b.R, t), MathX.Lerp(a.G, b.G, t), MathX.Lerp(a.B, b.B, t), MathX.Lerp(a.A, b.A, t));

    /// <summary>Parses "#RRGGBB" or "#RRGGBBAA".</summary>
    public static bool TryParseHex(string text, out Color color)
    {
        // The default value bypasses the constructor, so a failed parse leaves alpha at 0, not the
        // parameter's 1.
        color = default;
        var s = text.Trim();
        if (s.StartsWith('#'))
        {
            s = s[1..];
        }

        if ((s.Length != 6 && s.Length != 8) || !uint.TryParse(s, NumberStyles.HexNumber, CultureInfo.InvariantCulture, out uint v))
        {
            return false;
        }

        if (s.Length == 6)
        {
            // Six digits carry no alpha, so an opaque FF byte is appended: 336699 becomes
            // 336699FF.
            v = (v << 8) | 0xFF;
        }

        // Red is the top byte and alpha the lowest; a red of 33 hex is 51, giving 51 / 255 = 0.2.
        color = new Color(((v >> 24) & 0xFF) / 255f, ((v >> 16) & 0xFF) / 255f, ((v >> 8) & 0xFF) / 255f, (v & 0xFF) / 255f);
        return true;
    }

    public static Color Hex(string text) => TryParseHex(text, out var c) ? c : throw new FormatException($"\"{text}\" is not a colour.");
}
