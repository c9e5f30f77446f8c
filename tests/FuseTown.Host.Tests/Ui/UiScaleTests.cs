using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Ui;

/// <summary>The interface size in force: the setting, brought down to what a screen's pieces allow, and panels fitted on their own.</summary>
public class UiScaleTests
{
    // Two buttons 240 units apart at the standard size, on the left and right edges; a panel larger
    // than the window's height; a label under the right button.
    private const string Scene = """
        objects:
          - name: Handler
            components: [{type: ClickCounter}]
          - name: Canvas
            components: [{type: Canvas}]
            children:
              - name: Left
                components:
                  - {type: RectTransform, anchorMin: [0, 0.5], anchorMax: [0, 0.5], pivot: [0, 0.5], sizeDelta: [500, 100], anchoredPosition: [20, 0]}
                  - {type: Image}
                  - {type: Button}
              - name: Right
                components:
                  - {type: RectTransform, anchorMin: [1, 0.5], anchorMax: [1, 0.5], pivot: [1, 0.5], sizeDelta: [500, 100], anchoredPosition: [-20, 0]}
                  - {type: Image}
                  - {type: Button}
                children:
                  - name: Label
                    components:
                      - {type: RectTransform, anchorMin: [0.5, 0], anchorMax: [0.5, 0], pivot: [0.5, 1], sizeDelta: [200, 30]}
                      - {type: Text, text: RIGHT}
              - name: Dim
                active: false
                components: [{type: Image}]
                children:
                  - name: Frame
                    components:
                      - {type: RectTransform, sizeDelta: [1000, 800]}
                      - {type: PanelFit}
                      - {type: Image}
                    children:
                      - name: Close
                        components:
                          - {type: RectTransform, anchorMin: [1, 1], anchorMax: [1, 1], sizeDelta: [80, 80]}
                          - {type: Image}
                          - {type: Button}
        """;

    [Theory]
    [InlineData(1280, 720, 150, 123)] // the buttons would touch past 1280 / 1040
    [InlineData(1280, 720, 120, 120)]
    [InlineData(1280, 720, 90, 90)]
    [InlineData(640, 360, 150, 123)] // the same layout at half the pixels
    [InlineData(2400, 720, 150, 150)] // a wide window holds it
    public void The_size_in_force_is_the_setting_brought_down_to_where_the_buttons_would_touch(int w, int h, int setting, int expected)
    {
        using var s = new UiTestScene(Scene, w, h);
        SettingsService.For(s.Headless.Host).Settings.UiScale = setting;
        s.Headless.RunFrames(2);

        var scale = UiScale.For(s.Headless.Host);
        Assert.Equal(expected / 100f, scale.InForce, 3);
        Assert.Equal(expected / 100f, s.Get<Canvas>("Canvas").InterfaceScale, 3);
        var left = s.Get<RectTransform>("Canvas/Left").PixelRect;
        var right = s.Get<RectTransform>("Canvas/Right").PixelRect;
        Assert.True(left.XMax <= right.XMin + 0.5f, $"{left} touches {right}");
        Assert.True(right.XMax <= w + 0.5f);
        Assert.Equal(500f * scale.InForce * s.Get<Canvas>("Canvas").ReferenceScaleFor(w, h), left.Width, 1);

        // Said once, however many frames it stays so.
        s.Headless.RunFrames(5);
        int lines = s.Headless.LogSink.Lines.Count(l => l.Message.StartsWith($"Interface size: {setting} % does not fit", StringComparison.Ordinal));
        Assert.Equal(expected < setting ? 1 : 0, lines);
    }

    [Fact]
    public void A_click_lands_on_the_button_where_it_is_drawn_at_a_larger_size_and_a_changed_setting_applies_at_once()
    {
        using var s = new UiTestScene(Scene, 1280, 720);
        var settings = SettingsService.For(s.Headless.Host);
        settings.Settings.UiScale = 120;
        settings.Changed();
        s.Headless.RunFrames(1);

        // At 120 % the right button's left edge sits at 1280 - 20 * 1.2 - 500 * 1.2 = 656 px; at 100 % it was at 760.
        var r = s.Get<RectTransform>("Canvas/Right").PixelRect;
        Assert.Equal(656f, r.XMin, 1);
        var pressedAt = new List<string>();
        s.Get<Button>("Canvas/Right").onClick.AddListener(() => pressedAt.Add("right"));
        s.Get<Button>("Canvas/Left").onClick.AddListener(() => pressedAt.Add("left"));
        s.Drag(700, 360, 700, 360);
        Assert.Equal(["right"], pressedAt);

        settings.Settings.UiScale = 100;
        settings.Changed();
        s.Headless.RunFrames(1);
        s.Drag(700, 360, 700, 360);
        Assert.Equal(["right"], pressedAt);
        Assert.Equal(760f, s.Get<RectTransform>("Canvas/Right").PixelRect.XMin, 1);
    }

    [Theory]
    [InlineData(1280, 720, 100, 100)]
    [InlineData(1280, 720, 150, 123)]
    [InlineData(1024, 768, 130, 106)]
    public void A_fitted_panel_is_shrunk_into_the_window_with_what_sticks_out_and_never_grown(int w, int h, int setting, int inForce)
    {
        using var s = new UiTestScene(Scene, w, h);
        SettingsService.For(s.Headless.Host).Settings.UiScale = setting;
        s.Headless.Find("Canvas/Dim").SetActive(true);
        s.Headless.RunFrames(2);

        var frame = s.Get<RectTransform>("Canvas/Dim/Frame");
        foreach (var part in new[] { frame, s.Get<RectTransform>("Canvas/Dim/Frame/Close") })
        {
            var r = part.PixelRect;
            Assert.True(r.XMin >= 9.5f && r.YMin >= 9.5f && r.XMax <= w - 9.5f && r.YMax <= h - 9.5f, $"{part.SceneObject.Name} at {r} leaves the {w}x{h} window");
        }

        Assert.True(frame.FitScale < 1f);
        Assert.True(s.Get<PanelFit>("Canvas/Dim/Frame").Scale < 1f);

        // The panel is left out of the screen's own count: the buttons alone decide the size in force.
        Assert.Equal(inForce / 100f, UiScale.For(s.Headless.Host).InForce, 3);

        // Switched off, it forgets its fit.
        s.Headless.Find("Canvas/Dim").SetActive(false);
        Assert.Equal(1f, frame.FitScale);
    }
}
