using FuseTown.Host.Desktop;

namespace FuseTown.Host.Tests.Ui;

/// <summary>
/// A small rasteriser for comparing two sets of interface triangles as pictures: pixel centres,
/// the top-left rule on shared edges, colours interpolated per vertex and blended over white.
/// Texture coordinates are ignored (the shapes it is used on are untextured).
/// </summary>
internal static class SoftRaster
{
    public static float[] Draw(UiVertex[] v, int w, int h)
    {
        var px = new float[w * h * 3];
        Array.Fill(px, 1f);
        for (int t = 0; t + 2 < v.Length; t += 3)
        {
            Triangle(px, w, h, v[t], v[t + 1], v[t + 2]);
        }

        return px;
    }

    public static double Area(UiVertex[] v)
    {
        double sum = 0;
        for (int t = 0; t + 2 < v.Length; t += 3)
        {
            sum += Math.Abs(Edge(v[t], v[t + 1], v[t + 2].X, v[t + 2].Y)) * 0.5;
        }

        return sum;
    }

    /// <summary>Pixels whose largest channel difference is above the tolerance (of 255).</summary>
    public static int PixelsOver(float[] a, float[] b, int tolerance)
    {
        int over = 0;
        for (int p = 0; p < a.Length; p += 3)
        {
            float d = MathF.Max(MathF.Abs(a[p] - b[p]), MathF.Max(MathF.Abs(a[p + 1] - b[p + 1]), MathF.Abs(a[p + 2] - b[p + 2])));
            if (d * 255f > tolerance)
            {
                over++;
            }
        }

        return over;
    }

    private static void Triangle(float[] px, int w, int h, UiVertex a, UiVertex b, UiVertex c)
    {
        float area = Edge(a, b, c.X, c.Y);
        if (area == 0)
        {
            return;
        }

        if (area < 0)
        {
            (b, c) = (c, b);
            area = -area;
        }

        int x0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.X, MathF.Min(b.X, c.X))));
        int x1 = Math.Min(w - 1, (int)MathF.Ceiling(MathF.Max(a.X, MathF.Max(b.X, c.X))));
        int y0 = Math.Max(0, (int)MathF.Floor(MathF.Min(a.Y, MathF.Min(b.Y, c.Y))));
        int y1 = Math.Min(h - 1, (int)MathF.Ceiling(MathF.Max(a.Y, MathF.Max(b.Y, c.Y))));
        for (int y = y0; y <= y1; y++)
        {
            for (int x = x0; x <= x1; x++)
            {
                float fx = x + 0.5f;
                float fy = y + 0.5f;
                float wa = Edge(b, c, fx, fy);
                float wb = Edge(c, a, fx, fy);
                float wc = Edge(a, b, fx, fy);
                if (!Inside(wa, b, c) || !Inside(wb, c, a) || !Inside(wc, a, b))
                {
                    continue;
                }

                float la = wa / area;
                float lb = wb / area;
                float lc = wc / area;
                float alpha = ((Channel(a.Rgba, 3) * la) + (Channel(b.Rgba, 3) * lb) + (Channel(c.Rgba, 3) * lc)) / 255f;
                int i = ((y * w) + x) * 3;
                for (int k = 0; k < 3; k++)
                {
                    float src = ((Channel(a.Rgba, k) * la) + (Channel(b.Rgba, k) * lb) + (Channel(c.Rgba, k) * lc)) / 255f;
                    px[i + k] = (src * alpha) + (px[i + k] * (1 - alpha));
                }
            }
        }
    }

    private static float Edge(UiVertex a, UiVertex b, float x, float y) => ((b.X - a.X) * (y - a.Y)) - ((b.Y - a.Y) * (x - a.X));

    // A centre on an edge belongs to the triangle on one side only.
    private static bool Inside(float e, UiVertex a, UiVertex b) => e > 0 || (e == 0 && (a.Y == b.Y ? b.X < a.X : b.Y < a.Y));

    private static float Channel(uint rgba, int k) => (rgba >> (8 * k)) & 0xFF;
}
