using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>One widget's triangles as last drawn, with the look they were drawn from.</summary>
internal sealed class CachedWidget
{
    public Graphic? Graphic;
    public WidgetLook Look;
    public readonly UiGeometry Geometry = new(64);
}
