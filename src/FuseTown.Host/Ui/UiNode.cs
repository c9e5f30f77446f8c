using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Ui;

/// <summary>
/// One laid-out widget of a frame. Its drawing frame has the origin at the rectangle's top-left
/// corner, x to the right and y downwards, in layout units; ToScreen maps it to window pixels.
/// </summary>
public readonly struct UiNode
{
    public UiNode(SceneObject obj, Canvas canvas, Matrix3x2 toScreen, float width, float height, int depth, int parentIndex)
    {
        Object = obj;
        Canvas = canvas;
        ToScreen = toScreen;
        Width = width;
        Height = height;
        Depth = depth;
        ParentIndex = parentIndex;
        Graphic = obj.GetComponent<Graphic>();
        Button = obj.GetComponent<Button>();
        InputField = obj.GetComponent<InputField>();
        PointerHandler = obj.GetComponent<IPointerHandler>();
    }

    public SceneObject Object { get; }

    public Canvas Canvas { get; }

    public Matrix3x2 ToScreen { get; }

    public float Width { get; }

    public float Height { get; }

    /// <summary>Nesting below the root canvas (the canvas itself is 0).</summary>
    public int Depth { get; }

    /// <summary>The parent's index in the frame's node list, -1 for a root canvas.</summary>
    public int ParentIndex { get; }

    public Graphic? Graphic { get; }

    public Button? Button { get; }

    public InputField? InputField { get; }

    public IPointerHandler? PointerHandler { get; }

    /// <summary>Screen pixels per layout unit along the widget (for picking a font size).</summary>
    public float PixelScale => MathF.Sqrt(MathF.Abs((ToScreen.M11 * ToScreen.M22) - (ToScreen.M12 * ToScreen.M21)));

    /// <summary>Whether a window point (pixels, y down) falls inside the rectangle.</summary>
    public bool Contains(Vector2 windowPoint)
    {
        if (Width <= 0 || Height <= 0 || !Matrix3x2.Invert(ToScreen, out var inv))
        {
            return false;
        }

        var p = Vector2.Transform(windowPoint, inv);
        return p.X >= 0 && p.Y >= 0 && p.X <= Width && p.Y <= Height;
    }

    /// <summary>The rectangle's centre in window pixels (y down).</summary>
    public Vector2 ScreenCenter => Vector2.Transform(new Vector2(Width * 0.5f, Height * 0.5f), ToScreen);
}
