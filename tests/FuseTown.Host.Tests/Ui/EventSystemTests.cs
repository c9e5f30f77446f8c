/*
 * Drives the UI through simulated mouse and keyboard input and checks which button, if any,
 * reacts. A scene text is loaded into a `UiTestScene`, input is queued, and frames are run so that
 * the event system can handle it. The buttons call a shared `ClickCounter` with a different
 * argument each, so its count and last argument tell how many clicks landed and where.
 */
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Tests.Ui;

/// <summary>
/// On the 1280x720 screen Left spans x 240 to 440 and Right 840 to 1040, both centred on y 360. Top
/// spans 240 to 320, so x 340 hits Left alone and x 290 lies under both. Moving a widget means
/// updating the raw coordinates in the tests.
/// </summary>
public class EventSystemTests
{
    // Two buttons side by side; a cover panel over the right one; an earlier canvas sorted on top, over part of the left one.
    private const string Scene = """
        objects:
          - name: Handler
            components: [{type: ClickCounter}]
          - name: Overlay
            components: [{type: Canvas, sortOrder: 5}]
            children:
              - name: Top
                components:
                  - {type: RectTransform, sizeDelta: [80, 80], anchoredPosition: [-360, 0]}
                  - {type: Image}
                  - type: Button
                    onClick: [{target: Handler, component: ClickCounter, call: HitWith, arg: 3}]
          - name: Canvas
            components: [{type: Canvas}]
            children:
              - name: Left
                components:
                  - {type: RectTransform, sizeDelta: [200, 100], anchoredPosition: [-300, 0]}
                  - {type: Image}
                  - type: Button
                    shortcut: E
                    onClick: [{target: Handler, component: ClickCounter, call: HitWith, arg: 1}]
                children:
                  - name: Label
                    components: [{type: Text, text: LEFT}]
              - name: Right
                components:
                  - {type: RectTransform, sizeDelta: [200, 100], anchoredPosition: [300, 0]}
                  - {type: Image}
                  - type: Button
                    onClick: [{target: Handler, component: ClickCounter, call: HitWith, arg: 2}]
              - name: Cover
                active: false
                components:
                  - {type: RectTransform, sizeDelta: [400, 400], anchoredPosition: [300, 0]}
                  - {type: Image, color: [0, 0, 0, 0.5]}
        """;

    [Fact]
    public void A_click_through_the_pointer_reaches_the_button_under_it_and_its_label_passes_it_on()
    {
        using var s = new UiTestScene(Scene);
        // The label has no button of its own, so the click goes up to the one on its parent.
        s.Headless.ClickWidget("Canvas/Left/Label");
        Assert.Equal((1, 1), (s.Counter.Count, s.Counter.LastArg));
        s.Headless.ClickWidget("Canvas/Right");
        Assert.Equal((2, 2), (s.Counter.Count, s.Counter.LastArg));
        Assert.Equal("Canvas/Right", s.Events.LastPressTarget!.Path);
    }

    [Fact]
    public void Something_on_top_catches_the_click()
    {
        using var s = new UiTestScene(Scene);
        s.Headless.Find("Canvas/Cover").SetActive(true);
        // ClickWidget refuses to click a covered widget and names what is in the way, so a scene
        // test can't pass by pressing something a player couldn't reach.
        var e = Assert.Throws<InvalidOperationException>(() => s.Headless.ClickWidget("Canvas/Right"));
        Assert.Contains("Canvas/Cover", e.Message, StringComparison.Ordinal);
        Assert.Equal(0, s.Counter.Count);

        // The canvas with the higher sort order is on top, though it comes first in the file.
        s.Input.MoveMouse(290, 360);
        s.Input.MouseDown();
        s.Input.MouseUp();
        s.Headless.RunFrames(1);
        Assert.Equal((1, 3), (s.Counter.Count, s.Counter.LastArg));
    }

