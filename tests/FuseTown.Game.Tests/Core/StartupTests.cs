/*
 * Checks that the start-up managers exist once after boot and that copies arriving with a later
 * scene give way to them. Each test boots its own GameTestHost and reads the managers through
 * their static instance members. Where a second scene is loaded, the boot has to come first, so
 * that the copies meet managers already registered. Log assertions depend on clearing the sink at
 * a chosen moment, because only messages written after that count.
 */
using FuseTown.Game.Analytics;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;

namespace FuseTown.Game.Tests.Core;

public sealed class StartupTests
{
    // A later scene that carries its own copy of every start-up manager.
    private const string LaterScene = """
        objects:
          - name: SecondGameManager
            components:
              - type: GameManager
                GData: {$asset: GameData}
          - name: Holder
            children:
              - name: SecondDataManager
                components:
                  - type: PersistentDataManager
                    gameData: {$asset: GameData}
          - name: SecondAnalytics
            components:
              - type: GameAnalyticsManager
          - name: Scenery
        """;

    [Fact]
    public void Boot_registers_each_manager_once_on_a_persistent_object_sharing_one_record()
    {
        using var game = new GameTestHost().Boot();

        var gm = GameManager.instance;
        var data = PersistentDataManager.instance;
        var analytics = GameAnalyticsManager.instance;
        Assert.True(gm.Exists());
        Assert.True(data.Exists());
        Assert.True(analytics.Exists());
        Assert.All(new Component[] { gm!, data!, analytics! }, c => Assert.True(c.SceneObject.IsPersistent));
        Assert.Single(game.Host.FindObjectsOfType<GameManager>());
        Assert.Single(game.Host.FindObjectsOfType<PersistentDataManager>());
        Assert.Single(game.Host.FindObjectsOfType<GameAnalyticsManager>());

        // Identity matters here, not equal values: both managers must point at the host's one
        // asset, or coins changed through one would be missing from the other.
        var record = game.Host.GetAsset<GameData>("GameData");
        Assert.NotNull(record);
        Assert.Same(record, gm!.GData);
        Assert.Same(record, data!.gameData);
        Assert.Equal("GameData", record!.AssetName);
        Assert.NotNull(gm.MData);

        Assert.Equal(0, gm.levelSelected);
        Assert.False(gm.MmToLevelLoading);
        Assert.False(gm.WatchVideoClick);
        Assert.False(gm.GamePaused);
        Assert.True(game.Services.Analytics.IsInitialized);
    }

    /// <summary>
    /// Copies arrive in two ways: from the scene written above, and by loading the start-up scene a
    /// second time.
    /// </summary>
    [Theory]
    [InlineData("Later")]
    [InlineData(GameTestHost.StartupScene)]
    public void A_later_scene_with_copies_keeps_the_first_managers_and_the_current_record(string scene)
    {
        using var game = new GameTestHost(GameTestHost.ContentWith(("Later", LaterScene))).Boot();
        var gm = GameManager.instance!;
        var data = PersistentDataManager.instance!;
        var analytics = GameAnalyticsManager.instance!;
        // The stored text differs from the live record in the values checked below: 9 coins
        // against 1234, and the name "Stored" against null. A copy that reloaded the record would
        // give itself away by either.
        game.Prefs.SetString("GameData", """{"LevelCompleted":9,"Coins":9,"TotalScores":9,"PlayerName":"Stored","SetPlayerName":true,"name":"GameData"}""");
        gm.GData!.Coins = 1234;
        gm.levelSelected = 6;
        game.LogSink.Clear();

        gm.ChangeScene(scene);
        game.Headless.RunFrames(2);

        Assert.Equal(scene, game.Host.ActiveSceneName);
        Assert.Same(gm, GameManager.instance);
        Assert.Same(data, PersistentDataManager.instance);
        Assert.Same(analytics, GameAnalyticsManager.instance);
        Assert.Single(game.Host.FindObjectsOfType<GameManager>());
        Assert.Single(game.Host.FindObjectsOfType<PersistentDataManager>());
        Assert.Single(game.Host.FindObjectsOfType<GameAnalyticsManager>());
        // A static member can go on pointing at a destroyed component, so the identity checks
        // above do not prove that the managers survived.
        Assert.All(new Component[] { gm, data, analytics }, c => Assert.True(c.IsAlive));

        // The copy did not reload the stored progress over the record, and the hand-over value survived.
        Assert.Equal(1234, gm.GData.Coins);
        Assert.Null(gm.GData.PlayerName);
        Assert.Equal(6, gm.levelSelected);
        Assert.DoesNotContain(game.LogSink.Lines, l => l.Message.Contains("GameData", StringComparison.Ordinal));
        Assert.Empty(game.LogSink.Messages(LogLevel.Error));
        // These object names exist only in the scene written for this test. Holder must remain
        // although its child is gone: a copy removes its own object, not the parent or its
        // neighbours.
        if (scene == "Later")
        {
            Assert.Null(game.Host.Find("SecondGameManager"));
            Assert.Null(game.Host.Find("SecondAnalytics"));
            Assert.Null(game.Host.FindByPath("Holder/SecondDataManager"));
            Assert.NotNull(game.Host.Find("Holder"));
            Assert.NotNull(game.Host.Find("Scenery"));
        }
    }

    [Fact]
    public void The_copy_that_removes_itself_saves_nothing_at_quit()
    {
        using var game = new GameTestHost(GameTestHost.ContentWith(("Later", LaterScene))).Boot();
        GameManager.instance!.ChangeScene("Later");
        game.Headless.RunFrames(1);
        // Cleared after the copies have come and gone, so the count below covers the quit alone.
        game.LogSink.Clear();

        game.Headless.Quit();

        // Exactly one save is expected, from the surviving manager. Two would mean that the
        // removed copy still saved, and none that the progress was lost.
        Assert.Single(game.LogSink.Messages(LogLevel.Info), m => m.StartsWith("Saving GameData", StringComparison.Ordinal));
    }
}
