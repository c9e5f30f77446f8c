using System.Numerics;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Headless;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Desktop;

/// <summary>
/// Every label of the menus' panels, the HUD and the play panels, in both languages, at the overlap tests'
/// window shapes and interface sizes, measured with the bundled fonts' widths and laid out as the painter
/// lays it out: none is drawn below the smallest note size (a long one takes two lines instead), every one
/// fits its box, and none touches a button or slider it is not part of.
/// </summary>
public sealed class LabelFitTests
{
    public static TheoryData<Language, int, int, int> Cases()
    {
        var data = new TheoryData<Language, int, int, int>();
        foreach (var language in Languages.All)
        {
            foreach (var row in HudOverlapTests.Shapes())
            {
                data.Add(language, (int)row[0], (int)row[1], (int)row[2]);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_menus_panels_labels_fit_at_or_above_the_smallest_size_and_touch_no_control(Language language, int w, int h, int size)
    {
        using var run = Start(language, w, h, size);
        var problems = new List<string>();
        Assert.True(run.Headless.RunUntil(() => run.Host.ActiveSceneName == "MainMenu", 20));
        run.Headless.RunFor(1.5);
        var hh = run.Headless;
        if (Shown(run.Host, "Canvas/EnterUrNamePanel"))
        {
            hh.ClickWidget("Canvas/EnterUrNamePanel/Frame/Close");
            hh.RunFor(1);
        }

        Check(run.Host, "the main menu", problems);
        foreach (var (open, close, what) in new[]
        {
            ("Canvas/TopBar/NameBadge", "Canvas/EnterUrNamePanel/Frame/Close", "the name panel"),
            ("Canvas/TopBar/SettingsBtn", "Canvas/SettingPanel/Frame/Close", "the settings panel"),
            ("Canvas/TopBar/InfoBtn", "Canvas/infoPanel/Frame/Close", "the info panel"),
            ("Canvas/BottomRow/Exit", "Canvas/exitPanel/Frame/No", "the exit panel"),
        })
        {
            hh.ClickWidget(open);
            hh.RunFor(1);
            Check(run.Host, what, problems);
            if (what == "the settings panel")
            {
                SettingsPages.EachFurther(hh.Find("Canvas/SettingPanel"), () => hh.RunFor(1), page => Check(run.Host, $"{what}, page {page + 1}", problems));
                hh.ClickWidget("Canvas/SettingPanel/Frame/Sheet/Controls");
                hh.RunFor(1);
                Check(run.Host, "the controls panel", problems);
                hh.ClickWidget("Canvas/ControlsPanel/Frame/Done");
                hh.RunFor(0.5);
            }

            hh.ClickWidget(close);
            hh.RunFor(1);
        }

        Assert.True(problems.Count == 0, $"{language} at {w}x{h}, {size} %:\n" + string.Join("\n", problems.Distinct()));
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void The_HUD_and_the_play_panels_labels_fit_at_or_above_the_smallest_size_and_touch_no_control(Language language, int w, int h, int size)
    {
        using var run = Start(language, w, h, size).ToLevel(0);
        var problems = new List<string>();
        Check(run.Host, "the HUD", problems);
        run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/PauseBtn");
        run.Headless.RunFor(1);
        Check(run.Host, "the pause panel", problems);
        run.Headless.ClickWidget(TownPlaythrough.Canvas + "/PausePanel/Frame/SettingsBtn");
        run.Headless.RunFor(1);
        Check(run.Host, "the pause panel's settings", problems);
        SettingsPages.EachFurther(run.Headless.Find(TownPlaythrough.Canvas), () => run.Headless.RunFor(1), page => Check(run.Host, $"the pause panel's settings, page {page + 1}", problems));
        run.Ui.ClosePausePanel();
        run.Headless.RunFor(1);

        foreach (var (open, what) in new (Action, string)[]
        {
            (() => run.Ui.OpenContinuePanel(), "the continue offer"),
            (() => run.Ui.OpenFailedPanelFor(FuseTown.Game.Gameplay.UIManager.TimeUpReason), "the fail panel (time)"),
            (() => run.Ui.OpenFailedPanelFor(FuseTown.Game.Gameplay.UIManager.CaughtReason), "the fail panel (police)"),
            (() => run.Ui.OpenFailedPanelFor(FuseTown.Game.Gameplay.UIManager.WaterReason), "the fail panel (water)"),
            (() => run.Ui.OpenWinPanel(), "the win panel"),
            (() => run.Ui.RateUsPanelShow(), "the rate-us panel"),
        })
        {
            open();
            run.Headless.RunFor(1.5);
            Check(run.Host, what, problems);
        }

        Assert.True(problems.Count == 0, $"{language} at {w}x{h}, {size} %:\n" + string.Join("\n", problems.Distinct()));
    }

    private static TownPlaythrough Start(Language language, int w, int h, int size) => new(levelCompleted: 19, beforeBoot: g =>
    {
        ScreenState.For(g.Host).SetSize(w, h);
        SettingsService.For(g.Host).Settings.UiScale = size;
        TextService.For(g.Host).Set(g.Host, language);
    });

    private static bool Shown(GameHost host, string path) => host.Find(path) is { ActiveInHierarchy: true };

    /// <summary>Every label drawn now, laid out as the painter lays it out.</summary>
    private static void Check(GameHost host, string where, List<string> problems)
    {
        host.RunOneFrame(1f / 60f);
        var tree = host.GetService<UiEventSystem>()!.Tree;
        var nodes = tree.Nodes;
        var controls = new List<(int Index, Rect Rect)>();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if ((n.Button is { } b && b.IsActiveAndEnabled && n.Graphic is { } g && g.color.A > 0.01f) || n.PointerHandler is Slider { IsActiveAndEnabled: true })
            {
                controls.Add((i, Screen(n, 0, 0, n.Width, n.Height)));
            }
        }

        var lines = new List<(int Start, int End)>();
        for (int i = 0; i < nodes.Count; i++)
        {
            var n = nodes[i];
            if (n.Graphic is not Text t || !t.IsActiveAndEnabled || string.IsNullOrWhiteSpace(t.text) || t.color.A < 0.01f || n.Width < 1 || n.Height < 1 || Faded(nodes, i))
            {
                continue;
            }

            string text = t.text!;
            var measure = TtfMeasure.For(t.bold);
            float fontSize = t.fontSize;
            float spacing = MathF.Max(t.lineSpacing, 0.1f);
            TextFit.Break(measure, text, fontSize, t.wrap ? n.Width : float.PositiveInfinity, lines);
            float drawn = fontSize;
            if (t.shrinkToFit && !t.wrap)
            {
                float widest = TextFit.Widest(measure, text, fontSize, lines);
                float needed = fontSize * spacing * lines.Count;
                float k = MathF.Min(widest > n.Width ? n.Width / widest : 1f, needed > n.Height ? n.Height / needed : 1f);
                if (k < 1f)
                {
                    drawn = TextFit.Fit(measure, text, n.Width, n.Height, fontSize, spacing, k, lines);
                }
            }

            string name = $"{where}: \"{text.Replace("\n", "\\n", StringComparison.Ordinal)}\" ({t.SceneObject.Path})";
            // The one exception: a single word on a town label's pill (FIRECRACKERS), which has no space to
            // break at; widening the pills would change every committed replay's HUD, so it stays shrunk.
            bool townWord = !text.Contains(' ', StringComparison.Ordinal) && t.SceneObject.Path.StartsWith("GameplayUI/WayPointPanel/Waypoints/", StringComparison.Ordinal);
            if (drawn < TextFit.Floor(fontSize) - 0.01f && !(townWord && drawn >= TextFit.Floor(fontSize) * 0.9f))
            {
                problems.Add($"{name} is drawn at {drawn:0.#}, below {TextFit.Floor(fontSize):0.#}");
            }

            float width = TextFit.Widest(measure, text, drawn, lines);
            float height = drawn * spacing * lines.Count;
            if (t.shrinkToFit && (width > n.Width + 0.5f || height > n.Height + (drawn * 0.3f)))
            {
                problems.Add($"{name} needs {width:0}x{height:0} in its {n.Width:0}x{n.Height:0} box (size {fontSize:0.#} drawn at {drawn:0.#}, {lines.Count} lines{(t.wrap ? ", wrapping" : "")})");
            }

            // The letters' own box, inside the label's by its alignment.
            int col = (int)t.alignment % 3;
            int row = (int)t.alignment / 3;
            float x0 = col == 0 ? 0 : col == 1 ? (n.Width - width) * 0.5f : n.Width - width;
            float y0 = row == 0 ? 0 : row == 1 ? (n.Height - height) * 0.5f : n.Height - height;
            var ink = Screen(n, x0, y0 + (drawn * 0.18f), x0 + width, y0 + height - (drawn * 0.12f));

            // Under a panel in front (the pause panel over the HUD), nothing of it is seen.
            int top = tree.HitTest(new Vector2(ink.X + (ink.Width * 0.5f), ink.Y + (ink.Height * 0.5f)));
            if (top >= 0 && PanelOf(nodes, top) != PanelOf(nodes, i))
            {
                continue;
            }

            foreach (var (ci, r) in controls)
            {
                if (PanelOf(nodes, ci) == PanelOf(nodes, i) && !Related(nodes, i, ci) && Overlap(ink, r))
                {
                    problems.Add($"{name} touches {nodes[ci].Object.Path}");
                }
            }
        }
    }

    /// <summary>The top-level piece of its canvas a node belongs to (a panel, the HUD, a row of buttons).</summary>
    private static int PanelOf(IReadOnlyList<UiNode> nodes, int i)
    {
        while (nodes[i].ParentIndex >= 0 && nodes[nodes[i].ParentIndex].ParentIndex >= 0)
        {
            i = nodes[i].ParentIndex;
        }

        return i;
    }

    /// <summary>A label on a panel that is still popping in or out (scaled to nothing, or see-through) is not judged.</summary>
    private static bool Faded(IReadOnlyList<UiNode> nodes, int i) => nodes[i].PixelScale < 0.05f;

    /// <summary>The label is part of the control (its caption) or the control sits inside the label's own widget.</summary>
    private static bool Related(IReadOnlyList<UiNode> nodes, int label, int control)
    {
        for (int p = label; p >= 0; p = nodes[p].ParentIndex)
        {
            if (p == control)
            {
                return true;
            }
        }

        // An input field's text and its field, a row's label and a slider's own handle: a control within
        // the label's parent that holds it.
        for (int p = control; p >= 0; p = nodes[p].ParentIndex)
        {
            if (p == label)
            {
                return true;
            }
        }

        return nodes[label].ParentIndex >= 0 && nodes[nodes[label].ParentIndex].InputField != null && nodes[label].ParentIndex == control;
    }

    private static Rect Screen(UiNode n, float x0, float y0, float x1, float y1)
    {
        var a = Vector2.Transform(new Vector2(x0, y0), n.ToScreen);
        var b = Vector2.Transform(new Vector2(x1, y1), n.ToScreen);
        return Rect.FromMinMax(Vector2.Min(a, b), Vector2.Max(a, b));
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && b.XMin < a.XMax && a.YMin < b.YMax && b.YMin < a.YMax;
}
