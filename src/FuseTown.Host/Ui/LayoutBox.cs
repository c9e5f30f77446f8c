using System.Numerics;

namespace FuseTown.Host.Ui;

/// <summary>
/// A widget's rectangle at rest (no tween scale, no fit) in canvas units, as it follows the canvas's
/// size: every edge is K times the canvas side plus C, since anchors are fractions of the parent.
/// </summary>
internal readonly record struct LayoutBox(LayoutBox.Edge XMin, LayoutBox.Edge XMax, LayoutBox.Edge YMin, LayoutBox.Edge YMax)
{
    /// <summary>The canvas itself: from 0 to its whole side.</summary>
    public static LayoutBox Root => new(new Edge(0, 0), new Edge(1, 0), new Edge(0, 0), new Edge(1, 0));

    /// <summary>A child's box inside its parent's, as <see cref="RectTransform"/> places it.</summary>
    public static LayoutBox Place(RectTransform rt, LayoutBox parent)
    {
        var (xMin, xMax) = Axis(parent.XMin, parent.XMax, rt.anchorMin.X, rt.anchorMax.X, rt.pivot.X, rt.sizeDelta.X, rt.anchoredPosition.X);
        var (yMin, yMax) = Axis(parent.YMin, parent.YMax, rt.anchorMin.Y, rt.anchorMax.Y, rt.pivot.Y, rt.sizeDelta.Y, rt.anchoredPosition.Y);
        return new LayoutBox(xMin, xMax, yMin, yMax);
    }

    /// <summary>
    /// This box grown to hold another, edge by edge where both follow the canvas alike (as boxes inside
    /// one fixed-size widget do); an edge that follows it differently is left as it is.
    /// </summary>
    public LayoutBox Union(LayoutBox o) => new(Lower(XMin, o.XMin), Upper(XMax, o.XMax), Lower(YMin, o.YMin), Upper(YMax, o.YMax));

    /// <summary>The rectangle for a canvas of this size.</summary>
    public Rect At(Vector2 size) => Rect.FromMinMax(new Vector2(XMin.At(size.X), YMin.At(size.Y)), new Vector2(XMax.At(size.X), YMax.At(size.Y)));

    private static Edge Lower(Edge a, Edge b) => MathF.Abs(a.K - b.K) < 1e-6f && b.C < a.C ? b : a;

    private static Edge Upper(Edge a, Edge b) => MathF.Abs(a.K - b.K) < 1e-6f && b.C > a.C ? b : a;

    private static (Edge Min, Edge Max) Axis(Edge pMin, Edge pMax, float aMin, float aMax, float pivot, float sizeDelta, float offset)
    {
        var lo = pMin + ((pMax - pMin) * aMin);
        var hi = pMin + ((pMax - pMin) * aMax);
        var size = hi - lo + new Edge(0, sizeDelta);
        var at = lo + ((hi - lo) * pivot) + new Edge(0, offset);
        var min = at - (size * pivot);
        return (min, min + size);
    }

    /// <summary>K times the canvas side plus C.</summary>
    public readonly record struct Edge(float K, float C)
    {
        public float At(float side) => (K * side) + C;

        public static Edge operator +(Edge a, Edge b) => new(a.K + b.K, a.C + b.C);

        public static Edge operator -(Edge a, Edge b) => new(a.K - b.K, a.C - b.C);

        public static Edge operator *(Edge a, float f) => new(a.K * f, a.C * f);
    }
}
