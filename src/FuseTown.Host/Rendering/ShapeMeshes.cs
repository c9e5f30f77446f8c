/*
 * Turns a primitive shape, a segment count and a size into a shared triangle mesh. Get reduces the
 * request to a cache key and calls Build only when that key is new, all under one lock. Build
 * picks a recipe: round shapes sweep a profile around Y in BuildLathe, while the flat-sided ones
 * place their corners directly. Every recipe sends its triangles to a Builder, which drops empty
 * ones and turns the rest outward. Entries stay in the cache, and callers with the same key get
 * the same MeshData, so a change to one would show in all.
 */
using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// Builds and caches the unit geometry of each primitive. Round shapes default to 10 segments:
/// software GL is bound by vertices, so they stay low-poly.
/// </summary>
public static class ShapeMeshes
{
    public const int DefaultSegments = 10;
    /// <summary>
    /// Three sides are the fewest that enclose a volume.
    /// </summary>
    public const int MinSegments = 3;
    public const int MaxSegments = 48;

    /// <summary>
    /// Cap is the capsule's end height in whole percent, 1 to 50, and 0 for the other shapes.
    /// </summary>
    private static readonly Dictionary<(MeshShape Shape, int Segments, int Cap), MeshData> Cache = [];
    /// <summary>
    /// Guards Cache, since a Dictionary does not allow reads during a write. Building inside the
    /// lock also means each key is built once.
    /// </summary>
    private static readonly Lock Gate = new();

    /// <summary>The segment count actually used for a requested one (0 means the default).</summary>
    public static int ResolveSegments(MeshShape shape, int segments)
    {
        // These shapes ignore the segment count, so a fixed number lets every request share one
        // cache entry.
        if (shape is MeshShape.Box or MeshShape.Plane or MeshShape.Wedge or MeshShape.Roof or MeshShape.Pyramid)
        {
            return shape == MeshShape.Pyramid ? 4 : 1;
        }

        // Zero and negative counts give 10, 2 is raised to 3 and 100 is cut to 48.
        return segments <= 0 ? DefaultSegments : Math.Clamp(segments, MinSegments, MaxSegments);
    }

    /// <summary>
    /// The unit mesh of a shape drawn at the given size. Only capsules depend on the size: their ends
    /// stay round, so the cap height inside the unit cube follows the width-to-height ratio.
    /// </summary>
    public static MeshData Get(MeshShape shape, int segments, Vector3 size)
    {
        int seg = ResolveSegments(shape, segments);
        int cap = 0;
        if (shape == MeshShape.Capsule)
        {
            float width = MathF.Max(MathF.Abs(size.X), MathF.Abs(size.Z));
            float height = MathF.Abs(size.Y);
            // The cap height as a share of the total height. A size of (1, 2, 1) gives 0.5 * 1 / 2
            // = 0.25, which is 0.5 once stretched to height 2, equal to the radius. A height near
            // zero skips the division, and 0.5 is the limit where the two caps meet.
            float frac = height <= 1e-6f ? 0.5f : MathF.Min(0.5f, 0.5f * width / height);
            // Rounding to a percent lets nearly equal proportions share a mesh and caps the
            // variants at 50 per segment count; the minimum of 1 keeps the ends from collapsing to
            // no height.
            cap = Math.Clamp((int)MathF.Round(frac * 100f), 1, 50);
        }

        var key = (shape, seg, cap);
        lock (Gate)
        {
            if (!Cache.TryGetValue(key, out var mesh))
            {
                mesh = new MeshData(Build(shape, seg, cap / 100f));
                Cache[key] = mesh;
            }

            return mesh;
        }
    }

    private static Vector3[] Build(MeshShape shape, int seg, float capFraction)
    {
        var b = new Builder();
        switch (shape)
        {
            case MeshShape.Box:
                BuildBox(b);
                break;
            case MeshShape.Cylinder:
                BuildLathe(b, seg, CylinderProfile());
                break;
            case MeshShape.Sphere:
                // Half as many bands as segments: 10 segments give 5 bands of 36 degrees from pole
                // to pole.
                BuildLathe(b, seg, SphereProfile(Math.Max(2, seg / 2), -0.5f, 0.5f, 0f, MathF.PI));
                break;
            case MeshShape.Hemisphere:
                BuildLathe(b, seg, HemisphereProfile(Math.Max(2, seg / 4 + 1)));
                break;
            case MeshShape.Capsule:
                BuildLathe(b, seg, CapsuleProfile(Math.Max(2, seg / 4 + 1), capFraction));
                break;
            case MeshShape.Cone:
                BuildLathe(b, seg, [new Vector2(0f, 0.5f), new Vector2(0.5f, -0.5f), new Vector2(0f, -0.5f)]);
                break;
            case MeshShape.Plane:
                // A single quad facing up, with no thickness and no underside.
                b.Quad(new Vector3(-0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, -0.5f), new Vector3(0.5f, 0f, 0.5f), new Vector3(-0.5f, 0f, 0.5f), Vector3.UnitY);
                break;
            case MeshShape.Wedge:
                // Points are (z, y): an upright face at z -0.5 and a slope falling towards +Z.
                BuildPrism(b, new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(-0.5f, 0.5f));
                break;
            case MeshShape.Roof:
                BuildPrism(b, new Vector2(-0.5f, -0.5f), new Vector2(0.5f, -0.5f), new Vector2(0f, 0.5f));
                break;
            case MeshShape.Pyramid:
                BuildPyramid(b);
                break;
            default:
                BuildBox(b);
                break;
        }

        return b.ToArray();
    }

