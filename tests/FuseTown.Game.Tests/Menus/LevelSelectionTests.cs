/*
 * Checks which levels the selection screen lets the player start, using the real scenes in the
 * headless host. Apart from the test of the scene data, the tests enter through the main menu, act
 * on LevelSelection.instance or on its buttons, and then read the outcome from the screen itself,
 * GameManager or the active scene name. LevelPlan.All sets the expected size of the grid and the
 * limit of valid indexes. The scene data test needs no host and counts the gameplay scene's level
 * records through ContentLibrary.
 */
using FuseTown.Game.Core;
using FuseTown.Game.Menus;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Menus;

public sealed class LevelSelectionTests
{
    /// <summary>Progress at the first level, a few levels in, at the last level and past it.</summary>
    public static TheoryData<int> Progress() => [0, 3, LevelPlan.All[^1].Index, LevelPlan.All[^1].Index + 6];

    [Theory]
    [MemberData(nameof(Progress))]
    public void Levels_up_to_LevelCompleted_are_open_and_the_rest_keep_lock_and_watch_button(int levelCompleted)
    {
        using var game = MenuGame.ToMainMenu();
        // Progress is set before the screen opens, because the test does not ask an open screen to
        // refresh.
        game.Host.GetAsset<GameData>("GameData")!.LevelCompleted = levelCompleted;
        MenuGame.ToLevelSelection(game);
        var screen = LevelSelection.instance!;

        Assert.Equal(LevelPlan.All.Length, screen.LevelBtns.Length);
        for (int i = 0; i < LevelPlan.All.Length; i++)
        {
            // With LevelCompleted 3, levels 0 to 3 are open, 0 to 2 carry a tick, and 4 onwards
            // keep lock and watch button. A value past the last level opens and ticks the whole
            // grid.
            bool open = i <= levelCompleted;
            Assert.Equal(open, screen.LevelBtns[i].interactable);
            Assert.Equal(!open, screen.Lock[i].ActiveSelf);
            Assert.Equal(!open, screen.WatchVideoBtn[i].SceneObject.ActiveSelf);

            // Won levels (before the furthest open one) carry a tick.
            Assert.Equal(i < levelCompleted, screen.LevelBtns[i].SceneObject.Transform.Find("Done")!.SceneObject.ActiveSelf);
        }

        // While a level is locked the screen says what a video's opening is worth.
        Assert.Equal(levelCompleted < LevelPlan.All[^1].Index, screen.VideoNote!.ActiveSelf);
        // The note is inactive once no level is locked, so its text must be looked up with
        // inactive objects included.
        Assert.Contains("one play", screen.VideoNote.GetComponentInChildren<FuseTown.Host.Ui.Text>(includeInactive: true)!.text, StringComparison.Ordinal);
    }

    [Fact]
    public void A_locked_level_button_cannot_be_pressed_and_an_open_one_leaves_WatchVideoClick_alone()
    {
        using var game = MenuGame.ToMainMenu();
        MenuGame.ToLevelSelection(game);

        // Button names count from one and levels from zero: Level02 is level 1, still locked with
        // fresh progress, and Level01 is level 0.
        Assert.Throws<InvalidOperationException>(() => game.Headless.Click("Canvas/Grid/Level02"));
        game.Headless.Click("Canvas/Grid/Level01");

        Assert.Equal(0, GameManager.instance!.levelSelected);
        Assert.False(GameManager.instance.WatchVideoClick);
    }

    [Fact]
    public void The_reward_opens_the_level_whose_watch_button_was_pressed_last()
    {
        using var game = MenuGame.ToMainMenu();
        MenuGame.ToLevelSelection(game);
        var screen = LevelSelection.instance!;
        // With the placements off, the watch presses open no ad, and the test can deliver the
        // reward by hand.
        MenuGame.AllPlacements(game, false);

        screen.WatchVideo(7);
        screen.WatchVideo(12);
        Assert.Null(game.Services.Ads.OpenAd);
        // The reward call carries no level, so the level must have been remembered from the
        // presses. The later one, 12, replaces 7.
        GameManager.instance!.OnWatchVideoReward();
        game.Headless.RunFrames(1);

        Assert.Equal(12, GameManager.instance.levelSelected);
        Assert.True(GameManager.instance.WatchVideoClick);
        Assert.Equal("Loading", game.Host.ActiveSceneName);
    }

    /// <summary>
    /// One below the first valid index and one above the last.
    /// </summary>
    public static TheoryData<int> OutsideTheGrid => [-1, LevelPlan.All.Length];

    /// <summary>The executable's --level takes its range from this count, read off the scene without building it.</summary>
    [Fact]
    public void The_gameplay_scene_holds_one_level_record_for_each_plan()
    {
        var content = new ContentLibrary(ContentLibrary.FindContentDir(), [typeof(GameAssembly).Assembly]);
        Assert.Equal(LevelPlan.All.Length, content.GetScene(SceneNames.GamePlay).ListLength(typeof(FuseTown.Game.Gameplay.GamePlayHandler), "level"));
        // An unknown list gives null and not zero, so a misspelt name cannot pass for an empty
        // list.
        Assert.Null(content.GetScene(SceneNames.GamePlay).ListLength(typeof(FuseTown.Game.Gameplay.GamePlayHandler), "noSuchList"));
    }

    [Theory]
    [MemberData(nameof(OutsideTheGrid))]
    public void A_level_index_outside_the_grid_is_refused_with_a_warning(int level)
    {
        using var game = MenuGame.ToMainMenu();
        MenuGame.ToLevelSelection(game);

        // Called directly, because the buttons of the grid stand only for indexes that exist.
        LevelSelection.instance!.LevelSelect(level);
        game.Headless.RunFrames(1);

        Assert.Equal("LevelSelection", game.Host.ActiveSceneName);
        // levelSelected keeps its starting value 0, so the refused index was not stored.
        Assert.Equal(0, GameManager.instance!.levelSelected);
        Assert.Contains(game.LogSink.Messages(LogLevel.Warning), m => m.Contains($"there is no level {level}", StringComparison.Ordinal));
    }
}
