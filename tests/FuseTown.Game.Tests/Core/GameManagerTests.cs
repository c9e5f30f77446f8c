/*
 * Checks the central game manager in a booted game: pausing, changing scenes, freeing the pointer
 * and passing on the reward for a watched video. Most tests call GameManager.instance directly,
 * let the headless host run some frames and then look at the clock, the active scene or the log.
 * The reward tests also place a level selection and gameplay panels, since the manager chooses
 * between them by which is live. The last test covers the registration of screens that this choice
 * depends on.
 */
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Menus;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Time;

namespace FuseTown.Game.Tests.Core;

public sealed class GameManagerTests
{
    /// <summary>
    /// The smallest scene that can be switched to: one named object without components.
    /// </summary>
    private const string PlainScene = """
        objects:
          - name: Street
        """;

    [Fact]
    public void Pausing_sets_one_ten_thousandth_and_resuming_exactly_one_across_scene_changes()
    {
        using var game = new GameTestHost(GameTestHost.ContentWith(("Street", PlainScene))).Boot();
        var gm = GameManager.instance!;

        gm.isGamePaused(true);
        Assert.Equal(0.0001f, game.Host.Clock.TimeScale);
        Assert.True(gm.GamePaused);

        // Game time still creeps forward while paused, and a scene change leaves the pause in place.
        double before = game.Host.Clock.Time;
        gm.ChangeScene("Street");
        // Ten seconds at a time scale of 0.0001 move game time by 0.001, which is the middle of
        // the range checked below.
        game.Headless.RunFor(10);
        Assert.Equal("Street", game.Host.ActiveSceneName);
        Assert.Equal(0.0001f, game.Host.Clock.TimeScale);
        Assert.InRange(game.Host.Clock.Time - before, 0.0009, 0.0011);

        gm.isGamePaused(false);
        // Compared exactly: resuming sets the scale to 1 and does not multiply it back up, so no
        // rounding is left behind.
        Assert.Equal(1f, game.Host.Clock.TimeScale);
        Assert.False(gm.GamePaused);
    }

    [Fact]
    public void Every_interface_pass_frees_the_pointer()
    {
        using var game = new GameTestHost().Boot();

        // Set anew before each frame, since a single pass has to undo it. Locked and Confined are
        // both tried because either one would hold the pointer.
        Platform.CursorLockMode = CursorLockMode.Locked;
        game.Headless.RunFrames(1);
        Assert.Equal(CursorLockMode.None, Platform.CursorLockMode);

        Platform.CursorLockMode = CursorLockMode.Confined;
        game.Headless.RunFrames(1);
        Assert.Equal(CursorLockMode.None, Platform.CursorLockMode);
    }

    [Theory]
    [InlineData("", "GameManager: ChangeScene was called without a scene name; nothing was loaded.")]
    [InlineData("  ", "GameManager: ChangeScene was called without a scene name; nothing was loaded.")]
    [InlineData("Nowhere", "Scene \"Nowhere\" couldn't be loaded because it is not in the content.")]
    public void A_scene_change_to_no_known_scene_is_logged_and_keeps_the_scene(string name, string line)
    {
        using var game = new GameTestHost().Boot();

        GameManager.instance!.ChangeScene(name);
        // The frame gives a wrongly accepted request the chance to take effect before the active
        // scene is checked.
        game.Headless.RunFrames(1);

        Assert.Equal(GameTestHost.StartupScene, game.Host.ActiveSceneName);
        Assert.True(game.LogSink.Contains(line));
    }

    /// <summary>
    /// The line the panels log on a reward. It is the only sign the test has that they received it,
    /// so it must match the text exactly.
    /// </summary>
    private const string PanelsLine = "UIManager: rewarded video finished; the level continues.";

    // The level selection answers a reward by opening the watched level (WatchVideoClick); the panels log theirs.
    [Theory]
    [InlineData(true, true, false, "level selection")]
    [InlineData(false, true, false, "panels")]
    [InlineData(true, true, true, "panels")]
    [InlineData(true, false, false, "level selection")]
    [InlineData(false, false, false, null)]
    public void A_reward_goes_to_the_level_selection_when_it_is_live_else_to_the_gameplay_panels(
        bool levelSelection, bool panels, bool levelSelectionGone, string? expected)
    {
        using var game = new GameTestHost().Boot();
        if (levelSelection)
        {
            var screen = new SceneObject("LevelSelection").AddComponent<LevelSelection>();
            // Makes sure the screen is registered, as the manager finds it through this static
            // property.
            Assert.Same(screen, LevelSelection.instance);
            if (levelSelectionGone)
            {
                // The screen was registered and is now gone, so the manager must test whether it
                // is alive and not only whether it was ever set. The reward then falls to the
                // panels.
                screen.SceneObject.Destroy();
            }
        }

        if (panels)
        {
            new SceneObject("Canvas").AddComponent<UIManager>();
        }

        // Drops the lines logged during boot, so that the empty log expected in the last case
        // speaks only of the reward.
        game.LogSink.Clear();
        // Starts from false, so a true afterwards can only come from the level selection's answer.
        GameManager.instance!.WatchVideoClick = false;
        GameManager.instance!.OnWatchVideoReward();

        // Both receivers are checked in every case, which also proves that a reward never reaches
        // the two of them at once.
        Assert.Equal(expected == "level selection", GameManager.instance!.WatchVideoClick);
        Assert.Equal(expected == "panels", game.LogSink.Messages(LogLevel.Info).Contains(PanelsLine));
        if (expected is null)
        {
            Assert.Empty(game.LogSink.Lines);
        }
    }

    [Fact]
    public void Screens_register_the_first_live_one_only()
    {
        using var game = new GameTestHost().Boot();
        var first = new SceneObject("A").AddComponent<UIManager>();
        var second = new SceneObject("B").AddComponent<UIManager>();
        Assert.Same(first, UIManager.instance);
        // The later screen is not registered, but it is not destroyed either.
        Assert.True(second.IsAlive);

        first.SceneObject.Destroy();
        var third = new SceneObject("C").AddComponent<UIManager>();
        // The place goes to the next screen created after the first is gone. The second one, alive
        // all along, is not moved up.
        Assert.Same(third, UIManager.instance);
    }
}
