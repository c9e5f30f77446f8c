using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Ui;

/// <summary>
/// A text label in the game's TTF fonts: Inter for plain text, the bold display face for titles and
/// buttons. A line too wide for its rectangle is shrunk to fit unless wrapping is on.
/// </summary>
public sealed class Text : Graphic
{
    public string? text;

    private string? _key;

    /// <summary>
    /// The text's key in the string tables: setting it sets <see cref="text"/> in the language in force,
    /// and a change of language sets it again. Scene files name the key; code that writes a text of its
    /// own clears it.
    /// </summary>
#pragma warning disable IDE1006 // scene fields are lower case
    public string? key
#pragma warning restore IDE1006
    {
        get => _key;
        set
        {
            _key = value;
            Relocalize();
        }
    }

    /// <summary>Reads the keyed text again in the language in force.</summary>
    public void Relocalize()
    {
        if (_key is { Length: > 0 } k)
        {
            text = Strings.Get(k);
        }
    }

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
