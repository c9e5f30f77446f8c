/*
 * Builds the scene's interface layer as two separate nodes: the HUD, an instance of the GameplayUI
 * prefab adjusted through overrides, and a hand-built tree of touch controls. Interface wires the
 * HUD to scene objects, calls TouchControls, then gives the car's entry zone references into both.
 * The scene objects come from the shared SceneParts, so the car with its EntryZone and ExitPoint,
 * the player, the handler and the rest must be filled in before Interface runs. In return it
 * stores the HUD, the controls and the cracker button there. The small helpers at the end add
 * layout and images to nodes they are handed.
 */
using System.Numerics;
using static FuseTown.TownBuilder.Kit;
using static FuseTown.TownBuilder.Palette;

namespace FuseTown.TownBuilder;

public static partial class Town
{
    /// <summary>The HUD and panels (the shared GameplayUI prefab, wired to this scene) and the touch controls.</summary>
    private static List<Node> Interface(SceneParts s)
    {
        var ui = new Node("GameplayUI") { Prefab = "GameplayUI" };
        s.Ui = ui;
        // Path from the prefab's root to the button panel. The trailing slash lets a button name
        // be appended directly; the PathRefs below also need ui.Path in front.
        const string panel = "MainCanvas/Hud/MainPanel/";
        var entry = s.Car.Find("EntryZone");
        ui.Overrides.Add(new Override(string.Empty, "UIManager", "PlayerCar", new Ref(s.Car)));
        ui.Overrides.Add(new Override(string.Empty, "UIManager", "policeCar", new Ref(s.PoliceCar)));
        ui.Overrides.Add(new Override("WayPointPanel/Guide", "ObjectiveGuide", "ring", new Ref(s.TargetRing)));
        // Both car buttons call the SwitchCntrols component that is put on the entry zone further
        // down. Component and method names are plain strings, so a rename has to be repeated here
        // by hand.
        ui.Overrides.Add(new Override(panel + "EnterCarBtn", "Button", "onClick", new[] { new Click(entry, "SwitchCntrols", "SwitchCamera") }));
        ui.Overrides.Add(new Override(panel + "ExitCarBtn", "Button", "onClick", new[] { new Click(entry, "SwitchCntrols", "OnExitBtn") }));
        ui.Overrides.Add(new Override(panel + "ActionBtn", "Button", "onClick", new[] { new Click(s.Player, "Interact", "interact") }));
        ui.Overrides.Add(new Override(panel + "DropAction", "Button", "onClick", new[] { new Click(s.Handler, "GamePlayHandler", "duckDrop") }));

        // Must come before the entry zone is wired, which looks up RccUI and FPSUI inside this
        // tree.
        var controls = TouchControls(s);
        // The enter and exit buttons live inside the prefab and have no Node here, so they are
        // referenced by path; everything else is a direct Ref.
        entry.Comp("SwitchCntrols")
            .Set("EnterCarBtn", new PathRef(ui.Path + "/" + panel + "EnterCarBtn"))
            .Set("ExitCarBtn", new PathRef(ui.Path + "/" + panel + "ExitCarBtn"))
            .Set("FpsControl", new Ref(s.Player))
            .Set("RccControl", new Ref(s.Car))
            .Set("RccCam", new Ref(s.RccCam))
            .Set("ExitPosition", new Ref(s.Car.Find("ExitPoint")))
            .Set("RccUI", new Ref(controls.Find("RccUI")))
            .Set("FPSUI", new Ref(controls.Find("FPSUI")));
        return [ui, controls];
    }

