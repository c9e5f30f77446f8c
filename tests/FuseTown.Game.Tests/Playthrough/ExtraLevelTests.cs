using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Menus;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>
/// A level added to the plan and nothing else: a copy of the content folder with the two generated scenes
/// written from the real plans plus one more level. The level selection offers it, and it plays to a win.
/// </summary>
public sealed class ExtraLevelTests : IDisposable
{
    private const string Objective = "Run from the harbour to the shop once more and buy the last pack!";

    /// <summary>The new level: the harbour start of level 11 with its own objective and crowd, the shop mission.</summary>
    private static readonly LevelPlan Extra = new()
    {
        Index = LevelPlan.All.Length, Par = 60f,
        Mission = MissionKind.BuyCrackers,
        Round = LevelPlan.All.Max(p => p.Round),
        Objective = Objective,
        Start = new Vector2(-15f, -52f), StartYaw = 0f,
        Car = new Vector2(-8f, -52f), CarYaw = 0f,
        Route = [new(-15f, -52f), new(-15f, -28f), new(0f, -22f), new(0f, 4f), new(0f, 12.4f)],
        Target = new Vector3(0f, 1.2f, 14f), Marker = new Vector3(0f, 1.3f, 14f), Fire = new Vector3(0.5f, 1.15f, 14f),
        Crowd = [(new Vector3(-2.5f, 0f, 10.5f), 0f), (new Vector3(2.8f, 0f, 11f), 0f), (new Vector3(-4.5f, 0f, 12.5f), 0f)],
        EndCam = new Vector3(0f, 2.6f, 7f), EndLook = new Vector3(0f, 1.2f, 14f),
    };

    /// <summary>
    /// The extra plan goes last so that its place in the array matches its Index of 20. Static
    /// fields are initialised in the order they are written, so Extra has to stay above this line.
    /// </summary>
    private static readonly LevelPlan[] Plans = [.. LevelPlan.All, Extra];

    /// <summary>The new level's index, and its number as the player sees it.</summary>
    private static readonly int New = Extra.Index;

    private static readonly int Shown = New + 1;

    /// <summary>
    /// xUnit creates a new instance for each test, so each one works on its own copy.
    /// </summary>
    private readonly string _dir;

    public ExtraLevelTests()
    {
        _dir = Path.Combine(Path.GetTempPath(), "fusetown-extra-level-" + Guid.NewGuid().ToString("N"));
        // The copy has to come first: it creates the scenes folder, and File.Copy without
        // overwrite would fail on scene files that were already written.
        Copy(ContentLibrary.FindContentDir(), _dir);
        File.WriteAllText(Path.Combine(_dir, "scenes", "GamePlay.yaml"), Town.Yaml(Plans));
        File.WriteAllText(Path.Combine(_dir, "scenes", "LevelSelection.yaml"), LevelSelectionScene.Yaml(Plans));
    }

    [StartsFirst]
    [Fact]
    public void A_level_added_to_the_plan_appears_in_the_level_selection_and_plays_to_a_win()
    {
        var content = HeadlessHost.Content(_dir, typeof(GameAssembly).Assembly);
        using var run = new TownPlaythrough(levelCompleted: New, totalScores: 0, content: content, plans: Plans);

        run.ToLevel(New);
        Assert.Equal(Plans.Length, run.Setup.level.Length);
        Assert.Equal(Objective, run.Setup.CurrentLevel!.objective);
        Assert.Equal(6f, run.Setup.StartCutCamLength);

        double decided = run.PlayMission(New);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");

        Assert.InRange(run.Now - decided, 6 - 0.05, 6 + 0.05);
        Assert.Empty(run.Game.LogSink.Messages(LogLevel.Error));
        var entries = run.AnalyticsEntries();
        Assert.Contains($"design Level Completed:={Shown}", entries);
        Assert.Contains($"Complete {Shown}", entries);
        var stored = run.StoredOnDisk();
        Assert.Equal(Shown, stored.LevelCompleted);
        Assert.Equal(800, stored.Coins);

        // The last level's next button leads home: the count comes from the records.
        run.Headless.ClickWidget(TownPlaythrough.Canvas + "/WinPanel/Frame/NextBtn");
        Assert.True(run.Headless.RunUntil(() => run.Host.ActiveSceneName == "MainMenu", 20), "next after the last level should go to the main menu");
    }

