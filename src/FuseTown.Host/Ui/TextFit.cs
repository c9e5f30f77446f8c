namespace FuseTown.Host.Ui;

/// <summary>
/// How a label too long for its box is fitted: shrunk while it stays at or above the smallest note size
/// (or its own size, if that is smaller); past that it breaks at spaces into more lines instead, at the
/// largest size from its own down to that floor where the lines fit the box. A label that cannot be
/// broken so (one long word) is still shrunk as a whole; the layout tests name any such label. The painter draws by it,
/// and the layout tests check every label of both languages by it.
/// </summary>
public static class TextFit
{
    /// <summary>The smallest size a label is shrunk to: the size of the settings panel's notes.</summary>
    public const float SmallestSize = 18f;

    /// <summary>The size shrinking may not go below for a label of this size.</summary>
    public static float Floor(float size) => MathF.Min(size, SmallestSize);

    /// <summary>
    /// The size to draw a label that does not fit at its own size, with <paramref name="lines"/> holding its
    /// lines: shrunk by <paramref name="k"/> when that stays at or above the floor, else broken into lines.
    /// </summary>
    public static float Fit<T>(T measure, string text, float w, float h, float size, float lineSpacing, float k, List<(int Start, int End)> lines)
        where T : ITextMeasure
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(lines);
        float floor = Floor(size);
        if (size * k >= floor)
        {
            return size * k;
        }

        float spacing = MathF.Max(lineSpacing, 0.1f);
        float step = MathF.Max(size * 0.04f, 0.5f);
        for (float s = size; s >= floor; s -= step)
        {
            Break(measure, text, s, w, lines);
            if (!SplitsAWord(text, lines) && Widest(measure, text, s, lines) <= w && lines.Count * s * spacing <= h)
            {
                return s;
            }
        }

        // Not even in lines at the floor (a single long word, or more lines than the box holds): shrunk to
        // fit as a whole, as before, rather than spilling over the box or splitting a word.
        Break(measure, text, size, float.PositiveInfinity, lines);
        return size * k;
    }

    /// <summary>A line ends inside a word (the word alone is wider than the box).</summary>
    private static bool SplitsAWord(string text, List<(int Start, int End)> lines)
    {
        foreach (var (_, end) in lines)
        {
            if (end > 0 && end < text.Length && text[end] != ' ' && text[end] != '\n' && text[end - 1] != ' ')
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>The widest of the lines at a size.</summary>
    public static float Widest<T>(T measure, string text, float size, List<(int Start, int End)> lines)
        where T : ITextMeasure
    {
        ArgumentNullException.ThrowIfNull(lines);
        float widest = 0;
        foreach (var (s0, s1) in lines)
        {
            widest = MathF.Max(widest, measure.Measure(text, s0, s1, size));
        }

        return widest;
    }

    /// <summary>Lines at '\n', and at spaces (or, in a word longer than the width, between letters) to keep within the width.</summary>
    public static void Break<T>(T measure, string text, float size, float maxWidth, List<(int Start, int End)> lines)
        where T : ITextMeasure
    {
        ArgumentNullException.ThrowIfNull(text);
        ArgumentNullException.ThrowIfNull(lines);
        lines.Clear();
        int lineStart = 0;
        for (int i = 0; i <= text.Length; i++)
        {
            if (i == text.Length || text[i] == '\n')
            {
                Wrap(measure, text, lineStart, i, size, maxWidth, lines);
                lineStart = i + 1;
            }
        }
    }

    private static void Wrap<T>(T measure, string text, int start, int end, float size, float maxWidth, List<(int Start, int End)> lines)
        where T : ITextMeasure
    {
        if (float.IsPositiveInfinity(maxWidth) || measure.Measure(text, start, end, size) <= maxWidth)
        {
            lines.Add((start, end));
            return;
        }

        int lineStart = start;
        int lastSpace = -1;
        float width = 0;
        for (int i = start; i < end; i++)
        {
            if (text[i] == ' ')
            {
                lastSpace = i;
            }

            width += measure.Measure(text, i, i + 1, size);
            if (width > maxWidth && i > lineStart)
            {
                int cut = lastSpace > lineStart ? lastSpace : i;
                lines.Add((lineStart, cut));
                lineStart = cut < end && text[cut] == ' ' ? cut + 1 : cut;
                lastSpace = -1;
                i = lineStart - 1;
                width = 0;
            }
        }

        if (lineStart < end)
        {
            lines.Add((lineStart, end));
        }
    }
}
