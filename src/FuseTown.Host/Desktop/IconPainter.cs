/*
 * Turns a sprite value into a handful of filled shapes painted one over another. Draw first fits a
 * square into the caller's box and keeps its origin and side in fields; the shape helpers then map
 * unit coordinates through those fields and pass pixel-scaled geometry to the Painter. Later
 * shapes cover earlier ones, so the order of calls within a case is part of the picture. The
 * fields and the point buffer are shared by every helper, so one instance can draw only one icon
 * at a time.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>The game's icons, drawn from shapes in a unit square (y down) in one colour and its shades.</summary>
internal sealed class IconPainter
{
    private readonly Painter _p;
    /// <summary>
    /// Scratch points reused by the polygon helpers to avoid an allocation per shape. Each helper
    /// overwrites it from index 0, so its points must reach the painter before the next shape is
    /// built. The largest fixed user is HalfEllipse with 25 points; an outline of more than 64
    /// would run past the end and throw.
    /// </summary>
    private readonly Vector2[] _pts = new Vector2[64];
    /// <summary>
    /// Left edge, top edge and side of the current icon's square, set at the top of Draw; the
    /// helpers give meaningful positions only after that.
    /// </summary>
    private float _ox;
    private float _oy;
    private float _s;

    public IconPainter(Painter painter)
    {
        _p = painter;
    }

    /// <summary>Draws an icon square and centred in a box (local units).</summary>
    public void Draw(Sprite sprite, float x, float y, float w, float h, Color c)
    {
        // The shorter side sets the scale and the slack on the longer one is split evenly. A 100
        // by 60 box at (10, 20) gives a side of 60 and an origin of (30, 20), so unit point (0.5,
        // 0.5) lands on (60, 50), the middle of the box.
        _s = MathF.Min(w, h);
        _ox = x + ((w - _s) * 0.5f);
        _oy = y + ((h - _s) * 0.5f);
        var dark = Painter.Shade(c, 0.62f);
        // There is no default case: a sprite without a case here draws nothing and raises no
        // error.
        switch (sprite)
        {
            case Sprite.Play:
                Poly(c, (0.32f, 0.2f), (0.82f, 0.5f), (0.32f, 0.8f));
                break;
            case Sprite.Pause:
                RoundRect(0.26f, 0.2f, 0.17f, 0.6f, 0.05f, c);
                RoundRect(0.57f, 0.2f, 0.17f, 0.6f, 0.05f, c);
                break;
            case Sprite.Gear:
                Gear(c);
                break;
            case Sprite.Info:
                Ring(0.5f, 0.5f, 0.36f, 0.44f, c);
                Circle(0.5f, 0.31f, 0.06f, c);
                RoundRect(0.445f, 0.42f, 0.11f, 0.3f, 0.03f, c);
                break;
            case Sprite.Share:
                Line(0.3f, 0.5f, 0.7f, 0.27f, 0.07f, c);
                Line(0.3f, 0.5f, 0.7f, 0.73f, 0.07f, c);
                // The discs come after the lines so that they cover the lines' square ends.
                Circle(0.3f, 0.5f, 0.12f, c);
                Circle(0.7f, 0.27f, 0.12f, c);
                Circle(0.7f, 0.73f, 0.12f, c);
                break;
            case Sprite.Star:
                Star(0.5f, 0.53f, 0.44f, 0.19f, c);
                break;
            case Sprite.Lock:
                Arc(0.5f, 0.42f, 0.15f, 0.24f, MathF.PI, MathF.Tau, c);
                // Two short legs carry the shackle down into the body. They are as wide as the
                // arc's band (0.5 - 0.24 = 0.26 to 0.5 - 0.15 = 0.35, mirrored on the right) and
                // run from 0.4 to 0.5, overlapping both the arc's ends at 0.42 and the body's top
                // at 0.44. Changing the arc's radii means moving these too.
                RoundRect(0.26f, 0.4f, 0.09f, 0.1f, 0f, c);
                RoundRect(0.65f, 0.4f, 0.09f, 0.1f, 0f, c);
                RoundRect(0.2f, 0.44f, 0.6f, 0.44f, 0.08f, c);
                Circle(0.5f, 0.6f, 0.06f, dark);
                RoundRect(0.475f, 0.6f, 0.05f, 0.14f, 0.02f, dark);
                break;
            case Sprite.Video:
                RoundRect(0.12f, 0.28f, 0.52f, 0.44f, 0.08f, c);
                Poly(c, (0.6f, 0.5f), (0.88f, 0.3f), (0.88f, 0.7f));
                Poly(dark, (0.3f, 0.38f), (0.48f, 0.5f), (0.3f, 0.62f));
                break;
            case Sprite.Back:
                Line(0.28f, 0.5f, 0.8f, 0.5f, 0.14f, c);
                Poly(c, (0.14f, 0.5f), (0.46f, 0.2f), (0.46f, 0.8f));
                break;
            case Sprite.Next:
                Poly(c, (0.18f, 0.2f), (0.62f, 0.5f), (0.18f, 0.8f));
                RoundRect(0.66f, 0.2f, 0.14f, 0.6f, 0.04f, c);
                break;
            case Sprite.Close:
                RoundLine(0.25f, 0.25f, 0.75f, 0.75f, 0.14f, c);
                RoundLine(0.75f, 0.25f, 0.25f, 0.75f, 0.14f, c);
                break;
            case Sprite.SoundOn:
            case Sprite.SoundOff:
                // Both states share the speaker; only the marks to its right differ, waves for on
                // and a cross for off.
                Speaker(c);
                if (sprite == Sprite.SoundOn)
                {
                    Arc(0.52f, 0.5f, 0.14f, 0.2f, -0.9f, 0.9f, c);
                    Arc(0.52f, 0.5f, 0.28f, 0.34f, -0.95f, 0.95f, c);
                }
                else
                {
                    RoundLine(0.62f, 0.36f, 0.86f, 0.64f, 0.08f, c);
                    RoundLine(0.86f, 0.36f, 0.62f, 0.64f, 0.08f, c);
                }

                break;
            case Sprite.MusicOn:
            case Sprite.MusicOff:
                Ellipse(0.33f, 0.72f, 0.12f, 0.09f, c);
                Ellipse(0.7f, 0.64f, 0.12f, 0.09f, c);
                RoundRect(0.39f, 0.24f, 0.07f, 0.5f, 0f, c);
                RoundRect(0.76f, 0.16f, 0.07f, 0.5f, 0f, c);
                Poly(c, (0.39f, 0.24f), (0.83f, 0.14f), (0.83f, 0.27f), (0.39f, 0.37f));
                if (sprite == Sprite.MusicOff)
                {
                    RoundLine(0.14f, 0.14f, 0.86f, 0.86f, 0.09f, Painter.Lighten(c, 0f));
                }

                break;
            case Sprite.Car:
                Poly(c, (0.3f, 0.3f), (0.66f, 0.3f), (0.78f, 0.48f), (0.2f, 0.48f));
                RoundRect(0.08f, 0.46f, 0.84f, 0.22f, 0.08f, c);
                Poly(dark, (0.34f, 0.35f), (0.47f, 0.35f), (0.47f, 0.46f), (0.27f, 0.46f));
                Poly(dark, (0.52f, 0.35f), (0.64f, 0.35f), (0.72f, 0.46f), (0.52f, 0.46f));
                // Each wheel is a dark disc with a smaller one in the main colour on top, so the
                // dark one must be drawn first.
                Circle(0.28f, 0.7f, 0.11f, dark);
                Circle(0.72f, 0.7f, 0.11f, dark);
                Circle(0.28f, 0.7f, 0.05f, c);
                Circle(0.72f, 0.7f, 0.05f, c);
                break;
            case Sprite.Hand:
                RoundRect(0.3f, 0.45f, 0.44f, 0.42f, 0.14f, c);
                // The four fingers differ in height but all end between 0.57 and 0.6, well inside
                // the palm that starts at 0.45, so their rounded lower ends do not show.
                RoundRect(0.3f, 0.2f, 0.1f, 0.4f, 0.05f, c);
                RoundRect(0.415f, 0.12f, 0.1f, 0.45f, 0.05f, c);
                RoundRect(0.53f, 0.15f, 0.1f, 0.42f, 0.05f, c);
                RoundRect(0.645f, 0.24f, 0.095f, 0.36f, 0.047f, c);
                Poly(c, (0.32f, 0.62f), (0.16f, 0.45f), (0.22f, 0.39f), (0.36f, 0.5f));
                break;
            case Sprite.Coin:
                Circle(0.5f, 0.52f, 0.42f, dark);
                // The face sits 0.04 higher than the dark disc and is slightly smaller, so the
                // dark one shows mainly below: it reaches 0.94 while the face ends at 0.89. That
                // lower rim gives the coin its thickness.
                Circle(0.5f, 0.48f, 0.41f, c);
                Ring(0.5f, 0.48f, 0.29f, 0.34f, dark);
                Star(0.5f, 0.5f, 0.2f, 0.09f, dark);
                break;
            case Sprite.Check:
                RoundLine(0.2f, 0.52f, 0.42f, 0.74f, 0.14f, c);
                RoundLine(0.42f, 0.74f, 0.82f, 0.3f, 0.14f, c);
                break;
            case Sprite.Home:
                Poly(c, (0.5f, 0.14f), (0.9f, 0.5f), (0.1f, 0.5f));
                RoundRect(0.2f, 0.45f, 0.6f, 0.41f, 0.04f, c);
                RoundRect(0.42f, 0.6f, 0.16f, 0.26f, 0.03f, dark);
                break;
            case Sprite.Restart:
                // The sweep from -0.9 to 4.2 is 5.1 radians, about 292 degrees, which leaves a gap
                // of some 68 degrees. The triangle that follows sits over the band's end at -0.9,
                // so moving that angle means moving the arrowhead as well.
                Arc(0.5f, 0.52f, 0.22f, 0.33f, -0.9f, 4.2f, c);
                Poly(c, (0.6f, 0.1f), (0.8f, 0.34f), (0.5f, 0.38f));
                break;
            case Sprite.Clock:
                Ring(0.5f, 0.5f, 0.34f, 0.42f, c);
                RoundLine(0.5f, 0.5f, 0.5f, 0.27f, 0.08f, c);
                RoundLine(0.5f, 0.5f, 0.66f, 0.58f, 0.08f, c);
                break;
            case Sprite.Crosshair:
                Ring(0.5f, 0.5f, 0.26f, 0.31f, c);
                Line(0.5f, 0.06f, 0.5f, 0.3f, 0.06f, c);
                Line(0.5f, 0.7f, 0.5f, 0.94f, 0.06f, c);
                Line(0.06f, 0.5f, 0.3f, 0.5f, 0.06f, c);
                Line(0.7f, 0.5f, 0.94f, 0.5f, 0.06f, c);
                Circle(0.5f, 0.5f, 0.045f, c);
                break;
            case Sprite.Marker:
                Poly(c, (0.26f, 0.46f), (0.74f, 0.46f), (0.5f, 0.94f));
                Circle(0.5f, 0.38f, 0.28f, c);
                Circle(0.5f, 0.38f, 0.12f, dark);
                break;
            case Sprite.User:
                Circle(0.5f, 0.32f, 0.18f, c);
                HalfEllipse(0.5f, 0.88f, 0.34f, 0.36f, c);
                break;
            case Sprite.Fire:
                Flame(0.5f, 0.54f, 1f, c);
                // The half-size inner flame is centred lower so that it stays within the outer
                // one: it spans 0.47 to 0.895 in y, against 0.08 to 0.93 for the outer.
                Flame(0.5f, 0.7f, 0.5f, dark);
                break;
            case Sprite.Drop:
                Line(0.5f, 0.12f, 0.5f, 0.5f, 0.14f, c);
                Poly(c, (0.24f, 0.46f), (0.76f, 0.46f), (0.5f, 0.74f));
                RoundRect(0.16f, 0.8f, 0.68f, 0.09f, 0.04f, c);
                break;
            case Sprite.Trophy:
                Poly(c, (0.26f, 0.16f), (0.74f, 0.16f), (0.68f, 0.46f), (0.5f, 0.56f), (0.32f, 0.46f));
                Arc(0.26f, 0.3f, 0.08f, 0.13f, MathF.PI * 0.5f, MathF.PI * 1.5f, c);
                Arc(0.74f, 0.3f, 0.08f, 0.13f, -MathF.PI * 0.5f, MathF.PI * 0.5f, c);
                RoundRect(0.45f, 0.54f, 0.1f, 0.18f, 0f, c);
                RoundRect(0.3f, 0.72f, 0.4f, 0.12f, 0.03f, c);
                break;
            case Sprite.Exit:
                RoundRect(0.16f, 0.14f, 0.4f, 0.72f, 0.05f, dark);
                // Inset by 0.04 on each side, which leaves the dark rectangle visible as an even
                // frame.
                RoundRect(0.2f, 0.18f, 0.32f, 0.64f, 0.03f, c);
                Line(0.42f, 0.5f, 0.74f, 0.5f, 0.11f, c);
                Poly(c, (0.72f, 0.32f), (0.92f, 0.5f), (0.72f, 0.68f));
                break;
            case Sprite.Joystick:
                Ring(0.5f, 0.5f, 0.42f, 0.48f, c);
                // The faint fill stops at 0.42, where the ring begins, so the two do not overlap.
                // Its alpha is a quarter of the caller's, so it fades together with the rest of
                // the icon.
                Circle(0.5f, 0.5f, 0.42f, c.WithAlpha(c.A * 0.25f));
                Circle(0.5f, 0.5f, 0.2f, c);
                break;
            case Sprite.Siren:
                HalfEllipse(0.5f, 0.66f, 0.24f, 0.3f, c);
                RoundRect(0.2f, 0.66f, 0.6f, 0.14f, 0.04f, dark);
                Line(0.5f, 0.06f, 0.5f, 0.2f, 0.08f, c);
                Line(0.14f, 0.2f, 0.24f, 0.3f, 0.08f, c);
                Line(0.86f, 0.2f, 0.76f, 0.3f, 0.08f, c);
                Line(0.04f, 0.5f, 0.16f, 0.5f, 0.08f, c);
                Line(0.96f, 0.5f, 0.84f, 0.5f, 0.08f, c);
                break;
            case Sprite.Water:
                // Three zigzag rows at y 0.28, 0.5 and 0.72, the middle one dark. Each step is one
                // up-and-down wave 0.2 wide that starts where the last one ended (0.1, 0.3, 0.5,
                // 0.7), so a row runs unbroken from 0.1 to 0.9.
                for (int row = 0; row < 3; row++)
                {
                    float wy = 0.28f + (row * 0.22f);
                    for (int k = 0; k < 4; k++)
                    {
                        float wx = 0.1f + (k * 0.2f);
                        RoundLine(wx, wy, wx + 0.1f, wy - 0.07f, 0.08f, row == 1 ? dark : c);
                        RoundLine(wx + 0.1f, wy - 0.07f, wx + 0.2f, wy, 0.08f, row == 1 ? dark : c);
                    }
                }

                break;
            case Sprite.Pit:
                RoundLine(0.12f, 0.5f, 0.24f, 0.9f, 0.09f, c);
                RoundLine(0.24f, 0.9f, 0.76f, 0.9f, 0.09f, c);
                RoundLine(0.76f, 0.9f, 0.88f, 0.5f, 0.09f, c);
                Line(0.5f, 0.08f, 0.5f, 0.5f, 0.12f, dark);
                Poly(dark, (0.32f, 0.46f), (0.68f, 0.46f), (0.5f, 0.72f));
                break;
            case Sprite.Chevron:
                // Navy under the colour, so it reads on sky, grass and walls alike.
                var edge = Palette.NightNavy.WithAlpha(c.A * 0.9f);
                // All the wide edge strokes go down before any coloured one. Finishing one chevron
                // at a time would let the second's edge cut into the first's colour. The widths
                // leave (0.22 - 0.13) / 2 = 0.045 of edge on each side.
                for (int pass = 0; pass < 2; pass++)
                {
                    var ink = pass == 0 ? edge : c;
                    float stroke = pass == 0 ? 0.22f : 0.13f;
                    RoundLine(0.14f, 0.18f, 0.46f, 0.5f, stroke, ink);
                    RoundLine(0.46f, 0.5f, 0.14f, 0.82f, stroke, ink);
                    RoundLine(0.5f, 0.18f, 0.82f, 0.5f, stroke, ink);
                    RoundLine(0.82f, 0.5f, 0.5f, 0.82f, stroke, ink);
                }

                break;
            case Sprite.Warning:
                Poly(c, (0.5f, 0.08f), (0.94f, 0.88f), (0.06f, 0.88f));
                // The mark has its own colour but takes the caller's alpha, so a fading icon fades
                // as a whole.
                RoundLine(0.5f, 0.36f, 0.5f, 0.6f, 0.1f, Palette.NightNavy.WithAlpha(c.A));
                Circle(0.5f, 0.74f, 0.06f, Palette.NightNavy.WithAlpha(c.A));
                break;
        }
    }

    // ------------------------------------------------------------ shapes in unit space

    private Vector2 P(float x, float y) => new(_ox + (x * _s), _oy + (y * _s));

    /// <summary>
    /// Points must follow the outline in order and form a convex shape, since they go to
    /// FillConvex; concave outlines such as Star and Flame use the fan instead.
    /// </summary>
    private void Poly(Color c, params ReadOnlySpan<(float X, float Y)> pts)
    {
        for (int i = 0; i < pts.Length; i++)
        {
            _pts[i] = P(pts[i].X, pts[i].Y);
        }

        _p.FillConvex(_pts.AsSpan(0, pts.Length), c);
    }

    private void Circle(float x, float y, float r, Color c) => _p.Circle(P(x, y), r * _s, c);

    private void Ellipse(float x, float y, float rx, float ry, Color c) => _p.Ellipse(P(x, y), rx * _s, ry * _s, c);

    private void Ring(float x, float y, float r0, float r1, Color c) => _p.Ring(P(x, y), r0 * _s, r1 * _s, c);

    /// <summary>
    /// Only positions and radii are scaled; the angles are radians and pass through unchanged.
    /// </summary>
    private void Arc(float x, float y, float r0, float r1, float a0, float a1, Color c) => _p.Arc(P(x, y), r0 * _s, r1 * _s, a0, a1, c);

    private void Line(float x0, float y0, float x1, float y1, float w, Color c) => _p.Line(P(x0, y0), P(x1, y1), w * _s, c);

    private void RoundLine(float x0, float y0, float x1, float y1, float w, Color c) => _p.RoundLine(P(x0, y0), P(x1, y1), w * _s, c);

    private void RoundRect(float x, float y, float w, float h, float r, Color c) =>
        _p.RoundedRect(_ox + (x * _s), _oy + (y * _s), w * _s, h * _s, r * _s, c);

    /// <summary>
    /// The upper half of an ellipse, with its flat edge at cy. The angle runs from pi to two pi,
    /// where the sine is negative and so points up with y down. The user's shoulders go from (0.16,
    /// 0.88) over (0.5, 0.52) to (0.84, 0.88); the closing edge from last point to first is the
    /// flat base.
    /// </summary>
    private void HalfEllipse(float cx, float cy, float rx, float ry, Color c)
    {
        const int n = 24;
        for (int i = 0; i <= n; i++)
        {
            float t = MathF.PI + (MathF.PI * i / n);
            _pts[i] = P(cx + (MathF.Cos(t) * rx), cy + (MathF.Sin(t) * ry));
        }

        _p.FillConvex(_pts.AsSpan(0, n + 1), c);
    }

    /// <summary>
    /// A five-pointed star as a fan: the centre first, then rim points every 36 degrees from
    /// straight up, alternating outer radius r0 and inner radius r1. The loop includes i = 10,
    /// which repeats the first tip a full turn later and closes the fan, hence 12 points.
    /// </summary>
    private void Star(float cx, float cy, float r0, float r1, Color c)
    {
        _pts[0] = P(cx, cy);
        for (int i = 0; i <= 10; i++)
        {
            float t = (-MathF.PI / 2) + (i * MathF.PI / 5);
            float r = i % 2 == 0 ? r0 : r1;
            _pts[i + 1] = P(cx + (MathF.Cos(t) * r), cy + (MathF.Sin(t) * r));
        }

        _p.FillConvexFan(_pts.AsSpan(0, 12), c);
    }

    private void Gear(Color c)
    {
        for (int i = 0; i < 8; i++)
        {
            float t = i * MathF.PI / 4;
            // d points outwards along the tooth and n is d turned a quarter, across it. For i = 0
            // the corners are (0.8, 0.575), (0.95, 0.56), (0.95, 0.44) and (0.8, 0.425): a tooth
            // that narrows towards its tip. Passing them in another order could make the outline
            // cross itself.
            var d = new Vector2(MathF.Cos(t), MathF.Sin(t));
            var n = new Vector2(-d.Y, d.X);
            var center = new Vector2(0.5f, 0.5f);
            var a = center + (d * 0.3f) + (n * 0.075f);
            var b = center + (d * 0.45f) + (n * 0.06f);
            var e = center + (d * 0.45f) - (n * 0.06f);
            var f = center + (d * 0.3f) - (n * 0.075f);
            Poly(c, (a.X, a.Y), (b.X, b.Y), (e.X, e.Y), (f.X, f.Y));
        }

        // The ring reaches 0.34 while the teeth start at 0.3, so it covers their roots and leaves
        // no gap; its inner radius keeps the hole open.
        Ring(0.5f, 0.5f, 0.13f, 0.34f, c);
    }

    private void Speaker(Color c)
    {
        RoundRect(0.14f, 0.38f, 0.16f, 0.24f, 0.03f, c);
        // The cone's narrow side has the box's height, 0.38 to 0.62, and starts at 0.26, inside
        // the box that ends at 0.3, which hides the seam.
        Poly(c, (0.26f, 0.38f), (0.5f, 0.18f), (0.5f, 0.82f), (0.26f, 0.62f));
    }

    private void Flame(float cx, float cy, float k, Color c)
    {
        // A flame with a tall tip and a side lick, fanned from its centre (it is star-shaped around it).
        ReadOnlySpan<(float X, float Y)> outline =
        [
            (0.02f, -0.46f), (0.14f, -0.3f), (0.24f, -0.14f), (0.3f, 0.02f), (0.3f, 0.16f), (0.25f, 0.28f),
            (0.14f, 0.36f), (0f, 0.39f), (-0.14f, 0.36f), (-0.25f, 0.28f), (-0.3f, 0.15f), (-0.29f, 0.01f),
            (-0.24f, -0.12f), (-0.2f, -0.22f), (-0.14f, -0.1f), (-0.1f, -0.22f), (-0.04f, -0.34f),
        ];
        // The fan's hub lies slightly below (cx, cy). Every outline point must stay visible from
        // it in a straight line, so check that when editing the outline, above all near the notch
        // at (-0.14, -0.1).
        _pts[0] = P(cx, cy + (0.06f * k));
        for (int i = 0; i < outline.Length; i++)
        {
            _pts[i + 1] = P(cx + (outline[i].X * k), cy + (outline[i].Y * k));
        }

        // Repeating the first outline point closes the fan: 17 outline points, the hub and this
        // one make 19.
        _pts[outline.Length + 1] = _pts[1];
        _p.FillConvexFan(_pts.AsSpan(0, outline.Length + 2), c);
    }
}
