/*
 * Checks the UI dump from end to end without a window. A scene is written to disk, loaded by the
 * headless host and run for one frame; a UiTree is built from it, described as JSON and read back
 * through UiSnapshot. The expected numbers follow from the scene's anchors and sizes on a 1280x720
 * surface, so changing either means working them out again.
 */
using FuseTown.Host.Desktop;
using FuseTown.Host.Headless;
using FuseTown.Host.Ui;

namespace FuseTown.Smoke;

/// <summary>The window's UI dump, on a laid-out headless frame: what the smoke tests steer by must say where to click and whether a click lands.</summary>
public class UiDumpTests
{
    /// <summary>
    /// Each child of Canvas sets up one case, and order matters: Cover comes after Hidden in the
    /// same top-right corner, so it is drawn on top.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Canvas
            components: [{type: Canvas}]
            children:
              - name: Play
                components:
                  - {type: RectTransform, sizeDelta: [380, 128], anchoredPosition: [0, -70]}
                  - {type: Image}
                  - {type: Button}
                children:
                  - name: Label
                    components: [{type: Text, text: PLAY}]
              - name: Corner
                components:
                  - {type: RectTransform, anchorMin: [0, 0], anchorMax: [0, 0], pivot: [0, 0], sizeDelta: [200, 100]}
                  - {type: Image}
                  - {type: Button}
              - name: Hidden
                components:
                  - {type: RectTransform, anchorMin: [1, 1], anchorMax: [1, 1], pivot: [1, 1], sizeDelta: [100, 100]}
                  - {type: Image}
                  - {type: Button}
              - name: Cover
                components:
                  - {type: RectTransform, anchorMin: [1, 1], anchorMax: [1, 1], pivot: [1, 1], sizeDelta: [300, 300]}
                  - {type: Image}
              - name: Locked
                components:
                  - {type: RectTransform, anchoredPosition: [0, 200]}
                  - {type: Image}
                  - {type: Button, interactable: false}
              - name: Panel
                active: false
                children:
                  - name: OK
                    components: [{type: Image}, {type: Button}]
              - name: Field
                components:
                  - {type: RectTransform, anchoredPosition: [0, -250], sizeDelta: [400, 60]}
                  - {type: Image}
                  - {type: InputField}
        """;

    [Fact]
    public void The_dump_gives_window_rectangles_and_whether_a_click_reaches_each_widget()
    {
        using var scratch = new Scratch();
        var content = scratch.Sub("content");
        // The file name is the scene name that LoadScene takes and the dump reports.
        File.WriteAllText(Path.Combine(scratch.Sub("content/scenes"), "Dump.yaml"), Scene);
        using var headless = new HeadlessHost(HeadlessHost.Content(content));
        headless.LoadScene("Dump");
        headless.RunFrames(1);
        var tree = new UiTree();
        tree.Build(headless.Host, 1280, 720);

        // A point of the bottom-left corner counts as taken (a banner there).
        var path = Path.Combine(scratch.Dir, "dump.json");
        // The predicate marks window points that something else occupies; clicks there don't count
        // as reaching a widget.
        File.WriteAllText(path, UiDump.Describe(headless.Host, tree, p => p.X < 150 && p.Y > 620));
        var ui = UiSnapshot.TryRead(path);

        Assert.NotNull(ui);
        Assert.Equal("Dump", ui.Scene);
        Assert.Null(ui.Ad);

        // Window pixels, y down: 70 units below the centre is 70 pixels lower on screen; the label passes the click on.
        var play = ui.Find("Canvas/Play");
        // The centre is 640, 360 + 70 = 430, so the left edge is 640 - 190 = 450 and the top is
        // 430 - 64 = 366. The Value left out here is NaN, which record equality treats as equal to
        // NaN.
        Assert.Equal(new UiSnapshot.Widget("Canvas/Play", 450, 366, 380, 128, 640, 430, true, true), play);
        Assert.True(ui.CanClick("Play"));

        // Anchored and pivoted at the bottom left, so its top is 720 - 100 = 620.
        Assert.Equal((0, 620, 200, 100), (ui.Find("Corner")!.X, ui.Find("Corner")!.Y, ui.Find("Corner")!.W, ui.Find("Corner")!.H));
        // The centre is 100, 670, inside the region the predicate claims.
        Assert.False(ui.Find("Corner")!.Reachable, "the corner's centre is under the banner");
        // Its centre, 1230, 50, lies under Cover, which spans 980 to 1280 across and 0 to 300
        // down. Cover has no Button, yet it still blocks the click.
        Assert.False(ui.Find("Hidden")!.Reachable, "a later sibling is drawn over it");
        // The two flags are independent: nothing covers Locked, but it is switched off, and
        // CanClick needs both.
        Assert.Equal((false, true), (ui.Find("Locked")!.Interactable, ui.Find("Locked")!.Reachable));
        Assert.False(ui.CanClick("Locked"));
        // The parent Panel is inactive, so its button is left out of the dump altogether.
        Assert.Null(ui.Find("Panel/OK"));
        Assert.True(ui.CanClick("Field"));
        // Find matches whole path segments, and no widget has this one.
        Assert.Null(ui.Find("Lay"));
    }
}
