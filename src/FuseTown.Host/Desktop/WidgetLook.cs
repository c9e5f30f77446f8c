using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Everything a widget's picture is made from: where it stands on screen, its size, and the look and
/// text fields the painter reads (a button's tint and press already applied). Two equal looks draw
/// the same triangles, so a widget whose look is unchanged reuses them.
/// </summary>
internal readonly record struct WidgetLook(
    Matrix3x2 ToScreen,
    float Width,
    float Height,
    Color Color,
    Color OutlineColor,
    Color GradientColor,
    float Size,
    float Corner,
    float Bevel,
    float Outline,
    float Fill,
    int Kind,
    int Mode,
    int Flags,
    string? Text)
{
    private const int ImageKind = 1;
    private const int TextKind = 2;

    public static WidgetLook Of(Image img, in UiNode n, Sprite sprite, Color color, bool pressed) => new(
        n.ToScreen,
        n.Width,
        n.Height,
        color,
        img.outlineColor,
        img.gradientColor,
        0,
        img.cornerRadius,
        img.bevel,
        img.outline,
        img.fillAmount,
        ImageKind,
        ((int)sprite << 8) | ((int)img.fillMethod << 4) | (img.fillOrigin & 0xF),
        (pressed ? 1 : 0) | (img.shadow ? 2 : 0) | (img.fillClockwise ? 4 : 0),
        null);

    /// <param name="caret">-1 with no focused field, else whether the blinking caret shows.</param>
    public static WidgetLook Of(Text t, in UiNode n, int caret) => new(
        n.ToScreen,
        n.Width,
        n.Height,
        t.color,
        t.outlineColor,
        default,
        t.fontSize,
        t.lineSpacing,
        0,
        t.outline,
        0,
        TextKind,
        (int)t.alignment,
        (t.bold ? 1 : 0) | (t.wrap ? 2 : 0) | (t.shrinkToFit ? 4 : 0) | (t.shadow ? 8 : 0) | ((caret + 1) << 4),
        t.text);
}
