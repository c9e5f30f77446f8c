using System.Numerics;
using Raylib_cs;
using RlColor = Raylib_cs.Color;
using FuseTown.Host.Objects;
using Color = FuseTown.Host.Objects.Color;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Emits 2D shapes through rlgl with its own transform (a widget's frame to window pixels), so
/// rotated and scaled widgets draw right and nothing allocates. Shapes are convex fans, strips
/// and textured quads; culling is off while the interface draws.
/// </summary>
internal sealed class Painter : IDisposable
{
    private readonly UiStream _stream = new();
    private const int MaxPoints = 256;
    private readonly Vector2[] _a = new Vector2[MaxPoints];
    private readonly Vector2[] _b = new Vector2[MaxPoints];
    private readonly Vector2[] _c = new Vector2[MaxPoints];
    private readonly Vector2[] _f = new Vector2[MaxPoints];
    private readonly Vector2[] _g = new Vector2[MaxPoints];
    private readonly Vector2[] _d = new Vector2[MaxPoints];
    private readonly Vector2[] _e = new Vector2[MaxPoints];

    private uint _color;
    private uint _texture;
    private bool _textureWhite;
    private float _whiteU;
    private float _whiteV;

    /// <summary>
    /// Begin and End leave this and Alpha as they are, so a caller that changes either for one
    /// widget has to put it back.
    /// </summary>
    public Matrix3x2 Transform = Matrix3x2.Identity;

    /// <summary>Multiplies every colour's alpha (fades).</summary>
    public float Alpha = 1f;

    /// <summary>
    /// Adding 0.5 before the cast rounds to the nearest byte instead of down: 0.5 gives 127.5 + 0.5
    /// = 128. The clamp comes first because a Shade factor above 1 can push a channel out of the
    /// byte's range.
    /// </summary>
    public static RlColor ToRl(Color c, float alpha = 1f) => new(
        (byte)(Math.Clamp(c.R, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.G, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.B, 0f, 1f) * 255f + 0.5f),
        (byte)(Math.Clamp(c.A * alpha, 0f, 1f) * 255f + 0.5f));

    /// <summary>Whether a colour draws fully opaque at the current fade.</summary>
    public bool Opaque(Color c) => ToRl(c, Alpha).A == 255;

    /// <summary>
    /// Works channel by channel, alpha included, so opaque white leaves the other colour unchanged.
    /// </summary>
    public static Color Mul(Color a, Color b) => new(a.R * b.R, a.G * b.G, a.B * b.B, a.A * b.A);

    public static Color Shade(Color c, float k) => new(c.R * k, c.G * k, c.B * k, c.A);

    /// <summary>
    /// Moves each channel the fraction k of its way to 1 and keeps alpha: 0.6 with k = 0.15 becomes
    /// 0.6 + 0.4 * 0.15 = 0.66.
    /// </summary>
    public static Color Lighten(Color c, float k) => new(c.R + ((1 - c.R) * k), c.G + ((1 - c.G) * k), c.B + ((1 - c.B) * k), c.A);

    /// <summary>Where shapes and text go: the frame's geometry, or a widget's own while it is recorded.</summary>
    public UiGeometry Output { get; set; }

    /// <summary>The frame's geometry, drawn at <see cref="End"/>.</summary>
    public UiGeometry Frame { get; } = new(16384);

    /// <summary>
    /// Draws every frame as before the geometry cache: tessellated afresh and handed to raylib's batch
    /// vertex by vertex, each texture in runs of its own. The benchmark compares its picture with the
    /// cached one.
    /// </summary>
    public bool Reference
    {
        get => Frame.Separate;
        set => Frame.Separate = value;
    }

    public Painter() => Output = Frame;

    public void Begin()
    {
        Rlgl.DrawRenderBatchActive();
        Rlgl.DisableBackfaceCulling();
        Rlgl.DisableDepthTest();
        Frame.Clear();
        Output = Frame;
    }

    public void End()
    {
        Output = Frame;
        if (Reference)
        {
            SubmitThroughBatch(Frame);
        }
        else
        {
            _stream.Submit(Frame);
        }

        Frame.Clear();
        Rlgl.EnableBackfaceCulling();
    }

    public void Dispose() => _stream.Dispose();

    // ------------------------------------------------------------ primitives

    public void Triangle(Vector2 a, Vector2 b, Vector2 c, Color color)
    {
        var col = ToRl(color, Alpha);
        if (col.A == 0)
        {
            return;
        }

        Output.Plain(3);
        SetColor(col.R, col.G, col.B, col.A);
        Vertex(a);
        Vertex(b);
        Vertex(c);
    }

    public void Quad(Vector2 a, Vector2 b, Vector2 c, Vector2 d, Color color)
    {
        var col = ToRl(color, Alpha);
        if (col.A == 0)
        {
            return;
        }

        Output.Plain(6);
        SetColor(col.R, col.G, col.B, col.A);
        Vertex(a);
        Vertex(b);
        Vertex(c);
        Vertex(a);
        Vertex(c);
        Vertex(d);
    }

    /// <summary>
    /// Goes straight to Quad, so unlike RoundedRect it has hard edges without a fade.
    /// </summary>
    public void Rect(float x, float y, float w, float h, Color color) =>
        Quad(new Vector2(x, y), new Vector2(x + w, y), new Vector2(x + w, y + h), new Vector2(x, y + h), color);

    /// <summary>
    /// A convex polygon as a fan; the colour runs from top to bottom between y0 and y1. Where an opaque
    /// shape drawn next covers a rectangle (local units), the fan leaves it out; the feathered edge is
    /// drawn whole.
    /// </summary>
    public void FillConvex(ReadOnlySpan<Vector2> pts, Color top, Color bottom, float y0, float y1, Rect? hidden = null)
    {
        if (pts.Length < 3)
        {
            return;
        }

        var ct = ToRl(top, Alpha);
        var cb = ToRl(bottom, Alpha);
        if (ct.A == 0 && cb.A == 0)
        {
            return;
        }

        // Field by field: raylib's colour has only the object Equals, which boxes on every shape.
        bool flat = ct.R == cb.R && ct.G == cb.G && ct.B == cb.B && ct.A == cb.A;
        float span = MathF.Max(y1 - y0, 1e-4f);
        if (hidden is { Width: > 0, Height: > 0 } h && pts.Length < MaxPoints - 8)
        {
            // What lies left, right, above and below the hidden rectangle.
            int n = ClipHalfPlane(pts, _d, new Vector2(-1, 0), -h.XMin);
            Fan(_d.AsSpan(0, n), ct, cb, flat, y0, span);
            n = ClipHalfPlane(pts, _d, new Vector2(1, 0), h.XMax);
            Fan(_d.AsSpan(0, n), ct, cb, flat, y0, span);
            n = ClipHalfPlane(pts, _d, new Vector2(1, 0), h.XMin);
            n = ClipHalfPlane(_d.AsSpan(0, n), _e, new Vector2(-1, 0), -h.XMax);
            int m = ClipHalfPlane(_e.AsSpan(0, n), _d, new Vector2(0, -1), -h.YMin);
            Fan(_d.AsSpan(0, m), ct, cb, flat, y0, span);
            m = ClipHalfPlane(_e.AsSpan(0, n), _d, new Vector2(0, 1), h.YMax);
            Fan(_d.AsSpan(0, m), ct, cb, flat, y0, span);
        }
        else
        {
            Fan(pts, ct, cb, flat, y0, span);
        }

        Feather(pts, ct, cb, flat, y0, span);
    }

    private void Fan(ReadOnlySpan<Vector2> pts, RlColor ct, RlColor cb, bool flat, float y0, float span)
    {
        if (pts.Length < 3)
        {
            return;
        }

        Output.Plain((pts.Length - 2) * 3);
        for (int i = 1; i < pts.Length - 1; i++)
        {
            ColoredVertex(pts[0], ct, cb, flat, y0, span);
            ColoredVertex(pts[i], ct, cb, flat, y0, span);
            ColoredVertex(pts[i + 1], ct, cb, flat, y0, span);
        }
    }

    /// <summary>
    /// Equal colours make the fill flat, so the 0 and 1 have no effect on the result.
    /// </summary>
    public void FillConvex(ReadOnlySpan<Vector2> pts, Color color) => FillConvex(pts, color, color, 0, 1);

    /// <summary>A band between two outlines of the same length, inner colour fading to the outer one.</summary>
    public void Band(ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Color innerColor, Color outerColor, bool closed)
    {
        int n = Math.Min(inner.Length, outer.Length);
        if (n < 2)
        {
            return;
        }

        var ci = ToRl(innerColor, Alpha);
        var co = ToRl(outerColor, Alpha);
        int segs = closed ? n : n - 1;
        Output.Plain(segs * 6);
        for (int i = 0; i < segs; i++)
        {
            int j = (i + 1) % n;
            SetColor(ci.R, ci.G, ci.B, ci.A);
            Vertex(inner[i]);
            SetColor(co.R, co.G, co.B, co.A);
            Vertex(outer[i]);
            Vertex(outer[j]);
            SetColor(ci.R, ci.G, ci.B, ci.A);
            Vertex(inner[i]);
            SetColor(co.R, co.G, co.B, co.A);
            Vertex(outer[j]);
            SetColor(ci.R, ci.G, ci.B, ci.A);
            Vertex(inner[j]);
        }

    }

    public void Circle(Vector2 c, float r, Color color, int segments = 0) => Ellipse(c, r, r, color, segments);

    public void Ellipse(Vector2 c, float rx, float ry, Color color, int segments = 0, Rect? hidden = null)
    {
        int n = segments > 0 ? segments : Segments(MathF.Max(rx, ry));
        var pts = _a.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            pts[i] = c + new Vector2(MathF.Cos(t) * rx, MathF.Sin(t) * ry);
        }

        FillConvex(pts, color, color, 0, 1, hidden);
    }

    /// <summary>An upright rectangle the ellipse as drawn covers whole, a pixel inside its edge.</summary>
    public Rect? EllipseCore(Vector2 c, float rx, float ry)
    {
        // The drawn outline is a polygon of at least ten sides: its inner circle is 0.95 of the radius.
        const float k = 0.95f * 0.70710678f;
        float m = 1f / MathF.Max(Scale, 1e-3f);
        float hx = (rx * k) - m;
        float hy = (ry * k) - m;
        return hx > 0 && hy > 0 ? new Rect(c.X - hx, c.Y - hy, 2 * hx, 2 * hy) : null;
    }

    /// <summary>An arc band; angles in radians, 0 to the right, growing clockwise on screen (y down).</summary>
    public void Arc(Vector2 c, float r0, float r1, float a0, float a1, Color color, int segments = 0)
    {
        // Takes the full circle's share for this sweep plus one, and at least 3. At scale 1 a
        // radius of 100 has 32 segments, so a quarter turn gets 8 + 1 = 9 steps.
        int n = segments > 0 ? segments : Math.Max(3, (int)(Segments(r1) * MathF.Abs(a1 - a0) / MathF.Tau) + 1);
        // n steps need n + 1 points, which must fit the arrays.
        n = Math.Min(n, MaxPoints - 1);
        var inner = _a.AsSpan(0, n + 1);
        var outer = _b.AsSpan(0, n + 1);
        for (int i = 0; i <= n; i++)
        {
            // Both end angles are included, and an a1 below a0 simply runs the other way.
            float t = a0 + ((a1 - a0) * i / n);
            var d = new Vector2(MathF.Cos(t), MathF.Sin(t));
            inner[i] = c + (d * r0);
            outer[i] = c + (d * r1);
        }

        Band(inner, outer, color, color, closed: false);
        // Only the curved edges are softened; the two straight ends stay hard.
        RadialFeather(c, inner, outer, color, closed: false);
    }

    public void Ring(Vector2 c, float r0, float r1, Color color) => EllipseRing(c, r0, r0, r1, r1, color);

    public void EllipseRing(Vector2 c, float rx0, float ry0, float rx1, float ry1, Color color)
    {
        // Both edges use one count, taken from the outer radii, so that their points pair up in
        // Band. The first point is not repeated, since the closed band joins the ends.
        int n = Segments(MathF.Max(rx1, ry1));
        var inner = _a.AsSpan(0, n);
        var outer = _b.AsSpan(0, n);
        for (int i = 0; i < n; i++)
        {
            float t = i * MathF.Tau / n;
            var d = new Vector2(MathF.Cos(t), MathF.Sin(t));
            inner[i] = c + new Vector2(d.X * rx0, d.Y * ry0);
            outer[i] = c + new Vector2(d.X * rx1, d.Y * ry1);
        }

        Band(inner, outer, color, color, closed: true);
        RadialFeather(c, inner, outer, color, closed: true);
    }

    /// <summary>A pie slice from the top, sweeping clockwise (or not) by a fraction of a turn.</summary>
    public void Pie(Vector2 c, float rx, float ry, float fraction, bool clockwise, Color color)
    {
        fraction = Math.Clamp(fraction, 0f, 1f);
        if (fraction <= 0f)
        {
            return;
        }

        // The step count grows with the slice: 32 segments and a fraction of 0.25 give 9 steps,
        // and the span then holds the centre plus 10 rim points.
        int n = Math.Max(2, (int)(Segments(MathF.Max(rx, ry)) * fraction) + 1);
        var pts = _a.AsSpan(0, n + 2);
        pts[0] = c;
        // With y pointing down, minus a quarter turn is straight up and growing angles turn
        // clockwise.
        float start = -MathF.PI / 2;
        float sweep = MathF.Tau * fraction * (clockwise ? 1 : -1);
        for (int i = 0; i <= n; i++)
        {
            float t = start + (sweep * i / n);
            pts[i + 1] = c + new Vector2(MathF.Cos(t) * rx, MathF.Sin(t) * ry);
        }

        // The slice's outline runs from the centre round the arc and back.
        FillConvexFan(pts, color, featherRim: false);
        var col = ToRl(color, Alpha);
        // A partial slice keeps the centre in its outline so that its straight sides fade too. A
        // full one leaves it out, since its sides meet inside the disc and a fade along them would
        // draw over the fill.
        Feather(fraction >= 1f ? pts[1..] : pts, col, col, true, 0, 1);
    }

    /// <summary>A fan around pts[0] that need not be convex as a whole (a pie, a star).</summary>
    public void FillConvexFan(ReadOnlySpan<Vector2> pts, Color color, bool featherRim = true)
    {
        var col = ToRl(color, Alpha);
        if (col.A == 0 || pts.Length < 3)
        {
            return;
        }

        Output.Plain((pts.Length - 2) * 3);
        SetColor(col.R, col.G, col.B, col.A);
        for (int i = 1; i < pts.Length - 1; i++)
        {
            Vertex(pts[0]);
            Vertex(pts[i]);
            Vertex(pts[i + 1]);
        }


        if (!featherRim)
        {
            return;
        }

        // The rim is pts[1..]; the last point may repeat the first.
        var rim = pts[1..];
        if (rim.Length > 3 && rim[^1] == rim[0])
        {
            rim = rim[..^1];
        }

        Feather(rim, col, col, true, 0, 1);
    }

    /// <summary>A thick line with square ends.</summary>
    public void Line(Vector2 a, Vector2 b, float width, Color color)
    {
        var d = b - a;
        float len = d.Length();
        // Avoids dividing by zero below. RoundLine still draws its end circles in this case, so a
        // line of no length becomes a dot.
        if (len < 1e-5f)
        {
            return;
        }

        // The offset to each side, at right angles to the line: from (0, 0) to (10, 0) with width
        // 4 it is (0, 2), and the quad spans y from -2 to 2.
        var n = new Vector2(-d.Y, d.X) / len * (width * 0.5f);
        Quad(a + n, b + n, b - n, a - n, color);
    }

    /// <summary>A thick line with round ends.</summary>
    public void RoundLine(Vector2 a, Vector2 b, float width, Color color)
    {
        Line(a, b, width, color);
        // The ends use 12 segments whatever the scale, and each circle overwrites _a.
        Circle(a, width * 0.5f, color, 12);
        Circle(b, width * 0.5f, color, 12);
    }

    // ------------------------------------------------------------ rounded rectangles

    /// <summary>Steps per corner arc for a radius at the current scale.</summary>
    public int CornerSegments(float r) => r <= 0.01f ? 0 : Math.Clamp((int)(MathF.Sqrt(r * Scale) * 1.6f), 3, 14);

    /// <summary>Outline points of a rounded rectangle, clockwise on screen from the top-left arc.</summary>
    public static int RoundedOutline(Span<Vector2> dst, float x, float y, float w, float h, float r, int seg)
    {
        // Half the shorter side is the limit, so that arcs do not cross: 100 by 40 with r = 30
        // uses 20. The outer Max keeps the upper bound from going negative with a negative size,
        // where Clamp would throw.
        r = Math.Clamp(r, 0f, MathF.Max(MathF.Min(w, h) * 0.5f, 0f));
        int k = 0;
        for (int corner = 0; corner < 4; corner++)
        {
            // Each arc covers a quarter turn from here. The top-left one runs from the left (pi)
            // to the top, where the top-right one takes over; the straight sides are the gaps
            // between arcs.
            float a0 = MathF.PI + (corner * MathF.PI / 2);
            var c = corner switch
            {
                0 => new Vector2(x + r, y + r),
                1 => new Vector2(x + w - r, y + r),
                2 => new Vector2(x + w - r, y + h - r),
                _ => new Vector2(x + r, y + h - r),
            };
            if (seg <= 0)
            {
                // A square corner: one point (keeps the count at 4 * (seg + 1)).
                dst[k++] = c + (new Vector2(MathF.Cos(a0 + (MathF.PI / 4)), MathF.Sin(a0 + (MathF.PI / 4))) * r * MathF.Sqrt(2));
                continue;
            }

            // Both ends of the arc are written, so dst needs room for 4 * (seg + 1) points.
            for (int i = 0; i <= seg; i++)
            {
                float t = a0 + (MathF.PI / 2 * i / seg);
                dst[k++] = c + (new Vector2(MathF.Cos(t), MathF.Sin(t)) * r);
            }
        }

        return k;
    }

    public void RoundedRect(float x, float y, float w, float h, float r, Color top, Color bottom, Rect? hidden = null)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }

        int n = RoundedOutline(_a, x, y, w, h, r, CornerSegments(r));
        FillConvex(_a.AsSpan(0, n), top, bottom, y, y + h, hidden);
    }

    /// <summary>
    /// The largest upright rectangle a rounded rectangle covers whole, a pixel inside its edges: between
    /// its straight sides (a panel) or between its end caps (a pill). Null when there is none.
    /// </summary>
    public Rect? Core(float x, float y, float w, float h, float r)
    {
        float rc = Math.Clamp(r, 0f, MathF.Max(MathF.Min(w, h) * 0.5f, 0f));
        float m = 1f / MathF.Max(Scale, 1e-3f);
        var across = new Rect(x + m, y + rc + m, w - (2 * m), h - (2 * rc) - (2 * m));
        var along = new Rect(x + rc + m, y + m, w - (2 * rc) - (2 * m), h - (2 * m));
        var best = Area(across) >= Area(along) ? across : along;
        return Area(best) > 0 ? best : null;

        static float Area(Rect a) => a.Width > 0 && a.Height > 0 ? a.Width * a.Height : 0;
    }

    public void RoundedRect(float x, float y, float w, float h, float r, Color color) => RoundedRect(x, y, w, h, r, color, color);

    /// <summary>A rounded rectangle cut to x0..x1 and y0..y1 (fill bars), exact at any fill.</summary>
    public void RoundedRectCut(float x, float y, float w, float h, float r, Color top, Color bottom, float cutX0, float cutX1, float cutY0, float cutY1)
    {
        if (w <= 0 || h <= 0 || cutX1 <= cutX0 || cutY1 <= cutY0)
        {
            return;
        }

        int n = RoundedOutline(_a, x, y, w, h, r, CornerSegments(r));
        // Keeps x >= cutX0, x <= cutX1, y >= cutY0 and y <= cutY1 in turn; upper bounds use a
        // negated normal and distance. _b and _c alternate because ClipHalfPlane reads its source
        // while it writes the result.
        n = ClipHalfPlane(_a.AsSpan(0, n), _b, new Vector2(1, 0), cutX0);
        n = ClipHalfPlane(_b.AsSpan(0, n), _c, new Vector2(-1, 0), -cutX1);
        n = ClipHalfPlane(_c.AsSpan(0, n), _b, new Vector2(0, 1), cutY0);
        n = ClipHalfPlane(_b.AsSpan(0, n), _c, new Vector2(0, -1), -cutY1);
        // The gradient still spans the uncut height, so the colours stay in place as a bar fills.
        // A cut that misses the shape leaves no points, and FillConvex then draws nothing.
        FillConvex(_c.AsSpan(0, n), top, bottom, y, y + h);
    }

    /// <summary>The outline of a rounded rectangle as a band of a width, inside the edge.</summary>
    public void RoundedBorder(float x, float y, float w, float h, float r, float width, Color color)
    {
        if (w <= 0 || h <= 0 || width <= 0)
        {
            return;
        }

        // Past half the shorter side the inner outline would turn inside out.
        width = MathF.Min(width, MathF.Min(w, h) * 0.5f);
        int seg = Math.Max(CornerSegments(r), 1);
        int n = RoundedOutline(_a, x, y, w, h, r, seg);
        // Reuses seg instead of choosing one for the smaller inner radius, so both outlines have n
        // points and point i of one faces point i of the other in Band.
        RoundedOutline(_b, x + width, y + width, w - (2 * width), h - (2 * width), MathF.Max(r - width, 0f), seg);
        Band(_b.AsSpan(0, n), _a.AsSpan(0, n), color, color, closed: true);
        var col = ToRl(color, Alpha);
        Feather(_a.AsSpan(0, n), col, col, true, 0, 1);
        // The hole's edge fades towards the middle. If the border fills the shape, the hole has no
        // area and Feather skips it.
        Feather(_b.AsSpan(0, n), col, col, true, 0, 1, outward: false);
    }

    /// <summary>A soft shadow: the shape in a colour, fading to nothing over the blur width outside it.</summary>
    /// <param name="hidden">A rectangle an opaque shape drawn next covers (the shadow's fill leaves it out; its soft edge is drawn whole).</param>
    public void SoftShadow(float x, float y, float w, float h, float r, float blur, Color color, Rect? hidden = null)
    {
        if (w <= 0 || h <= 0)
        {
            return;
        }

        int seg = Math.Max(CornerSegments(r + blur), 2);
        int n = RoundedOutline(_a, x, y, w, h, r, seg);
        RoundedOutline(_b, x - blur, y - blur, w + (2 * blur), h + (2 * blur), r + blur, seg);
        FillConvex(_a.AsSpan(0, n), color, color, 0, 1, hidden);
        Band(_a.AsSpan(0, n), _b.AsSpan(0, n), color, color.WithAlpha(0f), closed: true);
    }

    // ------------------------------------------------------------ text quads

    /// <summary>Starts glyphs from a texture; white is the texel where it is plain white, when it has one.</summary>
    public void BeginTexture(uint textureId, bool hasWhite = false, float whiteU = 0, float whiteV = 0)
    {
        _texture = textureId;
        _textureWhite = hasWhite;
        _whiteU = whiteU;
        _whiteV = whiteV;
    }

    public void TexturedQuad(float x, float y, float w, float h, float u0, float v0, float u1, float v1, RlColor col)
    {
        Output.Textured(_texture, _textureWhite, _whiteU, _whiteV, 6);
        uint c = UiVertex.Pack(col.R, col.G, col.B, col.A);
        var p0 = Vector2.Transform(new Vector2(x, y), Transform);
        var p1 = Vector2.Transform(new Vector2(x, y + h), Transform);
        var p2 = Vector2.Transform(new Vector2(x + w, y + h), Transform);
        var p3 = Vector2.Transform(new Vector2(x + w, y), Transform);

        // As raylib splits a quad: 0 1 2, 0 2 3.
        Output.Add(p0.X, p0.Y, u0, v0, c);
        Output.Add(p1.X, p1.Y, u0, v1, c);
        Output.Add(p2.X, p2.Y, u1, v1, c);
        Output.Add(p0.X, p0.Y, u0, v0, c);
        Output.Add(p2.X, p2.Y, u1, v1, c);
        Output.Add(p3.X, p3.Y, u1, v0, c);
    }

    /// <summary>Window pixels per local unit (for choosing detail).</summary>
    public float Scale => MathF.Sqrt(MathF.Abs((Transform.M11 * Transform.M22) - (Transform.M12 * Transform.M21)));

    // ------------------------------------------------------------ helpers

    /// <summary>About one pixel of fade outside an edge: cheap smooth edges without multisampling.</summary>
    private float FeatherWidth => 1.1f / MathF.Max(Scale, 1e-3f);

    private void Feather(ReadOnlySpan<Vector2> poly, Raylib_cs.Color top, Raylib_cs.Color bottom, bool flat, float y0, float span, bool outward = true)
    {
        int n = poly.Length;
        if (n < 3 || n > MaxPoints)
        {
            return;
        }

        float area = 0;
        for (int i = 0; i < n; i++)
        {
            var a = poly[i];
            var b = poly[(i + 1) % n];
            area += (a.X * b.Y) - (b.X * a.Y);
        }

        if (MathF.Abs(area) < 1e-6f)
        {
            return;
        }

        float sign = (area > 0 ? 1f : -1f) * (outward ? 1f : -1f);
        float fw = FeatherWidth;
        for (int i = 0; i < n; i++)
        {
            var prev = poly[(i + n - 1) % n];
            var cur = poly[i];
            var next = poly[(i + 1) % n];
            var n0 = EdgeNormal(prev, cur, sign);
            var n1 = EdgeNormal(cur, next, sign);
            var m = n0 + n1;
            float len = m.Length();
            m = len > 1e-5f ? m / len : n1;
            float cos = MathF.Max(Vector2.Dot(m, n1), 0.35f);
            _f[i] = cur + (m * (fw / cos));
        }

        Output.Plain(n * 6);
        for (int i = 0; i < n; i++)
        {
            int j = (i + 1) % n;
            ColoredVertex(poly[i], top, bottom, flat, y0, span);
            ColoredVertex(_f[i], top, bottom, flat, y0, span, transparent: true);
            ColoredVertex(_f[j], top, bottom, flat, y0, span, transparent: true);
            ColoredVertex(poly[i], top, bottom, flat, y0, span);
            ColoredVertex(_f[j], top, bottom, flat, y0, span, transparent: true);
            ColoredVertex(poly[j], top, bottom, flat, y0, span);
        }

    }

    /// <summary>
    /// Turns the edge by a quarter turn and scales it to length one: in a clockwise outline the top
    /// edge (10, 0) gives (0, -1), up and out. Coincident points give zero, which leaves the
    /// corner's direction to the neighbouring edge.
    /// </summary>
    private static Vector2 EdgeNormal(Vector2 a, Vector2 b, float sign)
    {
        var d = b - a;
        float len = d.Length();
        if (len < 1e-6f)
        {
            return Vector2.Zero;
        }

        return new Vector2(d.Y, -d.X) * (sign / len);
    }

    /// <summary>Fades a ring's inner and outer edges along the rays from its centre.</summary>
    private void RadialFeather(Vector2 c, ReadOnlySpan<Vector2> inner, ReadOnlySpan<Vector2> outer, Color color, bool closed)
    {
        float fw = FeatherWidth;
        int n = Math.Min(inner.Length, MaxPoints);
        for (int i = 0; i < n; i++)
        {
            var d = outer[i] - c;
            float l = d.Length();
            _f[i] = l > 1e-6f ? outer[i] + (d / l * fw) : outer[i];
            var e = inner[i] - c;
            float k = e.Length();
            // An inner edge nearer to the centre than the fade stays put, since moving it would
            // cross to the other side; its strip then has no width.
            _g[i] = k > fw ? inner[i] - (e / k * fw) : inner[i];
        }

        var clear = color.WithAlpha(0f);
        // Both calls pass the solid edge first and the clear one second, although one strip runs
        // outwards and the other inwards. That works because culling is off.
        Band(outer[..n], _f.AsSpan(0, n), color, clear, closed);
        Band(inner[..n], _g.AsSpan(0, n), color, clear, closed);
    }

    private void Vertex(Vector2 p)
    {
        var q = Vector2.Transform(p, Transform);
        Output.Add(q.X, q.Y, _color);
    }

    private void SetColor(byte r, byte g, byte b, byte a) => _color = UiVertex.Pack(r, g, b, a);

    private static void BatchVertex(in UiVertex p)
    {
        uint c = p.Rgba;
        Rlgl.Color4ub((byte)c, (byte)(c >> 8), (byte)(c >> 16), (byte)(c >> 24));
        Rlgl.TexCoord2f(p.U, p.V);
        Rlgl.Vertex2f(p.X, p.Y);
    }

    /// <summary>The old way: every vertex through raylib's batch.</summary>
    private static void SubmitThroughBatch(UiGeometry geometry)
    {
        var v = geometry.Vertices;
        foreach (var run in geometry.Runs)
        {
            int end = run.Start + run.Count;
            if (run.Texture == 0)
            {
                Rlgl.Begin((int)DrawMode.Triangles);
                for (int k = run.Start; k + 2 < end; k += 3)
                {
                    Rlgl.CheckRenderBatchLimit(3);
                    BatchVertex(v[k]);
                    BatchVertex(v[k + 1]);
                    BatchVertex(v[k + 2]);
                }

                Rlgl.End();
                continue;
            }

            // Glyphs as the quads they were (a texture, then the mode, as raylib's text drawing does).
            Rlgl.SetTexture(run.Texture);
            Rlgl.Begin((int)DrawMode.Quads);
            for (int k = run.Start; k + 5 < end; k += 6)
            {
                Rlgl.CheckRenderBatchLimit(4);
                BatchVertex(v[k]);
                BatchVertex(v[k + 1]);
                BatchVertex(v[k + 2]);
                BatchVertex(v[k + 5]);
            }

            Rlgl.End();
            Rlgl.SetTexture(0);
        }

        Rlgl.DrawRenderBatchActive();
    }

    private void ColoredVertex(Vector2 p, RlColor top, RlColor bottom, bool flat, float y0, float span, bool transparent = false)
    {
        if (transparent)
        {
            SetColor(top.R, top.G, top.B, 0);
        }
        else if (flat)
        {
            SetColor(top.R, top.G, top.B, top.A);
        }
        else
        {
            float t = Math.Clamp((p.Y - y0) / span, 0f, 1f);
            SetColor(
                (byte)(top.R + ((bottom.R - top.R) * t)),
                (byte)(top.G + ((bottom.G - top.G) * t)),
                (byte)(top.B + ((bottom.B - top.B) * t)),
                (byte)(top.A + ((bottom.A - top.A) * t)));
        }

        Vertex(p);
    }

    /// <summary>
    /// The gap between a chord and its arc grows with radius / n², so a square root keeps it near
    /// half a pixel between the limits. A radius of 25 pixels gets 16 segments, 100 gets 32, and 96
    /// is reached at 900.
    /// </summary>
    private int Segments(float r) => Math.Clamp((int)(MathF.Sqrt(MathF.Max(r * Scale, 1f)) * 3.2f), 10, 96);

    /// <summary>Keeps the part of a convex polygon where dot(p, n) >= d.</summary>
    private static int ClipHalfPlane(ReadOnlySpan<Vector2> src, Vector2[] dst, Vector2 n, float d)
    {
        int k = 0;
        for (int i = 0; i < src.Length; i++)
        {
            var a = src[i];
            var b = src[(i + 1) % src.Length];
            // Signed distances from the cut line for both ends of the edge, zero or more on the
            // kept side.
            float da = Vector2.Dot(a, n) - d;
            float db = Vector2.Dot(b, n) - d;
            if (da >= 0)
            {
                dst[k++] = a;
            }

            if ((da >= 0) != (db >= 0) && k < dst.Length)
            {
                // The edge crosses the line here. The signs differ, so the divisor is not zero:
                // cutting at x >= 5 from 2 to 10 gives -3 / (-3 - 5) = 0.375, which lands on x =
                // 5.
                float t = da / (da - db);
                dst[k++] = a + ((b - a) * t);
            }

            // One pass can write two points, so clipping stops once fewer than two places are
            // left.
            if (k >= dst.Length - 1)
            {
                break;
            }
        }

        return k;
    }
}
