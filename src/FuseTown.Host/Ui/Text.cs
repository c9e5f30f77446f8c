using FuseTown.Host.Objects;
namespace FuseTown.Host.Ui;

/// <summary>
/// A text label in the game's TTF fonts: Inter for plain text, the bold display face for titles and
/// buttons. A line too wide for its rectangle is shrunk to fit unless wrapping is on.
/// </summary>
public sealed class Text : Graphic
{
    public string? text;

    /// <summary>Height of a line in layout units.</summary>
    public float fontSize = 32f;

    public TextAnchor alignment = TextAnchor.MiddleCenter;

    /// <summary>The bold display face.</summary>
    public bool bold;

    /// <summary>Breaks lines at spaces to fit the width.</summary>
    public bool wrap;

    /// <summary>Scales the line height.</summary>
    public float lineSpacing = 1f;

    /// <summary>A soft dark copy below the letters.</summary>
    public bool shadow;

    /// <summary>Outline width in layout units; 0 is none.</summary>
    public float outline;

    public Color outlineColor = new(0.114f, 0.169f, 0.325f);

    /// <summary>Shrinks a line that is wider than the rectangle (ignored when wrapping).</summary>
    public bool shrinkToFit = true;
}