    private static void BuildBox(Builder b)
    {
        const float h = 0.5f;
        var p = new Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            // The bits of i choose the signs of X, Y and Z: corner 5 (binary 101) is (0.5, -0.5,
            // 0.5).
            p[i] = new Vector3((i & 1) == 0 ? -h : h, (i & 2) == 0 ? -h : h, (i & 4) == 0 ? -h : h);
        }

        // The four corners must run around the face's rim, because Quad cuts from the first to the
        // third. The direction of travel does not matter, as Tri corrects it.
        b.Quad(p[0], p[2], p[6], p[4], -Vector3.UnitX);
        b.Quad(p[1], p[5], p[7], p[3], Vector3.UnitX);
        b.Quad(p[0], p[4], p[5], p[1], -Vector3.UnitY);
        b.Quad(p[2], p[3], p[7], p[6], Vector3.UnitY);
        b.Quad(p[0], p[1], p[3], p[2], -Vector3.UnitZ);
        b.Quad(p[4], p[6], p[7], p[5], Vector3.UnitZ);
    }

    // Profiles are (radius, y) pairs from top to bottom; a radius of 0 closes the shape with a fan.
    private static Vector2[] CylinderProfile() =>
        [new Vector2(0f, 0.5f), new Vector2(0.5f, 0.5f), new Vector2(0.5f, -0.5f), new Vector2(0f, -0.5f)];

    private static List<Vector2> SphereProfile(int rings, float yBottom, float yTop, float fromAngle, float toAngle)
    {
        var list = new List<Vector2>();
        float cy = (yTop + yBottom) * 0.5f;
        float ry = (yTop - yBottom) * 0.5f;
        for (int i = 0; i <= rings; i++)
        {
            float a = MathX.Lerp(fromAngle, toAngle, i / (float)rings);
            list.Add(new Vector2(0.5f * MathF.Sin(a), cy + (ry * MathF.Cos(a))));
        }

        return list;
    }

    /// <summary>
    /// The dome fills the full unit height with a radius of 0.5, so it is a true half ball only
    /// when drawn half as high as wide. The last point closes the base with a flat disc.
    /// </summary>
    private static List<Vector2> HemisphereProfile(int rings)
    {
        var list = new List<Vector2>();
        for (int i = 0; i <= rings; i++)
        {
            float a = (MathF.PI / 2f) * i / rings;
            list.Add(new Vector2(0.5f * MathF.Sin(a), -0.5f + MathF.Cos(a)));
        }

        list.Add(new Vector2(0f, -0.5f));
        return list;
    }

    /// <summary>
    /// With a cap of 0.25 the top arc runs from y 0.5 to 0.25 and the bottom one from -0.25 to
    /// -0.5. The straight wall has no points of its own: it is the band between the two arcs' rims.
    /// </summary>
    private static List<Vector2> CapsuleProfile(int capRings, float cap)
    {
        var list = new List<Vector2>();
        for (int i = 0; i <= capRings; i++)
        {
            float a = (MathF.PI / 2f) * i / capRings;
            list.Add(new Vector2(0.5f * MathF.Sin(a), 0.5f - cap + (cap * MathF.Cos(a))));
        }

        for (int i = 0; i <= capRings; i++)
        {
            float a = (MathF.PI / 2f) + ((MathF.PI / 2f) * i / capRings);
            var v = new Vector2(0.5f * MathF.Sin(a), -0.5f + cap + (cap * MathF.Cos(a)));
            if (i == 0 && cap >= 0.5f)
            {
                continue; // the two caps meet at the equator; no straight band between them
            }

            list.Add(v);
        }

        return list;
    }

    /// <summary>Sweeps a (radius, y) profile around Y.</summary>
    private static void BuildLathe(Builder b, int seg, IReadOnlyList<Vector2> profile)
    {
        // Each segment is a slice between two angles, counted from +Z towards +X. A cylinder
        // yields four triangles per slice, so 10 segments make 40 triangles or 120 vertices.
        for (int s = 0; s < seg; s++)
        {
            float a0 = (MathF.PI * 2f) * s / seg;
            float a1 = (MathF.PI * 2f) * (s + 1) / seg;
            var d0 = new Vector3(MathF.Sin(a0), 0f, MathF.Cos(a0));
            var d1 = new Vector3(MathF.Sin(a1), 0f, MathF.Cos(a1));
            for (int i = 0; i + 1 < profile.Count; i++)
            {
                var top = profile[i];
                var bottom = profile[i + 1];
                var t0 = (d0 * top.X) + new Vector3(0f, top.Y, 0f);
                var t1 = (d1 * top.X) + new Vector3(0f, top.Y, 0f);
                var b0 = (d0 * bottom.X) + new Vector3(0f, bottom.Y, 0f);
                var b1 = (d1 * bottom.X) + new Vector3(0f, bottom.Y, 0f);
                // A tolerance is needed because the sine of a float pi is a tiny non-zero number,
                // so the sphere's lower pole is not exactly 0.
                bool topPoint = top.X <= 1e-6f;
                bool bottomPoint = bottom.X <= 1e-6f;
                if (topPoint && bottomPoint)
                {
                    continue;
                }

                // At a pole the two upper or two lower corners coincide, so one triangle fills the
                // band.
                if (topPoint)
                {
                    b.Tri(t0, b0, b1);
                }
                else if (bottomPoint)
                {
                    b.Tri(t0, t1, b0);
                }
                else
                {
                    b.Quad(t0, t1, b1, b0, null);
                }
            }
        }
    }

    /// <summary>A prism along X whose cross-section is the triangle (z, y) given.</summary>
    private static void BuildPrism(Builder b, Vector2 p0, Vector2 p1, Vector2 p2)
    {
        // The origin can lie on a sloped face, so "outward" is measured from the section's centroid.
        var c = (p0 + p1 + p2) / 3f;
        // Must be set before the quads below, which pass no direction. c holds (z, y), hence the
        // swap; for the wedge both are -1/6, clear of the slope that runs through the origin.
        b.Origin = new Vector3(0f, c.Y, c.X);
        Vector3 L(Vector2 p) => new(-0.5f, p.Y, p.X);
        Vector3 R(Vector2 p) => new(0.5f, p.Y, p.X);
        b.Tri(L(p0), L(p1), L(p2), -Vector3.UnitX);
        b.Tri(R(p0), R(p1), R(p2), Vector3.UnitX);
        b.Quad(L(p0), L(p1), R(p1), R(p0), null);
        b.Quad(L(p1), L(p2), R(p2), R(p1), null);
        b.Quad(L(p2), L(p0), R(p0), R(p2), null);
    }

    private static void BuildPyramid(Builder b)
    {
        var apex = new Vector3(0f, 0.5f, 0f);
        var c = new[] { new Vector3(-0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, -0.5f), new Vector3(0.5f, -0.5f, 0.5f), new Vector3(-0.5f, -0.5f, 0.5f) };
        for (int i = 0; i < 4; i++)
        {
            // The modulo joins the last corner back to the first, closing the four sides.
            b.Tri(c[i], c[(i + 1) % 4], apex);
        }

        b.Quad(c[0], c[1], c[2], c[3], -Vector3.UnitY);
    }

    /// <summary>
    /// Collects triangles and winds each one outward. Every shape here is convex around its origin,
    /// so "outward" is the direction from the origin to the triangle unless a direction is given.
    /// </summary>
    private sealed class Builder
    {
        /// <summary>
        /// Three points in a row form a triangle; corners are repeated, not indexed.
        /// </summary>
        private readonly List<Vector3> _points = [];

        /// <summary>A point inside the shape that outward directions are measured from.</summary>
        public Vector3 Origin { get; set; }

        public void Tri(Vector3 a, Vector3 b, Vector3 c, Vector3? outward = null)
        {
            var n = Vector3.Cross(b - a, c - a);
            // The cross product is twice the triangle's area in length, so slivers and repeated
            // corners are dropped here.
            if (n.LengthSquared() < 1e-14f)
            {
                return;
            }

            var o = outward ?? (((a + b + c) / 3f) - Origin);
            // A normal pointing against the outward direction means the winding is reversed;
            // swapping two corners turns it round.
            if (Vector3.Dot(n, o) < 0f)
            {
                (b, c) = (c, b);
            }

            _points.Add(a);
            _points.Add(b);
            _points.Add(c);
        }

        public void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Vector3? outward)
        {
            // Both halves use one direction taken from the quad's centre, so they are judged
            // alike.
            var o = outward ?? (((a + b + c + d) / 4f) - Origin);
            Tri(a, b, c, o);
            Tri(a, c, d, o);
        }

        public Vector3[] ToArray() => [.. _points];
    }
}
