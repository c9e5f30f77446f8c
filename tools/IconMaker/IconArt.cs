using System.Numerics;
using FuseTown.Host.Ui;

namespace FuseTown.IconMaker;

/// <summary>
/// The icon as a stack of shapes measured in a 0..1 tile (y down), each with an outline, drawn with
/// signed distances so every size gets smooth edges. Colours are the game's palette.
/// </summary>
public static class IconArt
{
    private static readonly Rgba Navy = Rgba.From(Palette.NightNavy);
    private static readonly Rgba NavyLight = Rgba.Hex("#2E4478");
    private static readonly Rgba Ink = Rgba.Hex("#0D1530");
    private static readonly Rgba Red = Rgba.From(Palette.CrackerRed);
    private static readonly Rgba RedLight = Rgba.Hex("#F26B75");
    private static readonly Rgba Cream = Rgba.From(Palette.Cream);
    private static readonly Rgba Yellow = Rgba.From(Palette.SunnyYellow);
    private static readonly Rgba Orange = Rgba.From(Palette.FuseOrange);
    private static readonly Rgba FuseBrown = Rgba.Hex("#B07A4A");

    // The cracker leans right, like the title's.
    private const float Tilt = -0.42f;
    private static readonly Vector2 CrackerCentre = new(0.42f, 0.63f);
    private static readonly Vector2 CrackerHalf = new(0.12f, 0.245f);

    /// <summary>RGBA bytes, row by row from the top.</summary>
    public static byte[] Render(int size)
    {
        var pixels = new byte[size * size * 4];
        float px = 1f / size;

        // Small icons get bolder lines, or the outline vanishes.
        float line = Math.Max(0.028f, 1.6f * px);
        var fuse = FusePoints();
        Vector2 tip = fuse[^1];
        for (int y = 0; y < size; y++)
        {
            for (int x = 0; x < size; x++)
            {
                var p = new Vector2((x + 0.5f) * px, (y + 0.5f) * px);
                var c = Rgba.Clear;

                // The tile: rounded square, lighter towards the spark.
                float tile = RoundBox(p - new Vector2(0.5f, 0.5f), new Vector2(0.47f, 0.47f), 0.2f);
                float glowT = Math.Clamp(Vector2.Distance(p, tip) / 0.9f, 0f, 1f);
                c = Over(c, Rgba.Lerp(NavyLight, Navy, glowT), Cover(tile, px));

                // Warm glow around the flame.
                float glow = Math.Clamp(1f - (Vector2.Distance(p, tip) / 0.3f), 0f, 1f);
                c = Over(c, Orange, glow * glow * 0.45f * Cover(tile, px));

                // The cracker's body, its bands and its cap, in the cracker's own frame.
                var q = Rotate(p - CrackerCentre, -Tilt);
                float body = RoundBox(q, CrackerHalf, 0.05f);
                c = Over(c, Ink, Cover(body - line, px));
                c = Over(c, Red, Cover(body, px));
                float shine = RoundBox(q - new Vector2(-0.07f, 0.02f), new Vector2(0.025f, 0.2f), 0.025f);
                c = Over(c, RedLight, Cover(Math.Max(shine, body), px));
                foreach (float band in new[] { -0.09f, 0.11f })
                {
                    float b = Math.Max(body, Math.Abs(q.Y - band) - 0.032f);
                    c = Over(c, Cream, Cover(b, px));
                }

                float cap = RoundBox(q - new Vector2(0f, -CrackerHalf.Y), new Vector2(CrackerHalf.X + 0.02f, 0.045f), 0.035f);
                c = Over(c, Ink, Cover(cap - line, px));
                c = Over(c, Yellow, Cover(cap, px));

                // The fuse: a thick curve out of the cap.
                float f = float.MaxValue;
                for (int i = 1; i < fuse.Length; i++)
                {
                    f = Math.Min(f, Segment(p, fuse[i - 1], fuse[i]));
                }

                float fuseWidth = Math.Max(0.022f, 1.2f * px);
                c = Over(c, Ink, Cover(f - fuseWidth - (line * 0.8f), px));
                c = Over(c, FuseBrown, Cover(f - fuseWidth, px));

                // The lit end: a star of sparks, an orange flame and a yellow heart.
                float star = Star(p - tip, 8, 0.165f, 0.07f);
                c = Over(c, Orange, Cover(star, px) * Cover(tile, px));
                float flame = Vector2.Distance(p, tip) - 0.085f;
                c = Over(c, Ink, Cover(flame - (line * 0.8f), px) * 0.6f);
                c = Over(c, Orange, Cover(flame, px));
                c = Over(c, Yellow, Cover(Vector2.Distance(p, tip) - 0.055f, px));
                c = Over(c, Cream, Cover(Vector2.Distance(p, tip - new Vector2(0.012f, 0.012f)) - 0.022f, px));

                // Two loose sparks.
                c = Over(c, Yellow, Cover(Vector2.Distance(p, tip + new Vector2(0.2f, 0.09f)) - 0.022f, px));
                c = Over(c, Yellow, Cover(Vector2.Distance(p, tip + new Vector2(-0.05f, -0.2f)) - 0.018f, px));

                int o = ((y * size) + x) * 4;
                pixels[o] = c.R8;
                pixels[o + 1] = c.G8;
                pixels[o + 2] = c.B8;
                pixels[o + 3] = c.A8;
            }
        }

        return pixels;
    }

