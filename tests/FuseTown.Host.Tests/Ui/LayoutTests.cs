/*
 * Checks the pixel rectangles that the UI layout gives to widgets described in a YAML scene. Most
 * tests load that scene into a UiTestScene, which runs one frame, and then read PixelRect or the
 * event system's node tree. The last two skip the scene and call Canvas.ScaleFor and
 * RectTransform.Place directly. Expected values assume y grows upwards from the window's bottom
 * edge and a layout size of 1280x720, where one unit is one pixel.
 */
using System.Numerics;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Ui;

public class LayoutTests
{
    /// <summary>
    /// The tests look widgets up by path and their expected numbers follow from these values, so a
    /// change here means recomputing them. Inset, Scaled and Child give no pivot, and the expected
    /// results rely on it defaulting to the centre.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Handler
            components: [{type: ClickCounter}]
          - name: Canvas
            components: [{type: Canvas}]
            children:
              - name: TopRight
                components:
                  - {type: RectTransform, anchorMin: [1, 1], anchorMax: [1, 1], pivot: [1, 1], sizeDelta: [200, 100], anchoredPosition: [-20, -10]}
                  - {type: Image}
                children:
                  - name: Inset
                    components:
                      - {type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 1], sizeDelta: [-20, -40]}
              - name: Bar
                components:
                  - {type: RectTransform, anchorMin: [0, 0], anchorMax: [1, 0], pivot: [0.5, 0], sizeDelta: [-100, 50]}
              - name: Filler
              - name: Scaled
                scale: [2, 0.5, 1]
                components:
                  - {type: RectTransform, sizeDelta: [100, 100], anchoredPosition: [100, 0]}
                children:
                  - name: Child
                    components:
                      - {type: RectTransform, anchorMin: [1, 1], anchorMax: [1, 1], sizeDelta: [10, 10]}
        """;

    [Fact]
    public void Anchors_pivot_size_and_offset_place_widgets_in_screen_pixels()
    {
        using var s = new UiTestScene(Scene);
        // The right edge is 1280 - 20 = 1260 and the top 720 - 10 = 710; taking off 200x100 gives
        // (1060, 610).
        Assert.Equal(new Rect(1060, 610, 200, 100), s.Get<RectTransform>("Canvas/TopRight").PixelRect);
        // Across stretched anchors sizeDelta is added to the parent's size: 200 - 20 = 180 by 100
        // - 40 = 60, centred on the parent's centre (1160, 660).
        Assert.Equal(new Rect(1070, 630, 180, 60), s.Get<RectTransform>("Canvas/TopRight/Inset").PixelRect);
        Assert.Equal(new Rect(50, 0, 1180, 50), s.Get<RectTransform>("Canvas/Bar").PixelRect);
        // The lower-case rect is measured from the pivot, here the middle of the bottom edge, so x
        // starts at -1180 / 2.
        Assert.Equal(new Rect(-590, 0, 1180, 50), s.Get<RectTransform>("Canvas/Bar").rect);
    }

    [Fact]
    public void Transform_scale_applies_around_the_pivot_to_the_widget_and_its_children()
    {
        using var s = new UiTestScene(Scene);
        // The pivot is at (740, 360); scale 2 by 0.5 turns 100x100 into 200x50, spread evenly
        // around it.
        Assert.Equal(new Rect(640 + 100 - 100, 360 - 25, 200, 50), s.Get<RectTransform>("Canvas/Scaled").PixelRect);

        // The child's centre sits on the parent's top-right corner, in the parent's scaled frame.
        var child = s.Get<RectTransform>("Canvas/Scaled/Child").PixelRect;
        Assert.Equal(new Vector2(840, 385), child.Center);
        Assert.Equal(20, child.Width, 3);
        Assert.Equal(5, child.Height, 3);
    }

    [Fact]
    public void A_larger_window_scales_layout_units_and_keeps_edge_anchors_on_the_edges()
    {
        // 2560x1440 doubles everything; 1440x900 (taller) scales by the geometric mean of 1.125 and 1.25;
        // 1920x720 (wider) would by that mean get a layout taller than the window, so it keeps the height's 1.
        using (var s = new UiTestScene(Scene, 2560, 1440))
        {
            // At scale 2 the margins double too: 2560 - 40 - 400 = 2120 and 1440 - 20 - 200 =
            // 1220.
            Assert.Equal(new Rect(2120, 1220, 400, 200), s.Get<RectTransform>("Canvas/TopRight").PixelRect);
        }

        foreach (var (w, h, k) in new[] { (1440, 900, MathF.Sqrt(1.125f * 1.25f)), (1920, 720, 1f) })
        {
            using var s = new UiTestScene(Scene, w, h);
            var r = s.Get<RectTransform>("Canvas/TopRight").PixelRect;
            Assert.Equal(w - (20 * k), r.XMax, 2);
            Assert.Equal(h - (10 * k), r.YMax, 2);
            Assert.Equal(200 * k, r.Width, 2);
        }
    }

    [Fact]
    public void Setting_the_screen_position_moves_the_pivot_there_and_keeps_the_depth()
    {
        using var s = new UiTestScene(Scene, 2560, 1440);
        var inset = s.Get<RectTransform>("Canvas/TopRight/Inset");
        // Inset is nested and stretched, so the setter has to work back through the parent's
        // rectangle and the canvas scale of 2.
        inset.ScreenPosition = new Vector3(300, 200, 42);
        var p = inset.ScreenPosition;
        Assert.Equal(300, p.X, 2);
        Assert.Equal(200, p.Y, 2);
        Assert.Equal(42, p.Z);
        // The pivot is the centre, so the rectangle's centre must land on the same point.
        Assert.Equal(new Vector2(300, 200), inset.PixelRect.Center);
    }

    [Fact]
    public void An_object_without_a_rect_fills_its_parent_and_one_outside_any_canvas_has_no_rect()
    {
        using var s = new UiTestScene(Scene);
        var tree = s.Events.Tree;
        // Filler has no RectTransform to ask, so its size is read from its node in the event
        // system's tree.
        var filler = tree.Nodes[tree.IndexOf(s.Headless.Find("Canvas/Filler"))];
        Assert.Equal(1280, filler.Width);
        Assert.Equal(720, filler.Height);
        Assert.Equal(new Vector2(640, 360), filler.ScreenCenter);

        var outside = s.Headless.Find("Handler").AddComponent<RectTransform>();
        Assert.Equal(default, outside.PixelRect);
        Assert.Null(outside.Canvas);
    }

    /// <summary>
    /// The scale is the square root of (w / 1280) * (h / 720): 1280x1440 gives the square root of 1
    /// * 2. An empty window falls back to 1.
    /// </summary>
    [Theory]
    [InlineData(1280, 720, 1f)]
    [InlineData(640, 360, 0.5f)]
    [InlineData(1280, 1440, 1.41421354f)]
    [InlineData(0, 0, 1f)]
    public void Canvas_scale_matches_width_and_height_halfway(int w, int h, float expected)
    {
        var canvas = new Canvas();
        Assert.Equal(expected, canvas.ScaleFor(w, h), 4);
    }

    [Fact]
    public void Offsets_move_the_edges_as_they_do_for_stretched_widgets()
    {
        var rt = new RectTransform { anchorMin = Vector2.Zero, anchorMax = Vector2.One, sizeDelta = Vector2.Zero };
        rt.offsetMin = new Vector2(10, 20);
        rt.offsetMax = new Vector2(-30, -40);
        // The edges land at 10 and 400 - 30 = 370 across, 20 and 300 - 40 = 260 up: 360x240 with
        // its centre pivot at (190, 140). The local rectangle starts at minus half the size.
        rt.Place(new Rect(0, 0, 400, 300), out var pivotPos, out var local);
        Assert.Equal(new Rect(-180, -120, 360, 240), local);
        Assert.Equal(new Vector2(190, 140), pivotPos);
    }
}
