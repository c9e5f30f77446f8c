/*
 * Turns the laid-out nodes of a `UiTree` into triangles through `Painter`, reusing the triangles
 * of widgets that look the same as before. `Draw` walks the nodes in order, sets the transform and
 * hands each image or text to its method. That method works out the look and asks `FromCache`,
 * which either appends the kept triangles to the frame or points the painter's output at the
 * widget's slot. `EndRecording` then switches the output back and appends the new triangles, so
 * both ways keep the drawing order.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Draws a frame's laid-out widgets: images, panels, icons, fill bars, text labels and carets. Each
/// widget's triangles are kept with the look they came from and reused while it stays the same, so
/// a frame tessellates only what changed (the timer's text, a button fading, a panel sliding in).
/// </summary>
internal sealed class UiPainter
{
    private static readonly Color ShadowColor = new(0.05f, 0.07f, 0.2f, 0.32f);
    /// <summary>
    /// Slots go by node index. An index may hold another widget once the tree changes, so each slot
    /// also remembers its graphic.
    /// </summary>
    private readonly List<CachedWidget> _cache = [];
    /// <summary>
    /// Set from a cache miss until `EndRecording`; null when the widget was reused, skipped or
    /// drawn in reference mode.
    /// </summary>
    private CachedWidget? _recording;
    private readonly Painter _p;
    private readonly IconPainter _icons;
    private readonly TextPainter _text;

    /// <summary>
    /// The text painter must be built on this same painter: recording redirects only this painter's
    /// output, and text sent to another would miss the slot.
    /// </summary>
    public UiPainter(Painter painter, TextPainter text)
    {
        _p = painter;
        _text = text;
        _icons = new IconPainter(painter);
    }

    /// <summary>Widgets whose triangles the last frame made afresh (the rest were kept).</summary>
    public int Tessellated { get; private set; }

    public void Draw(UiTree tree, double realTime)
    {
        Tessellated = 0;
        var nodes = tree.Nodes;
        for (int i = tree.FirstDrawn; i < nodes.Count; i++)
        {
            var n = nodes[i];
            // NaN sizes fail these tests too, so a bad value set from code draws nothing.
            if (n.Graphic is not { Enabled: true } g || !(n.Width > 0) || !(n.Height > 0) || !(n.PixelScale >= 1e-4f) || !float.IsFinite(n.Width + n.Height))
            {
                continue;
            }

            // Everything below draws in the node's local units, from 0,0 to its width and height;
            // this transform takes them to the window.
            _p.Transform = n.ToScreen;
            _p.Alpha = 1f;
            switch (g)
            {
                case Image image:
                    DrawImage(image, n, nodes, i);
                    break;
                case Text text:
                    DrawText(text, n, nodes, i, realTime);
                    break;
            }

            EndRecording(g);
        }
    }

    /// <summary>Draws the widget's kept triangles if its look is unchanged, else starts keeping new ones.</summary>
    private bool FromCache(int index, Graphic g, in WidgetLook look)
    {
        // Reference drawing keeps nothing: with no slot recording, triangles go straight to the
        // painter's current output.
        if (_p.Reference)
        {
            return false;
        }

        while (_cache.Count <= index)
        {
            _cache.Add(new CachedWidget());
        }

        var slot = _cache[index];
        // Both must match: an equal look on another graphic can still hide a different text or
        // sprite setting, and the same graphic may have changed its look.
        if (ReferenceEquals(slot.Graphic, g) && slot.Look == look)
        {
            _p.Frame.Append(slot.Geometry);
            return true;
        }

        // Invalid until it is whole: a widget whose drawing throws is drawn afresh next frame.
        slot.Graphic = null;
        slot.Look = look;
        slot.Geometry.Clear();
        Tessellated++;
        _p.Output = slot.Geometry;
        _recording = slot;
        return false;
    }

    private void EndRecording(Graphic g)
    {
        // Also reached after widgets that returned early or came from the cache; these have
        // nothing to finish.
        if (_recording is not { } slot)
        {
            return;
        }

        _recording = null;
        _p.Output = _p.Frame;
        // Only now does the slot count as valid, because its triangles are complete.
        slot.Graphic = g;
        _p.Frame.Append(slot.Geometry);
    }

    private void DrawImage(Image img, UiNode n, IReadOnlyList<UiNode> nodes, int index)
    {
        var button = ButtonFor(img, n, nodes);
        var color = img.color;
        bool pressed = false;
        if (button != null)
        {
            color = Painter.Mul(color, button.CurrentTint);
            // Dragging the pointer off a held button raises it again.
            pressed = button.interactable && button.IsHeld && button.IsHovered;
        }

        if (color.A <= 0.001f)
        {
            return;
        }

        float w = n.Width;
        float h = n.Height;
        float fill = Math.Clamp(img.fillAmount, 0f, 1f);
        if (fill <= 0f)
        {
            return;
        }

        var sprite = img.ActiveSprite;
        // The tint and pressed state come from the button, not the image, so they are passed into
        // the look; otherwise a press would replay the old triangles.
        if (FromCache(index, img, WidgetLook.Of(img, n, sprite, color, pressed)))
        {
            return;
        }

        switch (sprite)
        {
            case Sprite.None:
                DrawPanel(img, color, w, h, fill, pressed);
                break;
            case Sprite.Circle:
                // With height 100 and bevel 8, the resting body spans 0 to 92 and the base 8 to
                // 100, leaving a lip of 8. Pressed, the body moves to 6 to 98 and the lip shrinks
                // to 2.
                float lift = img.bevel > 0 ? (pressed ? img.bevel * 0.25f : -img.bevel * 0.5f) : 0f;
                var body = new Vector2(w * 0.5f, (h * 0.5f) + lift);
                float bodyRy = (h - img.bevel) * 0.5f;

                // What the opaque face hides of the shadow and the bevel under it is left out.
                var core = !_p.Reference && fill >= 1f && _p.Opaque(color) ? _p.EllipseCore(body, w * 0.5f, bodyRy) : null;
                if (img.shadow)
                {
                    _p.Ellipse(new Vector2(w * 0.5f, (h * 0.5f) + (h * 0.06f)), (w * 0.5f) + 2, (h * 0.5f) + 2, ShadowColor, hidden: core);
                }

                // A partly filled circle is a flat pie about the box centre, without bevel or
                // outline.
                if (fill < 1f)
                {
                    _p.Pie(new Vector2(w * 0.5f, h * 0.5f), w * 0.5f, h * 0.5f, fill, img.fillClockwise, color);
                }
                else
                {
                    if (img.bevel > 0)
                    {
                        _p.Ellipse(new Vector2(w * 0.5f, (h * 0.5f) + img.bevel * 0.5f), w * 0.5f, (h - img.bevel) * 0.5f, Painter.Shade(color, 0.72f), hidden: core);
                    }

                    _p.Ellipse(body, w * 0.5f, bodyRy, color);
                    if (img.outline > 0)
                    {
                        _p.EllipseRing(body, (w * 0.5f) - img.outline, bodyRy - img.outline, w * 0.5f, bodyRy, img.outlineColor);
                    }
                }

                break;
            case Sprite.Ring:
                float t = img.outline > 0 ? img.outline : MathF.Min(w, h) * 0.12f;
                _p.EllipseRing(new Vector2(w * 0.5f, h * 0.5f), (w * 0.5f) - t, (h * 0.5f) - t, w * 0.5f, h * 0.5f, color);
                break;
            default:
                if (img.shadow)
                {
                    var keep = _p.Transform;
                    // The shift is multiplied in before the node's transform, so it is in local
                    // units and scales and turns with the widget.
                    _p.Transform = Matrix3x2.CreateTranslation(0, MathF.Min(w, h) * 0.05f) * keep;
                    _icons.Draw(sprite, 0, 0, w, h, ShadowColor with { A = ShadowColor.A * color.A });
                    _p.Transform = keep;
                }

                _icons.Draw(sprite, 0, 0, w, h, color);
                break;
        }
    }

    private void DrawPanel(Image img, Color color, float w, float h, float fill, bool pressed)
    {
        float r = img.cornerRadius;
        // The cap leaves the face at least 60% of the height: at height 20, a bevel of 12 becomes
        // 8 and the face 12.
        float bevel = MathF.Min(img.bevel, h * 0.4f);
        float x0 = 0, x1 = w, y0 = 0, y1 = h;
        bool cut = fill < 1f;
        if (cut)
        {
            // Narrows the visible window x0..x1, y0..y1 inside the full shape. As y runs down,
            // vertical origin 0 fills from the bottom: height 40 at fill 0.25 shows 30 to 40.
            switch (img.fillMethod)
            {
                case FillMethod.Horizontal when img.fillOrigin == 0:
                    x1 = w * fill;
                    break;
                case FillMethod.Horizontal:
                    x0 = w * (1 - fill);
                    break;
                case FillMethod.Vertical when img.fillOrigin == 0:
                    y0 = h * (1 - fill);
                    break;
                case FillMethod.Vertical:
                    y1 = h * fill;
                    break;
                default:
                    _p.Pie(new Vector2(w * 0.5f, h * 0.5f), w * 0.5f, h * 0.5f, fill, img.fillClockwise, color);
                    return;
            }
        }

        var top = color;
        // A gradient colour with zero alpha means no gradient; otherwise it fades along with the
        // main colour.
        var bottom = img.gradientColor.A > 0 ? img.gradientColor with { A = img.gradientColor.A * color.A } : color;
        float faceY = 0;
        float faceH = h;
        if (bevel > 0)
        {
            // A pressed face slides down without changing height: with bevel 10 it drops 6,
            // leaving 4 of the base showing below.
            faceY = pressed ? bevel * 0.6f : 0f;
            faceH = h - bevel;
        }

        // An opaque face hides what lies under its middle: the shadow and the bevel's base leave that
        // out (the old drawing, the reference, fills it).
        bool solid = !_p.Reference && !cut && _p.Opaque(top) && _p.Opaque(bottom);
        var face = solid ? _p.Core(0, faceY, w, faceH, r) : null;
        if (img.shadow && !cut)
        {
            float blur = MathF.Max(8f, MathF.Min(w, h) * 0.08f);
            // The base and the face together cover the whole shape.
            var under = solid ? _p.Core(0, 0, w, h, r) : null;
            _p.SoftShadow(blur * 0.15f, blur * 0.55f, w - (blur * 0.3f), h - (blur * 0.1f), r, blur, ShadowColor with { A = ShadowColor.A * color.A }, under);
        }

        if (bevel > 0)
        {
            var baseColor = Painter.Shade(bottom, 0.7f);
            if (cut)
            {
                _p.RoundedRectCut(0, 0, w, h, r, baseColor, baseColor, x0, x1, y0, y1);
            }
            else
            {
                _p.RoundedRect(0, 0, w, h, r, baseColor, baseColor, face);
            }
        }

        Cut(0, faceY, w, faceH, r, top, bottom);

        if (bevel > 0 && !cut)
        {
            // A soft gloss across the upper face.
            _p.RoundedRect(6, faceY + 5, w - 12, faceH * 0.45f, MathF.Max(r - 5, 0), new Color(1, 1, 1, 0.16f * color.A), new Color(1, 1, 1, 0.0f));
        }

        if (img.outline > 0 && !cut)
        {
            // With a bevel the border runs from the top of the face to the bottom of the box,
            // taking in the visible base.
            _p.RoundedBorder(0, faceY, w, bevel > 0 ? h - faceY : faceH, r, img.outline, img.outlineColor with { A = img.outlineColor.A * color.A });
        }

        // The cut limits are measured in the box, not the shape passed in, so base and face end on
        // the same line.
        void Cut(float x, float y, float cw, float ch, float cr, Color a, Color b)
        {
            if (cut)
            {
                _p.RoundedRectCut(x, y, cw, ch, cr, a, b, x0, x1, y0, y1);
            }
            else
            {
                _p.RoundedRect(x, y, cw, ch, cr, a, b);
            }
        }
    }

    private void DrawText(Text t, UiNode n, IReadOnlyList<UiNode> nodes, int index, double realTime)
    {
        var field = FieldFor(t, n, nodes);
        string? s = t.text;
        // An empty focused field goes on, since its caret must still be drawn.
        if (string.IsNullOrEmpty(s) && field is not { IsFocused: true })
        {
            return;
        }

        bool on = false;
        if (field is { IsFocused: true })
        {
            double since = realTime - field.LastEditTime;
            // Each edit restarts the blink with the caret showing. At 0.6 s the quotient truncates
            // to 1, so it is off; at 1.1 s it is 2, so it is on again.
            on = since < 0.5 || ((int)(since / 0.53) % 2) == 0;
        }

        // Caret state in the look: -1 without focus, 0 hidden, 1 shown. A blinking field is thus
        // redrawn only when the caret flips, not on each frame.
        if (FromCache(index, t, WidgetLook.Of(t, n, field is { IsFocused: true } ? (on ? 1 : 0) : -1)))
        {
            return;
        }

        var end = _text.Draw(s ?? string.Empty, 0, 0, n.Width, n.Height, t.fontSize, t.bold, t.alignment, t.wrap, t.shrinkToFit, t.lineSpacing, t.color, t.outline, t.outlineColor, t.shadow);
        if (on)
        {
            // At least 2.5 window pixels wide, converted to local units: font size 40 gives 2.8 at
            // scale 1, but 5 at scale 0.5.
            float caretW = MathF.Max(2.5f / MathF.Max(n.PixelScale, 0.01f), t.fontSize * 0.07f);
            _p.Rect(end.X + (t.fontSize * 0.04f), end.Y + (t.fontSize * 0.1f), caretW, t.fontSize * 0.85f, t.color with { A = 1f });
        }
    }

    private static Button? ButtonFor(Image img, UiNode n, IReadOnlyList<UiNode> nodes)
    {
        // An image is tinted by the button on its own node, or by one on the direct parent that
        // names it as target; other images under a button keep their colour.
        if (n.Button is { } own && ReferenceEquals(own.image, img))
        {
            return own;
        }

        if (n.ParentIndex >= 0 && nodes[n.ParentIndex].Button is { } up && ReferenceEquals(up.targetGraphic, img))
        {
            return up;
        }

        return null;
    }

    private static InputField? FieldFor(Text t, UiNode n, IReadOnlyList<UiNode> nodes)
    {
        // Looks up to three ancestors, then the node itself. The reference check keeps other texts
        // inside a field from getting its caret.
        for (int i = n.ParentIndex, depth = 0; i >= 0 && depth < 3; i = nodes[i].ParentIndex, depth++)
        {
            if (nodes[i].InputField is { } f && ReferenceEquals(f.textComponent, t))
            {
                return f;
            }
        }

        return n.InputField is { } self && ReferenceEquals(self.textComponent, t) ? self : null;
    }
}
