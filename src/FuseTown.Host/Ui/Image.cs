using FuseTown.Host.Objects;
namespace FuseTown.Host.Ui;

/// <summary>
/// A coloured rectangle, rounded panel or icon. Below a fill amount of 1 it is cut by its fill method,
/// which makes fill bars. The look fields (shadow, bevel, outline, gradient) give panels and buttons
/// their chunky casual style.
/// </summary>
public sealed class Image : Graphic, IFillAmount
{
    public Sprite sprite;

    /// <summary>Shown instead of the sprite while set (a switch's on and off looks).</summary>
    public Sprite? overrideSprite;

    /// <summary>Corner radius in layout units; 0 is square.</summary>
    public float cornerRadius;

    /// <summary>A soft drop shadow below the shape.</summary>
    public bool shadow;

    /// <summary>Counted by the interface size like a button: it must fit the window and keep clear of the others.</summary>
    public bool keepClear;

    /// <summary>A darker base under the shape, so it reads as a thick chunky slab.</summary>
    public float bevel;

    public float outline;

    public Color outlineColor = new(0.114f, 0.169f, 0.325f);

    /// <summary>With some alpha: a vertical gradient from color at the top to this at the bottom.</summary>
    public Color gradientColor = Color.Clear;

    public FillMethod fillMethod = FillMethod.Horizontal;

    public int fillOrigin;

    public bool fillClockwise = true;

    public float fillAmount = 1f;

    /// <summary>
    /// A backdrop that covers everything drawn before it (lower canvases and earlier siblings): none of
    /// it is drawn while this is, and its own colour dims the 3D view behind. Meant for full-window backdrops.
    /// </summary>
    public bool coversBelow;

    /// <summary>The fill, kept to 0..1.</summary>
    public float FillAmount
    {
        get => fillAmount;
        set => fillAmount = float.IsNaN(value) ? 0f : Math.Clamp(value, 0f, 1f);
    }

    /// <summary>The sprite actually drawn: the override when set, else the button's disabled look, else the sprite.</summary>
    public Sprite ActiveSprite
    {
        get
        {
            if (overrideSprite is { } o)
            {
                return o;
            }

            var button = GetComponent<Button>();
            if (button != null && !button.interactable && button.disabledSprite is { } d)
            {
                return d;
            }

            return sprite;
        }
    }
}
