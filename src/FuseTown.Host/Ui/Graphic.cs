using FuseTown.Host.Objects;
namespace FuseTown.Host.Ui;

/// <summary>Something a canvas draws in its widget's rectangle: an image or a text label.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;

    /// <summary>Whether it catches the pointer: clicks on it go to the button or field it belongs to, and not to what lies below.</summary>
    public bool raycastTarget = true;

    public RectTransform? RectTransform => GetComponent<RectTransform>();
}
