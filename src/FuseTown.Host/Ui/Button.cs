using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
namespace FuseTown.Host.Ui;

/// <summary>
/// A clickable control; its click bindings come from the scene file. The mouse clicks it through the
/// UI event system (press and release over it), a shortcut key presses it while it is on screen, and
/// code or tests press it with Press(). Hover and press tint its target graphic and squash it a little.
/// </summary>
public class Button : Component
{
    public bool interactable = true;

    public ClickEvent onClick = new();

    /// <summary>The image that shows the button's state; its own image when not set.</summary>
    public Image? targetGraphic;

    // Tints multiply the graphic's own colour, so code that recolours the image keeps working.
    public Color normalColor = Color.White;

    public Color highlightedColor = new(1.08f, 1.08f, 1.08f);

    public Color pressedColor = new(0.82f, 0.82f, 0.82f);

    public Color disabledColor = new(0.62f, 0.62f, 0.66f, 0.75f);

    /// <summary>The image override while not interactable (a locked level's look); null keeps the sprite.</summary>
    public Sprite? disabledSprite;

    /// <summary>Scale of the button while held down.</summary>
    public float pressedScale = 0.9f;

    /// <summary>A key that presses the button while it is on screen and interactable.</summary>
    public Key shortcut;

    private float _visualScale = 1f;

    /// <summary>The image drawn for this button.</summary>
    public Image? image => targetGraphic ?? GetComponent<Image>();

    /// <summary>The pointer is over the button (set by the UI event system).</summary>
    public bool IsHovered { get; internal set; }

    /// <summary>The pointer went down on the button and has not been released.</summary>
    public bool IsHeld { get; internal set; }

    /// <summary>The squash of the press feedback, applied when drawing (the transform is left to tweens).</summary>
    public float VisualScale => _visualScale;

    /// <summary>The tint for the current state.</summary>
    public Color CurrentTint => !interactable ? disabledColor : IsHeld && IsHovered ? pressedColor : IsHovered ? highlightedColor : normalColor;

    /// <summary>Clicks the button the way a player would: only when it can be clicked.</summary>
    public bool Press()
    {
        if (!interactable || !IsActiveAndEnabled)
        {
            return false;
        }

        onClick.Invoke();
        return true;
    }

    /// <summary>Eases the squash towards its target on real time, so it works while the game is paused.</summary>
    internal void AnimateFeedback(float unscaledDelta)
    {
        float target = interactable && IsHeld && IsHovered ? pressedScale : interactable && IsHovered ? 1.04f : 1f;
        float k = 1f - MathF.Exp(-unscaledDelta * 25f);
        _visualScale += (target - _visualScale) * k;
        if (MathF.Abs(_visualScale - target) < 0.001f)
        {
            _visualScale = target;
        }
    }
}