    [Fact]
    public void The_grid_shows_the_new_button_locked_until_the_level_before_is_won()
    {
        var content = HeadlessHost.Content(_dir, typeof(GameAssembly).Assembly);
        using var run = new TownPlaythrough(levelCompleted: New - 1, content: content, plans: Plans);
        Assert.True(run.Headless.RunUntil(() => run.Host.ActiveSceneName == "MainMenu", 20), "the main menu never came");
        run.Headless.RunFrames(1);
        run.Headless.ClickWidget("Canvas/PlayBtn");
        Assert.True(run.Headless.RunUntil(() => run.Host.ActiveSceneName == "LevelSelection", 10), "the level selection never came");
        run.Headless.RunFrames(1);

        var screen = LevelSelection.instance!;
        Assert.Equal(Plans.Length, screen.LevelBtns.Length);
        Assert.True(screen.LevelBtns[New - 1].interactable);
        Assert.False(screen.LevelBtns[New].interactable);
        Assert.True(screen.Lock[New].ActiveSelf);
        string button = $"Canvas/Grid/Level{Shown:00}";
        Assert.Equal($"{Shown}", run.Find(button + "/Number").GetComponent<Text>()!.text);
        Assert.Equal("BUY CRACKERS", run.Find(button + "/Mission").GetComponent<Text>()!.text);
        OnScreenApart(screen);

        // The grid opens on the page of the furthest level open; its arrow turns to the new level's page.
        for (int turn = 0; !run.Find(button).ActiveInHierarchy && turn < Plans.Length; turn++)
        {
            Assert.True(screen.LevelBtns[New - 1].SceneObject.ActiveInHierarchy, "the grid did not open on the page of the level to play");
            run.Headless.ClickWidget("Canvas/Header/NextPage");
            run.Headless.RunFrames(1);
        }

        Assert.True(run.Find(button).ActiveInHierarchy, "no page shows the new level");
        OnScreenApart(screen);
        Assert.Throws<InvalidOperationException>(() => run.Headless.Click(button));
    }

    /// <summary>The buttons shown are above the screen's bottom edge (pixels count up from it), and none covers another.</summary>
    private static void OnScreenApart(LevelSelection screen)
    {
        var rects = screen.LevelBtns.Where(b => b.SceneObject.ActiveInHierarchy).Select(b => (b.SceneObject.Name, Rect: b.GetComponent<RectTransform>()!.PixelRect)).ToList();
        Assert.NotEmpty(rects);
        Assert.All(rects, b => Assert.True(b.Rect.YMin >= 0f && b.Rect.XMin >= 0f, $"{b.Name} is off the screen at {b.Rect}"));
        Assert.All(rects, a => Assert.DoesNotContain(rects, b => b.Name != a.Name && Overlap(a.Rect, b.Rect)));
    }

    private static bool Overlap(Rect a, Rect b) => a.XMin < b.XMax && a.XMax > b.XMin && a.YMin < b.YMax && a.YMax > b.YMin;

    /// <summary>
    /// xUnit calls this after each test, when the playthrough declared with using has already been
    /// disposed and has let go of its files.
    /// </summary>
    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
            // A file still open is left to the temporary folder's own clean-up.
        }
    }

    private static void Copy(string from, string to)
    {
        // Folders come first because File.Copy does not create them. The relative path keeps the
        // layout, so scenes/GamePlay.yaml lands under the same name in the target.
        foreach (var dir in Directory.GetDirectories(from, "*", SearchOption.AllDirectories))
        {
            Directory.CreateDirectory(Path.Combine(to, Path.GetRelativePath(from, dir)));
        }

        // Needed when the source has no subfolders; otherwise the target already exists and the
        // call does nothing.
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from, "*", SearchOption.AllDirectories))
        {
            File.Copy(file, Path.Combine(to, Path.GetRelativePath(from, file)));
        }
    }
}
