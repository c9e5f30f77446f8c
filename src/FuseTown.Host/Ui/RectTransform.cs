using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Ui;

/// <summary>
/// Where a widget sits inside its parent's rectangle: anchors (fractions of the parent), a pivot
/// (a fraction of its own size), a size added to the anchored span and an offset of the pivot.
/// Layout units are the canvas's (y grows upwards, origin bottom-left of the parent). The object's
/// Transform scale and rotation apply around the pivot, to the widget and its children, so tweens
/// that scale or punch an object show on screen. An object under a canvas without this component
/// fills its parent.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);

    public Vector2 anchorMax = new(0.5f, 0.5f);

    public Vector2 pivot = new(0.5f, 0.5f);

    public Vector2 sizeDelta = new(100f, 100f);

    public Vector2 anchoredPosition;

    private float _depth;

    /// <summary>A shrink about the pivot on top of the object's scale, set by <see cref="UiScale"/> for a <see cref="PanelFit"/> panel.</summary>
    public float FitScale { get; internal set; } = 1f;

    /// <summary>A move of the pivot in the parent's units, set with <see cref="FitScale"/>.</summary>
    public Vector2 FitOffset { get; internal set; }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - (sizeDelta * pivot);
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + (sizeDelta * (Vector2.One - pivot));
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>The rectangle in its own units, relative to the pivot (so the pivot is (0, 0)).</summary>
    public Rect rect => TryResolve(Transform, out _, out var r, out _) ? r : new Rect(-sizeDelta.X * pivot.X, -sizeDelta.Y * pivot.Y, sizeDelta.X, sizeDelta.Y);

    /// <summary>The canvas that lays this widget out, or null when it is not under one.</summary>
    public Canvas? Canvas => TryResolve(Transform, out _, out _, out var c) ? c : null;

    /// <summary>
    /// Bounds on screen in pixels (origin bottom-left, y up), after the canvas scale and any scale or
    /// rotation of the widget and its parents.
    /// </summary>
    public Rect PixelRect
    {
        get
        {
            if (!TryResolve(Transform, out var m, out var r, out var canvas))
            {
                return default;
            }

            float s = canvas!.ScaleFactor;
            var a = Vector2.Transform(r.Min, m) * s;
            var b = Vector2.Transform(new Vector2(r.XMax, r.YMin), m) * s;
            var c = Vector2.Transform(r.Max, m) * s;
            var d = Vector2.Transform(new Vector2(r.XMin, r.YMax), m) * s;
            var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
            var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>
    /// The pivot on screen in pixels (origin bottom-left, y up). Setting it moves the widget there;
    /// Z is kept as given (a depth for the caller) and does not affect drawing.
    /// </summary>
    public Vector3 ScreenPosition
    {
        get
        {
            if (!TryResolve(Transform, out var m, out _, out var canvas))
            {
                return new Vector3(anchoredPosition, _depth);
            }

            var p = Vector2.Transform(Vector2.Zero, m) * canvas!.ScaleFactor;
            return new Vector3(p, _depth);
        }

        set
        {
            _depth = value.Z;
            var parent = Transform.Parent;
            if (parent == null || !TryResolve(parent, out var pm, out var prect, out var canvas))
            {
                return;
            }

            float s = canvas!.ScaleFactor;
            if (!Matrix3x2.Invert(pm, out var inv))
            {
                return;
            }

            var inParent = Vector2.Transform(new Vector2(value.X, value.Y) / s, inv);
            anchoredPosition = inParent - AnchorReference(prect);
        }
    }

    /// <summary>Where the pivot sits in the parent's pivot frame with no offset applied.</summary>
    private Vector2 AnchorReference(Rect parentRect)
    {
        var lo = parentRect.Min + (parentRect.Size * anchorMin);
        var hi = parentRect.Min + (parentRect.Size * anchorMax);
        return lo + ((hi - lo) * pivot);
    }

    /// <summary>Lays this widget out in its parent's rectangle: the pivot's place in the parent's frame and its own rect.</summary>
    internal void Place(Rect parentRect, out Vector2 pivotInParent, out Rect local)
    {
        var lo = parentRect.Min + (parentRect.Size * anchorMin);
        var hi = parentRect.Min + (parentRect.Size * anchorMax);
        var size = hi - lo + sizeDelta;
        pivotInParent = lo + ((hi - lo) * pivot) + anchoredPosition;
        local = new Rect(-size.X * pivot.X, -size.Y * pivot.Y, size.X, size.Y);
    }

    /// <summary>
    /// Lays out one object in its parent: returns the matrix from its pivot frame into the parent's
    /// pivot frame and its own rect.
    /// </summary>
    internal static Matrix3x2 LocalMatrix(Transform t, Rect parentRect, out Rect local)
    {
        Vector2 pivotInParent;
        var rt = t.SceneObject.GetComponent<RectTransform>();
        var scale = t.LocalScale;
        if (rt != null)
        {
            rt.Place(parentRect, out pivotInParent, out local);
            pivotInParent += rt.FitOffset;
            scale *= rt.FitScale;
        }
        else
        {
            pivotInParent = parentRect.Center;
            local = new Rect(-parentRect.Width * 0.5f, -parentRect.Height * 0.5f, parentRect.Width, parentRect.Height);
        }

        var rot = t.LocalRotation;
        Matrix3x2 m;
        if (rot == Quaternion.Identity)
        {
            m = new Matrix3x2(scale.X, 0, 0, scale.Y, 0, 0);
        }
        else
        {
            // Tilts about X or Y show as foreshortening, as a flat card turned in 3D would.
            var r = Matrix4x4.CreateFromQuaternion(rot);
            m = Matrix3x2.CreateScale(scale.X, scale.Y) * new Matrix3x2(r.M11, r.M12, r.M21, r.M22, 0, 0);
        }

        m.M31 = pivotInParent.X;
        m.M32 = pivotInParent.Y;
        return m;
    }

    /// <summary>The root frame of a canvas: its pivot at the centre of the whole canvas.</summary>
    internal static Matrix3x2 RootMatrix(Canvas canvas, int screenWidth, int screenHeight, out Rect local)
    {
        var full = canvas.RectFor(screenWidth, screenHeight);
        local = new Rect(-full.Width * 0.5f, -full.Height * 0.5f, full.Width, full.Height);
        return Matrix3x2.CreateTranslation(full.Center);
    }

    /// <summary>Walks up to the root canvas and back down: pivot frame to canvas units, and the object's rect.</summary>
    internal static bool TryResolve(Transform t, out Matrix3x2 toCanvas, out Rect local, out Canvas? canvas)
    {
        if (t.Parent != null && TryResolve(t.Parent, out var parentToCanvas, out var parentRect, out canvas))
        {
            toCanvas = LocalMatrix(t, parentRect, out local) * parentToCanvas;
            return true;
        }

        var own = t.SceneObject.GetComponent<Canvas>();
        if (own != null)
        {
            canvas = own;
            var screen = own.Screen;
            toCanvas = RootMatrix(own, screen.Width, screen.Height, out local);
            return true;
        }

        toCanvas = Matrix3x2.Identity;
        local = default;
        canvas = null;
        return false;
    }
}
