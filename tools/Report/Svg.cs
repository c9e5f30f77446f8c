/*
 * Builds an SVG picture as one string. The constructor opens the root element in a shared buffer,
 * each shape method appends one finished element and returns the same object so that calls chain,
 * and ToString adds the closing tag. Shapes are painted in call order, so later ones cover earlier
 * ones. NiceMax stands apart: it touches no buffer and picks the top value of a chart axis.
 */
using System.Globalization;
using System.Net;
using System.Text;

namespace FuseTown.Report;

/// <summary>A few SVG shapes written as text, numbers always with a dot.</summary>
internal sealed class Svg
{
    private readonly StringBuilder _text = new();

    public Svg(double width, double height, string label)
    {
        _text.Append(CultureInfo.InvariantCulture, $"<svg viewBox=\"0 0 {N(width)} {N(height)}\" width=\"{N(width)}\" height=\"{N(height)}\" role=\"img\" aria-label=\"{E(label)}\">");
    }

    /// <summary>
    /// Rounds to one decimal and drops a trailing zero; midpoints go to the even digit, so 12.04
    /// gives 12 and 3.25 gives 3.2.
    /// </summary>
    public static string N(double value) => Math.Round(value, 1).ToString("0.#", CultureInfo.InvariantCulture);

    public static string E(string text) => WebUtility.HtmlEncode(text);

    public Svg Rect(double x, double y, double width, double height, string fill, string? title = null, double radius = 0)
    {
        // SVG does not allow negative sizes, so they become zero. The element stays open here so
        // that a title, which browsers show as a tooltip, can nest inside it.
        _text.Append(CultureInfo.InvariantCulture, $"<rect x=\"{N(x)}\" y=\"{N(y)}\" width=\"{N(Math.Max(0, width))}\" height=\"{N(Math.Max(0, height))}\" rx=\"{N(radius)}\" fill=\"{fill}\">");
        if (title is not null)
        {
            _text.Append(CultureInfo.InvariantCulture, $"<title>{E(title)}</title>");
        }

        _text.Append("</rect>");
        return this;
    }

    public Svg Line(double x1, double y1, double x2, double y2, string stroke, double width = 1)
    {
        _text.Append(CultureInfo.InvariantCulture, $"<line x1=\"{N(x1)}\" y1=\"{N(y1)}\" x2=\"{N(x2)}\" y2=\"{N(y2)}\" stroke=\"{stroke}\" stroke-width=\"{N(width)}\"/>");
        return this;
    }

    public Svg Text(double x, double y, string text, string anchor = "start", string fill = "#1D2B53", double size = 12, bool bold = false)
    {
        _text.Append(CultureInfo.InvariantCulture, $"<text x=\"{N(x)}\" y=\"{N(y)}\" text-anchor=\"{anchor}\" fill=\"{fill}\" font-size=\"{N(size)}\"{(bold ? " font-weight=\"bold\"" : "")}>{E(text)}</text>");
        return this;
    }

    public Svg Polyline(IEnumerable<(double X, double Y)> points, string stroke, double width = 2)
    {
        string list = string.Join(' ', points.Select(p => $"{N(p.X)},{N(p.Y)}"));
        _text.Append(CultureInfo.InvariantCulture, $"<polyline points=\"{list}\" fill=\"none\" stroke=\"{stroke}\" stroke-width=\"{N(width)}\"/>");
        return this;
    }

    public Svg Circle(double x, double y, double r, string fill, string? title = null)
    {
        _text.Append(CultureInfo.InvariantCulture, $"<circle cx=\"{N(x)}\" cy=\"{N(y)}\" r=\"{N(r)}\" fill=\"{fill}\">");
        if (title is not null)
        {
            _text.Append(CultureInfo.InvariantCulture, $"<title>{E(title)}</title>");
        }

        _text.Append("</circle>");
        return this;
    }

    /// <summary>
    /// The closing tag goes on the returned string only, so the buffer stays open and more shapes
    /// can follow a call.
    /// </summary>
    public override string ToString() => _text + "</svg>";

    /// <summary>An upper bound for an axis of four whole, round steps (1, 2, 3 or 5 times a power of ten each).</summary>
    public static double NiceMax(double value)
    {
        double step = Math.Max(value, 1) / 4;
        // The power is at least 1, which keeps the steps whole: 0 gives step 0.25 and a bound of
        // 4, while 50 gives step 12.5, power 10, factor 2 and a bound of 80.
        double power = Math.Pow(10, Math.Max(0, Math.Floor(Math.Log10(step))));
        foreach (double factor in new[] { 1.0, 2.0, 3.0, 5.0, 10.0 })
        {
            if (factor * power >= step)
            {
                return 4 * factor * power;
            }
        }

        return 40 * power;
    }
}
