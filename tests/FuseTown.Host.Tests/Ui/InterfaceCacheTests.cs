/*
 * Draws small scenes through the interface painters without a GPU and compares the resulting
 * vertices, or the pictures rasterised from them. Drawing keeps one painter across frames, so what
 * the cache holds carries over from one Frame call to the next; a new Drawing starts empty and
 * gives the result to compare with. One group changes a single widget and expects a single redraw.
 * Another compares the normal painter with its reference mode, and the last builds UiGeometry by
 * hand to check how runs of triangles join.
 */
using System.Numerics;
using FuseTown.Host.Desktop;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Ui;

/// <summary>
/// The interface keeps each widget's triangles while its look holds: a changed widget must come out
/// exactly as a fresh drawing of it, and only it is drawn again.
/// </summary>
public sealed class InterfaceCacheTests
{
    /// <summary>
    /// The four widgets differ so that each entry in Changes has one on which it shows. Bar is
    /// filled to 0.6, for example, because a partial fill gives the fill method, origin and
    /// direction something to alter.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Canvas
            components: [{type: Canvas}]
            children:
              - name: Panel
                components:
                  - {type: RectTransform, sizeDelta: [420, 260], anchoredPosition: [-200, 40]}
                  - {type: Image, cornerRadius: 28, shadow: true, bevel: 8, outline: 4, gradientColor: [0.2, 0.3, 0.6, 1]}
              - name: Dial
                components:
                  - {type: RectTransform, sizeDelta: [120, 120], anchoredPosition: [260, 40]}
                  - {type: Image, sprite: Circle, shadow: true, bevel: 6, outline: 3}
              - name: Bar
                components:
                  - {type: RectTransform, sizeDelta: [300, 36], anchoredPosition: [0, -200]}
                  - {type: Image, cornerRadius: 18, fillAmount: 0.6}
              - name: Icon
                components:
                  - {type: RectTransform, sizeDelta: [90, 90], anchoredPosition: [400, -200]}
                  - {type: Image, sprite: Gear, shadow: true}
        """;

    /// <summary>
    /// Each entry must alter the look of exactly one widget, since the test expects one redraw
    /// whichever entry runs. An entry that leaves the look as it was would count 0 and fail.
    /// </summary>
    private static readonly Dictionary<string, Action<UiTestScene>> Changes = new()
    {
        ["colour"] = s => s.Get<Image>("Canvas/Panel").color = new Color(0.9f, 0.4f, 0.1f),
        ["corner"] = s => s.Get<Image>("Canvas/Panel").cornerRadius = 12,
        ["outline"] = s => s.Get<Image>("Canvas/Panel").outline = 9,
        ["outline colour"] = s => s.Get<Image>("Canvas/Dial").outlineColor = Color.Red,
        ["gradient"] = s => s.Get<Image>("Canvas/Panel").gradientColor = Color.Black,
        ["bevel"] = s => s.Get<Image>("Canvas/Dial").bevel = 0,
        ["shadow"] = s => s.Get<Image>("Canvas/Icon").shadow = false,
        ["sprite"] = s => s.Get<Image>("Canvas/Icon").sprite = Sprite.Star,
        ["override sprite"] = s => s.Get<Image>("Canvas/Icon").overrideSprite = Sprite.Lock,
        ["fill"] = s => s.Get<Image>("Canvas/Bar").fillAmount = 0.25f,
        ["fill method"] = s => s.Get<Image>("Canvas/Bar").fillMethod = FillMethod.Vertical,
        ["fill origin"] = s => s.Get<Image>("Canvas/Bar").fillOrigin = 1,
        ["pie direction"] = s =>
        {
            // Direction matters only to a radial fill, so the method is switched too. Both changes
            // land on one widget, which is still redrawn once.
            var bar = s.Get<Image>("Canvas/Bar");
            bar.fillMethod = FillMethod.Radial360;
            bar.fillClockwise = false;
        },
        ["size"] = s => s.Get<RectTransform>("Canvas/Bar").sizeDelta = new Vector2(310, 36),
        ["place"] = s => s.Get<RectTransform>("Canvas/Dial").anchoredPosition = new Vector2(262, 41),
        ["scale"] = s => s.Headless.Find("Canvas/Icon").Transform.LocalScale = new Vector3(1.1f, 1.1f, 1),
    };

    /// <summary>
    /// The names serve as the test data rather than the delegates, so each change is reported as a
    /// case of its own.
    /// </summary>
    public static TheoryData<string> ChangeNames => [.. Changes.Keys];

    [Theory]
    [MemberData(nameof(ChangeNames))]
    public void A_changed_widget_is_drawn_afresh_and_only_it(string change)
    {
        using var s = new UiTestScene(Scene);
        using var cached = new Drawing();
        // The first frame fills the cache and the second finds nothing changed. The count covers
        // only the latest frame: it is 0 here although the first frame had to build the widgets.
        cached.Frame(s);
        cached.Frame(s);
        Assert.Equal(0, cached.Ui.Tessellated);

        Changes[change](s);
        var after = cached.Frame(s);
        Assert.Equal(1, cached.Ui.Tessellated);

        using var fresh = new Drawing();
        // The arrays are compared vertex by vertex and in order, so a stale triangle or a widget
        // drawn out of turn fails, not just a wrong count.
        Assert.Equal(fresh.Frame(s), after);
    }

    /// <summary>
    /// Being a computed property, this may stand above Shapes. A static field here would be
    /// initialised first, in textual order, and find Shapes still null.
    /// </summary>
    public static TheoryData<string> Looks => [.. Shapes.Keys];

    /// <summary>
    /// The names steer the test as well: "pressed" makes it hold the button, and "see-through"
    /// reverses what it expects of the drawn area. Renaming an entry can therefore change what is
    /// checked.
    /// </summary>
    private static readonly Dictionary<string, string> Shapes = new()
    {
        ["panel"] = "{type: Image, cornerRadius: 12, shadow: true, outline: 3}",
        ["pill with a bevel"] = "{type: Image, cornerRadius: 40, shadow: true, bevel: 6, outline: 4}",
        ["square corners"] = "{type: Image, shadow: true, bevel: 10}",
        ["gradient"] = "{type: Image, cornerRadius: 20, shadow: true, gradientColor: [0.1, 0.2, 0.5, 1]}",
        ["see-through"] = "{type: Image, cornerRadius: 20, shadow: true, bevel: 6, color: [1, 1, 1, 0.7]}",
        ["round button"] = "{type: Image, sprite: Circle, shadow: true, bevel: 8, outline: 4}",
        ["round, pressed"] = "{type: Image, sprite: Circle, shadow: true, bevel: 8}",
    };

    /// <summary>What an opaque face hides of its shadow and bevel is left out, and the picture is the old one.</summary>
    [Theory]
    [MemberData(nameof(Looks))]
    public void Leaving_out_what_an_opaque_face_hides_keeps_the_picture(string look)
    {
        // The sizes bring out different corners: a radius of 40 is exactly half the height of 80,
        // but more than half of 60. The scales give shapes of 180x80, 72x72 and 630x90 on the
        // canvas.
        foreach (var (size, scale) in new[] { ((180f, 80f), 1f), ((96f, 96f), 0.75f), ((420f, 60f), 1.5f) })
        {
            // With two dollar signs only doubled braces insert a value, so the single braces of
            // the YAML mappings stay plain text. The fractional position keeps edges off whole
            // pixels, where small differences would show.
            string scene = $$"""
                objects:
                  - name: Canvas
                    components: [{type: Canvas}]
                    children:
                      - name: Shape
                        scale: [{{scale}}, {{scale}}, 1]
                        components:
                          - {type: RectTransform, sizeDelta: [{{size.Item1}}, {{size.Item2}}], anchoredPosition: [13.3, 7.6]}
                          - {{Shapes[look]}}
                          - {type: Button}
                """;
            using var s = new UiTestScene(scene);
            if (look.Contains("pressed", StringComparison.Ordinal))
            {
                // Being pressed is state of the running button, not part of the scene text, so it
                // is set here before either painter draws.
                var button = s.Get<Button>("Canvas/Shape");
                button.IsHeld = true;
                button.IsHovered = true;
            }

            using var now = new Drawing();
            // Both painters draw the same scene object and differ only in the Reference flag, so
            // any difference comes from what was left out.
            using var before = new Drawing(reference: true);
            var a = now.Frame(s);
            var b = before.Frame(s);
            bool opaque = !look.Contains("see-through", StringComparison.Ordinal);
            // Equal checks both directions. An opaque look must draw under 95 % of the reference's
            // area, so 1000 has to fall below 950. A see-through look must not, because what lies
            // behind its face remains visible.
            Assert.Equal(opaque, SoftRaster.Area(a) < SoftRaster.Area(b) * 0.95);
            var picture = SoftRaster.Draw(a, 1280, 720);
            var old = SoftRaster.Draw(b, 1280, 720);
            Assert.True(SoftRaster.PixelsOver(picture, old, 3) == 0, $"{look} at {size} x{scale}: pixels differ");
        }
    }

    [Fact]
    public void Shapes_join_a_font_run_with_a_white_texel_and_keep_their_order()
    {
        // The colours 1 to 5 number the triangles in the order they are added, so reading them
        // back shows whether joining runs has reordered anything.
        var g = new UiGeometry();
        g.Plain(3);
        Tri(g, 1);
        g.Textured(7, true, 0.99f, 0.98f, 3);
        g.Add(0, 0, 0.1f, 0.2f, 2);
        g.Add(1, 0, 0.1f, 0.2f, 2);
        g.Add(0, 1, 0.1f, 0.2f, 2);
        g.Plain(3);
        Tri(g, 3);
        g.Textured(9, false, 0, 0, 3);
        Tri(g, 4);
        g.Plain(3);
        Tri(g, 5);

        var runs = g.Runs.ToArray();
        // Triangles 1 to 3 share texture 7, as the shapes on either side join the font's run.
        // Texture 9 is added with false and offers no white texel, so triangle 5 cannot join it
        // and opens a plain run with texture 0.
        Assert.Equal([7u, 9u, 0u], runs.Select(r => r.Texture));
        Assert.Equal([1u, 1u, 1u, 2u, 2u, 2u, 3u, 3u, 3u, 4u, 4u, 4u, 5u, 5u, 5u], g.Vertices.ToArray().Select(v => v.Rgba));

        // The shapes before and after the text read the atlas's white texel.
        var first = g.Vertices[..runs[0].Count].ToArray();
        // Triangle 2 is the text and is left out of the check, because it keeps its own
        // coordinates of 0.1 and 0.2.
        Assert.All(first.Where(v => v.Rgba != 2), v => Assert.Equal((0.99f, 0.98f), (v.U, v.V)));

        // Appended into a frame, the same runs form, and kept apart they stay one texture each.
        var frame = new UiGeometry();
        frame.Append(g);
        Assert.Equal(runs.Select(r => (r.Texture, r.Count)), frame.Runs.ToArray().Select(r => (r.Texture, r.Count)));
        Assert.Equal(g.Vertices.ToArray(), frame.Vertices.ToArray());

        // Separate does not undo a joining that has already happened: the appended runs arrive as
        // 7, 9, 0. It takes effect while geometry is being built, as below, where the same kind of
        // sequence stays 0, 7, 0.
        var apart = new UiGeometry { Separate = true };
        apart.Append(g);
        Assert.Equal([7u, 9u, 0u], apart.Runs.ToArray().Select(r => r.Texture));
        var kept = new UiGeometry { Separate = true };
        kept.Plain(3);
        Tri(kept, 1);
        kept.Textured(7, true, 0.99f, 0.98f, 3);
        Tri(kept, 2);
        kept.Plain(3);
        Tri(kept, 3);
        Assert.Equal([0u, 7u, 0u], kept.Runs.ToArray().Select(r => r.Texture));
    }

    /// <summary>
    /// Passes no texture coordinates, leaving them to the run being built; that is how a plain
    /// shape can end up on the white texel.
    /// </summary>
    private static void Tri(UiGeometry g, uint rgba)
    {
        g.Add(0, 0, rgba);
        g.Add(1, 0, rgba);
        g.Add(0, 1, rgba);
    }

    /// <summary>A painter drawing the scene's tree as the window does, minus the GPU.</summary>
    private sealed class Drawing : IDisposable
    {
        private readonly Painter _painter = new();
        private readonly TextPainter _text;
        private readonly UiTree _tree = new();

        public Drawing(bool reference = false)
        {
            _painter.Reference = reference;
            _text = new TextPainter(_painter, new FontFace("none", null), new FontFace("none bold", null));
            Ui = new UiPainter(_painter, _text);
        }

        public UiPainter Ui { get; }

        /// <summary>
        /// The tree is rebuilt from the scene on every call, so changes made between frames are
        /// seen, while Ui and its cache live on. The frame is cleared first, and the result is
        /// copied out so that the next call cannot alter it.
        /// </summary>
        public UiVertex[] Frame(UiTestScene s)
        {
            _painter.Frame.Clear();
            _painter.Output = _painter.Frame;
            _tree.Build(s.Headless.Host, 1280, 720);
            Ui.Draw(_tree, 0);
            return _painter.Frame.Vertices.ToArray();
        }

        public void Dispose()
        {
            // The text painter was built on the painter, so it is disposed first.
            _text.Dispose();
            _painter.Dispose();
        }
    }
}