    /// <summary>
    /// The on-screen controls below the HUD: a stick, a look area and a jump button on foot; a stick and
    /// a brake in the car; and the "Place cracker" button of the candle levels.
    /// </summary>
    private static Node TouchControls(SceneParts s)
    {
        var c = new Node("Controls");
        c.Comp("Canvas").Set("sortOrder", 10).Set("Enabled", false);
        s.Controls = c;

        var fps = c.Child("FPSUI");
        var look = fps.Child("LookArea");
        // Covers the full height from 32% of the width to the right edge. The stick ends 260 units
        // from the left, so the two overlap only on a canvas narrower than about 812 units.
        Rect(look, V2(0.32f, 0f), V2(1f, 1f), V2(0.5f, 0.5f), V2(0f, 0f), V2(0f, 0f));
        look.Comp("TouchLookArea");
        Stick(fps, "Stick");
        var jump = fps.Child("JumpBtn");
        // Up the right-hand column, above the action buttons: the middle of the view, where a target
        // stands as the player walks up to it, stays clear.
        Rect(jump, V2(1f, 0f), V2(1f, 0f), V2(1f, 0f), V2(104f, 104f), V2(-46f, 336f));
        jump.Comp("Image").Set("sprite", new Word("Circle")).Set("color", new Rgb("#1D2B53C0")).Set("shadow", true).Set("outline", 3f).Set("outlineColor", new Rgb(Cream));
        jump.Comp("TouchHoldButton");
        Label(jump, "hud.jump", 26f);

        // A round action button like the HUD's own (the light-up button's place, unused in the candle
        // levels), with the same key badge, clear of the gameplay banner at the bottom centre.
        var place = fps.Child("PlaceCrackerBtn").Off();
        // Spans 188 to 312 units above the bottom edge, which leaves 24 below the jump button at
        // 336. Changing either size or offset eats into that gap.
        Rect(place, V2(1f, 0f), V2(1f, 0f), V2(1f, 0f), V2(124f, 124f), V2(-36f, 188f));
        place.Comp("Image").Set("color", new Rgb(Red)).Set("sprite", new Word("Circle")).Set("shadow", true).Set("bevel", 8f).Set("outline", 4f).Set("outlineColor", new Rgb(Cream));
        // The shortcut letter must match the one given to KeyBadge below, or the badge shows the
        // wrong key.
        place.Comp("Button").Set("shortcut", new Word("P")).Set("onClick", new[] { new Click(s.Handler, "GamePlayHandler", "PlaceFCwithObject") });
        var icon = place.Child("Icon");
        // Centred 14 up, the icon reaches down to -16; the label, centred at -34 and 30 high,
        // starts at -19, so they stay 3 units apart.
        Rect(icon, V2(0.5f, 0.5f), V2(0.5f, 0.5f), V2(0.5f, 0.5f), V2(60f, 60f), V2(0f, 14f));
        icon.Comp("Image").Set("sprite", new Word("Fire")).Set("color", new Rgb(Yellow)).Set("raycastTarget", false);
        var text = place.Child("Label");
        Rect(text, V2(0.5f, 0.5f), V2(0.5f, 0.5f), V2(0.5f, 0.5f), V2(110f, 30f), V2(0f, -34f));
        text.Comp("Text").Set("key", "hud.place").Set("fontSize", 24f).Set("bold", true).Set("color", new Rgb(Cream)).Set("outline", 2f).Set("outlineColor", new Rgb(Navy)).Set("raycastTarget", false);
        place.Comp("ActionShortcut").Set("action", new Word("Place")).Set("letter", new Ref(KeyBadge(place, "P")));
        s.PlaceCrackerBtn = place;

        var rcc = c.Child("RccUI");
        rcc.Comp("Canvas").Set("Enabled", false);
        Stick(rcc, "DriveStick");
        var brake = rcc.Child("BrakeBtn");
        // Same corner, size and offset as the jump button, so the two would cover each other if
        // both layouts were shown together.
        Rect(brake, V2(1f, 0f), V2(1f, 0f), V2(1f, 0f), V2(104f, 104f), V2(-46f, 336f));
        brake.Comp("Image").Set("sprite", new Word("Circle")).Set("color", new Rgb("#E63946D0")).Set("shadow", true).Set("outline", 3f).Set("outlineColor", new Rgb(Cream));
        brake.Comp("TouchHoldButton");
        Label(brake, "hud.brake", 24f);
        var hint = rcc.Child("Hint");
        // Above the gameplay banner (bottom centre, 50 px high).
        Rect(hint, V2(0.5f, 0f), V2(0.5f, 0f), V2(0.5f, 0f), V2(560f, 42f), V2(0f, 64f));
        hint.Comp("Image").Set("color", new Rgb("#1D2B53A0")).Set("cornerRadius", 18f).Set("raycastTarget", false);
        var hintText = hint.Child("Text");
        // Stretched over the hint with 24 taken off the width: 560 becomes 536, a margin of 12 on
        // each side.
        Rect(hintText, V2(0f, 0f), V2(1f, 1f), V2(0.5f, 0.5f), V2(-24f, 0f), V2(0f, 0f));
        hintText.Comp("Text").Set("text", string.Empty).Set("fontSize", 22f).Set("color", new Rgb(Cream)).Set("raycastTarget", false);
        hintText.Comp("BindingLabel").Set("key", "hud.car_hint");
        hint.Comp("HintFade").Set("driving", true);
        return c;
    }

