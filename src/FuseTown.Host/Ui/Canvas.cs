using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Ui;

/// <summary>
/// A screen-space drawing surface. Switching the component off stops drawing it (and clicks on it)
/// while its object stays active. Layout units come from a 1280x720 reference scaled to the window,
/// matching width and height halfway, so the canvas keeps the window's shape and anchors hug its edges.
/// A canvas below another canvas is drawn as part of it; switching it off hides its subtree. A root
/// canvas is drawn at the interface size in force (<see cref="UiScale"/>) on top of that.
/// </summary>
public sealed class Canvas : Component
{
    /// <summary>Higher draws on top and gets clicks first.</summary>
    public int sortOrder;

    public float referenceWidth = 1280f;

    public float referenceHeight = 720f;

    /// <summary>0 scales by width only, 1 by height only.</summary>
    public float matchWidthOrHeight = 0.5f;

    /// <summary>
    /// Whether this canvas's layout can bring the interface size down when the window cannot hold it;
    /// off for a layer whose widgets follow things in the 3D view wherever they go.
    /// </summary>
    public bool limitsInterfaceSize = true;

    /// <summary>Screen pixels per layout unit for the window size of this canvas's host.</summary>
    public float ScaleFactor
    {
        get
        {
            var screen = Screen;
            return ScaleFor(screen.Width, screen.Height);
        }
    }

    /// <summary>The window this canvas draws in: its host's.</summary>
    internal ScreenState Screen => ScreenState.For(Host ?? GameHost.Running(nameof(Canvas)));

    /// <summary>True when no canvas sits above this one.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
            {
                if (t.SceneObject.GetComponent<Canvas>() != null)
                {
                    return false;
                }
            }

            return true;
        }
    }

    /// <summary>The interface size this canvas is drawn at, 1 for the standard size; <see cref="UiScale"/> sets it.</summary>
    public float InterfaceScale { get; internal set; } = 1f;

    /// <summary>Screen pixels per layout unit at the interface size in force.</summary>
    public float ScaleFor(int screenWidth, int screenHeight) => ReferenceScaleFor(screenWidth, screenHeight) * InterfaceScale;

    /// <summary>Screen pixels per layout unit at the standard interface size.</summary>
    public float ReferenceScaleFor(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0 || referenceWidth <= 0 || referenceHeight <= 0)
        {
            return 1f;
        }

        float lw = MathF.Log(screenWidth / referenceWidth);
        float lh = MathF.Log(screenHeight / referenceHeight);
        float m = Math.Clamp(matchWidthOrHeight, 0f, 1f);

        // A window wider than the reference (21:9) would get a layout taller than itself, and the pieces
        // anchored top and bottom would meet in the middle: never more than the height holds.
        return MathF.Min(MathF.Exp(lw + ((lh - lw) * m)), screenHeight / referenceHeight);
    }

    /// <summary>The canvas's own rectangle in layout units (origin bottom-left).</summary>
    public Rect RectFor(int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        return new Rect(0, 0, screenWidth / s, screenHeight / s);
    }

    public override void OnEnabled() => Screen.Add(this);

    public override void OnDisabled() => Screen.Remove(this);

    public override void OnDestroyed() => Screen.Remove(this);
}