    [Fact]
    public void Press_and_release_must_both_be_over_the_same_interactable_button_on_a_drawing_canvas()
    {
        using var s = new UiTestScene(Scene);
        // Presses on Left and releases on Right; neither may count it as a click.
        s.Drag(340, 360, 940, 360);
        Assert.Equal(0, s.Counter.Count);

        s.Get<Button>("Canvas/Left").interactable = false;
        s.Drag(340, 360, 340, 360);
        Assert.Equal(0, s.Counter.Count);
        s.Get<Button>("Canvas/Left").interactable = true;

        s.Get<Canvas>("Canvas").Enabled = false;
        // With its canvas disabled the button can't be hit, so the helper throws, while the raw
        // drag below simply does nothing.
        Assert.Throws<InvalidOperationException>(() => s.Headless.ClickWidget("Canvas/Left"));
        s.Drag(340, 360, 340, 360);
        Assert.Equal(0, s.Counter.Count);

        s.Get<Canvas>("Canvas").Enabled = true;
        // The same drag works once both switches are back on, which proves that the earlier zeros
        // came from the switches and not from wrong coordinates.
        s.Drag(340, 360, 340, 360);
        Assert.Equal(1, s.Counter.Count);
    }

    [Fact]
    public void A_shortcut_key_presses_its_button_only_while_it_is_on_screen()
    {
        using var s = new UiTestScene(Scene);
        s.Headless.TapKey(Key.E);
        Assert.Equal(1, s.Counter.Count);

        s.Headless.Find("Canvas/Left").SetActive(false);
        s.Headless.TapKey(Key.E);
        Assert.Equal(1, s.Counter.Count);
    }

    [Fact]
    public void A_held_button_squashes_and_springs_back_on_real_time_while_the_game_is_paused()
    {
        using var s = new UiTestScene(Scene);
        // Nearly stops game time, so a squash animated on game time would hardly have moved after
        // 30 frames.
        s.Headless.Host.Clock.TimeScale = 0.0001f;
        var left = s.Get<Button>("Canvas/Left");
        s.Input.MoveMouse(340, 360);
        s.Input.MouseDown();
        s.Headless.RunFrames(30);
        Assert.True(left.IsHeld && left.IsHovered);
        Assert.Equal(left.pressedScale, left.VisualScale, 2);
        Assert.NotEqual(Color.White, left.CurrentTint);

        // The squash shows in the layout the pointer uses.
        var node = s.Events.Tree.Nodes[s.Events.Tree.IndexOf(left.SceneObject)];
        // The canvas scale is 1 at this window size, so a smaller pixel scale can come just from
        // the squash.
        Assert.True(node.PixelScale < 0.95f);

        s.Input.MouseUp();
        // The release is handled while the pointer is still on the button. Moving away first would
        // make it a release elsewhere and no click.
        s.Headless.RunFrames(1);
        Assert.Equal(1, s.Counter.Count);
        s.Input.MoveMouse(10, 10);
        s.Headless.RunFrames(30);
        Assert.False(left.IsHeld || left.IsHovered);
        Assert.Equal(1f, left.VisualScale);
    }

    [Fact]
    public void A_widget_scaled_to_nothing_cannot_be_clicked()
    {
        using var s = new UiTestScene(Scene);
        s.Headless.Find("Canvas/Left").Transform.LocalScale = System.Numerics.Vector3.Zero;
        s.Drag(340, 360, 340, 360);
        Assert.Equal(0, s.Counter.Count);
        // A widget with no area must not block the pointer either.
        Assert.False(s.Events.IsPointerOverWidget);
    }

    [Fact]
    public void A_throwing_click_handler_is_logged_and_the_frame_goes_on()
    {
        using var s = new UiTestScene(Scene);
        // Added next to the handler wired in the scene. The count of 1 shows that the wired one
        // still ran although this one throws.
        s.Get<Button>("Canvas/Right").onClick.AddListener(() => throw new InvalidOperationException("boom in a test handler"));
        s.Headless.ClickWidget("Canvas/Right");
        Assert.Equal(1, s.Counter.Count);
        Assert.True(s.Headless.LogSink.Contains("boom in a test handler"));
        s.Headless.ClickWidget("Canvas/Left");
        Assert.Equal(2, s.Counter.Count);
    }
}