    private static Vector2[] FusePoints()
    {
        // From the middle of the cap, curling up and to the right.
        var start = CrackerCentre + Rotate(new Vector2(0f, -CrackerHalf.Y - 0.04f), Tilt);
        var pts = new Vector2[12];
        for (int i = 0; i < pts.Length; i++)
        {
            float t = i / (float)(pts.Length - 1);
            pts[i] = start + new Vector2(t * 0.2f, (-t * 0.1f) + (MathF.Sin(t * MathF.PI) * -0.06f));
        }

        return pts;
    }

    /// <summary>How much of a pixel a shape covers, from its signed distance (negative inside).</summary>
    private static float Cover(float distance, float px) => Math.Clamp(0.5f - (distance / px), 0f, 1f);

    private static Rgba Over(Rgba under, Rgba top, float amount)
    {
        float a = top.A * amount;
        float outA = a + (under.A * (1f - a));
        if (outA <= 0f)
        {
            return Rgba.Clear;
        }

        return new Rgba(
            ((top.R * a) + (under.R * under.A * (1f - a))) / outA,
            ((top.G * a) + (under.G * under.A * (1f - a))) / outA,
            ((top.B * a) + (under.B * under.A * (1f - a))) / outA,
            outA);
    }

    private static Vector2 Rotate(Vector2 v, float angle)
    {
        float c = MathF.Cos(angle);
        float s = MathF.Sin(angle);
        return new Vector2((v.X * c) - (v.Y * s), (v.X * s) + (v.Y * c));
    }

    private static float RoundBox(Vector2 p, Vector2 half, float radius)
    {
        var d = Vector2.Abs(p) - half + new Vector2(radius);
        return Vector2.Max(d, Vector2.Zero).Length() + Math.Min(Math.Max(d.X, d.Y), 0f) - radius;
    }

    private static float Segment(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a;
        var ba = b - a;
        float h = Math.Clamp(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba), 0f, 1f);
        return (pa - (ba * h)).Length();
    }

    /// <summary>A spiky star: the distance to a polygon alternating between the outer and inner radius.</summary>
    private static float Star(Vector2 p, int points, float outer, float inner)
    {
        int n = points * 2;
        float best = float.MaxValue;
        bool inside = false;
        for (int i = 0; i < n; i++)
        {
            var a = Corner(i, n, i % 2 == 0 ? outer : inner);
            var b = Corner(i + 1, n, (i + 1) % 2 == 0 ? outer : inner);
            best = Math.Min(best, Segment(p, a, b));
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < ((b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y)) + a.X)
            {
                inside = !inside;
            }
        }

        return inside ? -best : best;
    }

    private static Vector2 Corner(int i, int n, float radius)
    {
        float angle = (i * MathF.Tau / n) + 0.2f;
        return new Vector2(MathF.Cos(angle), MathF.Sin(angle)) * radius;
    }
}
