/*
 * Builds the parts that settings rows are made of: boxes, texts, buttons and sliders. Each builder
 * starts from Placed, directly or through Box, which creates a new child object with its rectangle
 * set; Button and Slider then add behaviour to a Box, and KeyButton adds a string key to a Button.
 * The class holds no state, so whatever a caller wants to change later it must reach through the
 * returned object or component. Slider returns without a change handler or a current value, and
 * the caller sets both.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>Small builders for the settings and controls rows, in the look of the menus' own panels.</summary>
public static class UiKit
{
    public static SceneObject Box(Transform parent, string name, Vector2 position, Vector2 size, Color color, float corner = 0f)
    {
        var o = Placed(parent, name, position, size);
        var img = o.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        // Off by default so that decoration does not catch the pointer; Button and Slider turn it
        // back on for the box that has to react.
        img.raycastTarget = false;
        return o;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 position, Vector2 size, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = true)
    {
        var o = Placed(parent, name, position, size);
        var t = o.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.color = color;
        t.bold = bold;
        t.alignment = alignment;
        t.raycastTarget = false;
        return t;
    }

    /// <summary>A rounded button with a centred label; its clicks go to the given action.</summary>
    public static Button Button(Transform parent, string name, string text, Vector2 position, Vector2 size, Color color, Action onClick, float fontSize = 26)
    {
        // The corner follows the height up to a cap: a height of 50 gives 22.5, while 64 would
        // give 28.8 and is held at 28.
        var o = Box(parent, name, position, size, color, Math.Min(size.Y * 0.45f, 28f));
        var img = o.GetComponent<Image>()!;
        img.raycastTarget = true;
        img.shadow = true;
        img.outline = 3;
        img.outlineColor = Palette.NightNavy;
        var b = o.AddComponent<Button>();
        b.onClick.AddListener(onClick);
        var label = Label(o.Transform, "Label", text, Vector2.Zero, size - new Vector2(12, 4), fontSize, Palette.Cream, TextAnchor.MiddleCenter);
        label.outline = 2;
        label.outlineColor = Palette.NightNavy;
        return b;
    }

    /// <summary>A button whose label is a text of the string tables, kept in the language in force.</summary>
    public static Button KeyButton(Transform parent, string name, string key, Vector2 position, Vector2 size, Color color, Action onClick, float fontSize = 26)
    {
        var b = Button(parent, name, "", position, size, color, onClick, fontSize);
        // The lookup relies on Button having just added its label as a child; the text starts
        // empty because the key supplies it.
        b.GetComponentInChildren<Text>()!.key = key;
        return b;
    }

    /// <summary>A horizontal slider: a track, its fill and a round handle.</summary>
    public static Slider Slider(Transform parent, string name, Vector2 position, Vector2 size, float min, float max, float step, bool wholeNumbers)
    {
        var o = Box(parent, name, position, size, Color.Hex("#1D2B5340"), size.Y * 0.5f);
        o.GetComponent<Image>()!.raycastTarget = true;
        var fill = Box(o.Transform, "Fill", Vector2.Zero, Vector2.Zero, Palette.FuseOrange, size.Y * 0.5f);
        var frt = fill.GetComponent<RectTransform>()!;
        // Anchors at the parent's opposite corners with no extra size make the fill cover the
        // whole track, so the zero size given to Box does not hide it.
        frt.anchorMin = Vector2.Zero;
        frt.anchorMax = Vector2.One;
        frt.sizeDelta = Vector2.Zero;
        var fimg = fill.GetComponent<Image>()!;
        fimg.fillMethod = FillMethod.Horizontal;
        // The handle is larger than the track: a track 16 high gets a handle of 30.4 each way.
        var handle = Box(o.Transform, "Handle", Vector2.Zero, new Vector2(size.Y * 1.9f, size.Y * 1.9f), Palette.Cream);
        var himg = handle.GetComponent<Image>()!;
        himg.sprite = Sprite.Circle;
        himg.shadow = true;
        himg.outline = 3;
        himg.outlineColor = Palette.NightNavy;
        var s = o.AddComponent<Slider>();
        s.minValue = min;
        s.maxValue = max;
        s.step = step;
        s.wholeNumbers = wholeNumbers;
        s.fill = fimg;
        s.handle = handle.GetComponent<RectTransform>();
        return s;
    }

    // A child of the parent with its rectangle set; the builders above add what it shows.
    private static SceneObject Placed(Transform parent, string name, Vector2 position, Vector2 size)
    {
        var o = new SceneObject(name);
        // The parent is set without keeping the world placement, so the position below is relative
        // to the parent.
        o.Transform.SetParent(parent, keepWorld: false);
        var rt = o.AddComponent<RectTransform>();
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return o;
    }
}
