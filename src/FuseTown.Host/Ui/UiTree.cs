using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Ui;

/// <summary>
/// Lays out every drawing canvas of a host into a flat list in drawing order: canvases by sort
/// order, then each canvas's objects depth-first (a parent before its children, later siblings on
/// top). Hit tests walk the list backwards. The lists are reused, so a steady frame allocates nothing.
/// </summary>
public sealed class UiTree
{
    private readonly List<UiNode> _nodes = [];
    private readonly List<Canvas> _roots = [];

    public IReadOnlyList<UiNode> Nodes => _nodes;

    /// <summary>
    /// The first node drawn: the last backdrop that covers what is below it (<see cref="Image.coversBelow"/>),
    /// or 0. Nodes before it stay in the list (their keys and clicks are the screens' business).
    /// </summary>
    public int FirstDrawn { get; private set; }

    public int ScreenWidth { get; private set; }

    public int ScreenHeight { get; private set; }

    public void Build(GameHost host, int screenWidth, int screenHeight)
    {
        ArgumentNullException.ThrowIfNull(host);
        ScreenWidth = screenWidth;
        ScreenHeight = screenHeight;
        _nodes.Clear();
        _roots.Clear();
        UiScale.For(host).Update(host, screenWidth, screenHeight);
        var live = ScreenState.For(host).Canvases;
        for (int i = 0; i < live.Count; i++)
        {
            var c = live[i];
            if (c.Host == host && c.IsActiveAndEnabled && c.IsRoot)
            {
                _roots.Add(c);
            }
        }

        _roots.Sort(static (a, b) => a.sortOrder != b.sortOrder ? a.sortOrder.CompareTo(b.sortOrder) : a.Order.CompareTo(b.Order));

        // Canvas units (y up) to window pixels (y down).
        foreach (var canvas in _roots)
        {
            float s = canvas.ScaleFor(screenWidth, screenHeight);
            var toWindow = new Matrix3x2(s, 0, 0, -s, 0, screenHeight);
            var pivotToCanvas = RectTransform.RootMatrix(canvas, screenWidth, screenHeight, out var rect);
            Add(canvas.SceneObject, canvas, pivotToCanvas, rect, toWindow, 0, -1);
        }

        FirstDrawn = 0;
        for (int i = _nodes.Count - 1; i > 0; i--)
        {
            var n = _nodes[i];
            if (n.Graphic is Image { Enabled: true, coversBelow: true } img && img.color.A > 0f && n.Width > 0 && n.Height > 0)
            {
                FirstDrawn = i;
                break;
            }
        }
    }

    /// <summary>The top-most node under a window point that catches the pointer, or -1.</summary>
    public int HitTest(Vector2 windowPoint)
    {
        for (int i = _nodes.Count - 1; i >= 0; i--)
        {
            var n = _nodes[i];
            bool catches = (n.Graphic is { } g && g.raycastTarget && g.Enabled)
                || n.Button is { Enabled: true }
                || n.InputField is { Enabled: true }
                || n.PointerHandler != null;
            if (catches && n.Contains(windowPoint))
            {
                return i;
            }
        }

        return -1;
    }

    /// <summary>The node of an object in this frame, or -1 when it is not drawn.</summary>
    public int IndexOf(SceneObject obj)
    {
        for (int i = 0; i < _nodes.Count; i++)
        {
            if (ReferenceEquals(_nodes[i].Object, obj))
            {
                return i;
            }
        }

        return -1;
    }

    private void Add(SceneObject obj, Canvas canvas, Matrix3x2 pivotToCanvas, Rect rect, Matrix3x2 toWindow, int depth, int parent)
    {
        // A held button squashes about its centre, children and all.
        var button = obj.GetComponent<Button>();
        if (button != null && button.VisualScale != 1f)
        {
            pivotToCanvas = Matrix3x2.CreateScale(button.VisualScale, rect.Center) * pivotToCanvas;
        }

        // The drawing frame: origin at the rect's top-left, y down.
        var frame = new Matrix3x2(1, 0, 0, -1, rect.XMin, rect.YMax);
        var toScreen = frame * pivotToCanvas * toWindow;
        int index = _nodes.Count;
        _nodes.Add(new UiNode(obj, canvas, toScreen, rect.Width, rect.Height, depth, parent));

        var t = obj.Transform;
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            var co = child.SceneObject;
            if (!co.ActiveSelf || co.IsDestroyed)
            {
                continue;
            }

            var nested = co.GetComponent<Canvas>();
            if (nested != null && !nested.Enabled)
            {
                continue;
            }

            var local = RectTransform.LocalMatrix(child, rect, out var childRect);
            Add(co, canvas, local * pivotToCanvas, childRect, toWindow, depth + 1, index);
        }
    }
}
