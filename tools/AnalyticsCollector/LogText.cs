using System.Globalization;
using System.Text;

namespace FuseTown.AnalyticsCollector;

/// <summary>
/// A value as it may go into the collector's log: control characters, line and paragraph separators,
/// direction marks and lone surrogates become \uXXXX, and long text is cut, so a sender cannot forge a log
/// line or repaint the terminal.
/// </summary>
public static class LogText
{
    public const int MaxLength = 400;

    public static string Escape(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var shown = new StringBuilder(Math.Min(text.Length, MaxLength) + 16);
        for (int i = 0; i < text.Length && shown.Length < MaxLength; i++)
        {
            char c = text[i];
            bool pair = char.IsHighSurrogate(c) && i + 1 < text.Length && char.IsLowSurrogate(text[i + 1]);
            if (pair)
            {
                shown.Append(c).Append(text[++i]);
            }
            else if (c == '\\')
            {
                shown.Append(@"\\");
            }
            else if (char.IsControl(c) || char.IsSurrogate(c) || IsInvisibleFormat(c))
            {
                shown.Append(CultureInfo.InvariantCulture, $"\\u{(int)c:x4}");
            }
            else
            {
                shown.Append(c);
            }
        }

        if (shown.Length >= MaxLength)
        {
            shown.Append("...");
        }

        return shown.ToString();
    }

    // Separators and the marks that turn text around or hide it.
    private static bool IsInvisibleFormat(char c) =>
        c is '\u2028' or '\u2029' or '\u200b' or '\u200e' or '\u200f' or '\ufeff' or (>= '\u202a' and <= '\u202e') or (>= '\u2066' and <= '\u2069');
}