    /// <summary>The round key badge the HUD's action buttons carry at their top-left.</summary>
    private static Node KeyBadge(Node button, string key)
    {
        // Pinned by its own top-left corner and shifted by (-6, 6), so it sticks out 6 units
        // beyond the button's corner. The inner letter node is returned, not the badge, because
        // ActionShortcut refers to the text.
        var badge = button.Child("Key");
        Rect(badge, V2(0f, 1f), V2(0f, 1f), V2(0f, 1f), V2(44f, 44f), V2(-6f, 6f));
        badge.Comp("Image").Set("color", new Rgb(Cream)).Set("sprite", new Word("Circle")).Set("shadow", true).Set("outline", 3f).Set("outlineColor", new Rgb(Navy)).Set("raycastTarget", false);
        var letter = badge.Child("Letter");
        Rect(letter, V2(0f, 0f), V2(1f, 1f), V2(0.5f, 0.5f), V2(0f, 0f), V2(0f, 0f));
        letter.Comp("Text").Set("text", key).Set("fontSize", 26f).Set("color", new Rgb(Navy)).Set("bold", true).Set("raycastTarget", false);
        return letter;
    }

    /// <summary>
    /// Only the ring takes touches; the knob lets them through to the node that carries
    /// TouchJoystick.
    /// </summary>
    private static void Stick(Node parent, string name)
    {
        var stick = parent.Child(name);
        Rect(stick, V2(0f, 0f), V2(0f, 0f), V2(0f, 0f), V2(220f, 220f), V2(40f, 40f));
        stick.Comp("Image").Set("sprite", new Word("Ring")).Set("color", new Rgb("#FFF4E0B0")).Set("raycastTarget", true);
        var knob = stick.Child("Knob");
        stick.Comp("TouchJoystick").Set("radius", 80f).Set("knob", new Ref(knob));
        Rect(knob, V2(0.5f, 0.5f), V2(0.5f, 0.5f), V2(0.5f, 0.5f), V2(92f, 92f), V2(0f, 0f));
        knob.Comp("Image").Set("sprite", new Word("Circle")).Set("color", new Rgb("#FF7A1AD8")).Set("shadow", true).Set("raycastTarget", false);
    }

    /// <summary>
    /// The text argument is a lookup key such as "hud.jump", not the words to show. Returns the
    /// outer Label node, not the Text inside it.
    /// </summary>
    private static Node Label(Node parent, string text, float size)
    {
        var l = parent.Child("Label");
        var t = l.Child("Text");
        Rect(t, V2(0f, 0f), V2(1f, 1f), V2(0.5f, 0.5f), V2(0f, 0f), V2(0f, 0f));
        t.Comp("Text").Set("key", text).Set("fontSize", size).Set("bold", true).Set("color", new Rgb(Cream)).Set("outline", 2f).Set("raycastTarget", false);
        return l;
    }

    /// <summary>
    /// With equal anchors, size is the real size and pos the pivot's offset from that point: the
    /// stick is 220 square, its corner 40 in from the bottom left. With anchors apart, size is
    /// added to the span between them, so zero fills it exactly.
    /// </summary>
    private static void Rect(Node n, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size, Vector2 pos) =>
        n.Comp("RectTransform").Set("anchorMin", min).Set("anchorMax", max).Set("pivot", pivot).Set("sizeDelta", size).Set("anchoredPosition", pos);

    private static Vector2 V2(float x, float y) => new(x, y);
}
