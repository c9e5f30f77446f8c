/*
 * Covers the splash, loading and store screens when they are opened on their own. Several tests
 * skip Boot and load a scene directly, so no GameManager exists, and check whether the screen
 * copes or stays where it is. The others boot first and then jump to the screen.
 */
using FuseTown.Game.Core;
using FuseTown.Game.Menus;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Menus;

public sealed class SplashAndLoadingTests
{
    [Fact]
    public void The_splash_opens_the_main_menu_after_8s_with_no_game_manager()
    {
        using var game = new GameTestHost();
        game.Headless.LoadScene("Splash");

        // The two steps reach 7.9 s and 8.1 s, either side of the change.
        game.Headless.RunForGameTime(7.9);
        Assert.Equal("Splash", game.Host.ActiveSceneName);
        game.Headless.RunForGameTime(0.2);

        Assert.Equal("MainMenu", game.Host.ActiveSceneName);
        Assert.False(GameManager.instance.Exists());
    }

    [Fact]
    public void Loading_opened_directly_without_the_flag_loads_GamePlay_with_the_current_level()
    {
        using var game = new GameTestHost().Boot();
        game.Headless.RunFrames(1);

        // MmToLevelLoading has not been set, so the screen takes level mode and loads GamePlay
        // with levelSelected still at 0.
        GameManager.instance!.ChangeScene("Loading");
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "GamePlay", 5));

        Assert.Equal(0, GameManager.instance.levelSelected);
    }

    [Fact]
    public void Loading_without_a_game_manager_stays_put_and_says_why()
    {
        using var game = new GameTestHost();
        game.Headless.LoadScene("Loading");
        // Six seconds is longer than the 5 s of menu mode, so a late scene change would show up.
        game.Headless.RunFor(6);

        Assert.Equal("Loading", game.Host.ActiveSceneName);
        Assert.True(game.LogSink.Contains("LoadingHandler: no game manager is running"));
    }

    [Fact]
    public void The_first_loading_screen_fills_its_bar_without_a_game_manager_but_does_not_leave()
    {
        // A minimal scene with just the bar image and the StartLoading component, so nothing in it
        // creates a game manager.
        using var game = new GameTestHost(GameTestHost.ContentWith(("Lonely", """
            objects:
              - name: Canvas
                components:
                  - type: Canvas
                children:
                  - name: Fill
                    components:
                      - type: Image
                        fillAmount: 0
              - name: StartLoading
                components:
                  - type: StartLoading
                    LoadingFilImage: {$ref: Canvas/Fill}
            """)));
        game.Headless.LoadScene("Lonely");

        // One second past the 10 s mark, the fill must be exactly 1 and not have run beyond it.
        game.Headless.RunForGameTime(11);

        Assert.Equal("Lonely", game.Host.ActiveSceneName);
        Assert.Equal(1f, game.Headless.Find("Canvas/Fill").GetComponent<Image>()!.FillAmount);
    }

    [Fact]
    public void StoreHandler_goes_back_to_GamePlay()
    {
        using var game = new GameTestHost().Boot();
        game.Headless.RunFrames(1);
        // BackToGame needs no store scene around it, so a bare object is enough.
        new SceneObject("Store").AddComponent<StoreHandler>().BackToGame();
        game.Headless.RunFrames(1);

        Assert.Equal("GamePlay", game.Host.ActiveSceneName);
    }
}
