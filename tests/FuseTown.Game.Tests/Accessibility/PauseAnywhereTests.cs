/*
 * Checks that a cut-scene can be paused and resumed without play, the HUD or the win panel coming
 * early. The start cut-scene is reached by ToStartCutScene, which clicks through the menus and
 * stops while the shot is still running; the end cut-scene is reached by playing the first level's
 * mission. Each test then pauses, lets more time pass than the shot should need, and resumes
 * through the pause panel. The player object being active is the sign that play has begun.
 */
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Settings;

namespace FuseTown.Game.Tests.Accessibility;

/// <summary>Pause anywhere: Esc or the pause button stop the start and end cut-scenes; off, cut-scenes run through.</summary>
public class PauseAnywhereTests
{
    private const string Button = TownPlaythrough.Canvas + "/CutScenePause/PauseBtn";
    private const string Pause = TownPlaythrough.Canvas + "/PausePanel";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void Esc_in_the_start_cut_scene_pauses_it_only_with_the_option_on(bool on)
    {
        using var run = ToStartCutScene(on);
        Assert.Equal(on, run.Shown(Button));
        run.Headless.TapKey(Key.Escape);
        run.Headless.RunFrames(2);
        Assert.Equal(on, run.Shown(Pause));
        Assert.Equal(on, run.Paused);

        // Paused, the shot waits: play does not begin however long the panel stays.
        run.Headless.RunFor(on ? 20 : 12);
        // With the option off, 12 seconds are enough for the cut-scene to end and the player to
        // appear. The paused run waits 20, so a player still inactive shows that the shot was held
        // and not merely slow.
        Assert.Equal(!on, run.Player.ActiveSelf);
        // With the option off no panel opened, so there is nothing to resume.
        if (!on)
        {
            return;
        }

        Assert.False(run.Shown(Button), "the cut-scene's pause button stays over the pause panel");
        run.Headless.ClickWidget(Pause + "/Frame/ResumeBtn");
        run.Headless.RunFrames(2);
        Assert.False(run.Shown(Pause));
        Assert.False(run.Paused);
        // Resuming must return to the cut-scene, not to play: the HUD stays hidden until the
        // player is active, as checked further down.
        Assert.False(run.Find(TownPlaythrough.MainPanel).ActiveInHierarchy, "the HUD came back in the middle of the cut-scene");
        Assert.True(run.Headless.RunUntil(() => run.Player.ActiveSelf, 30), "play never began after the resume");
        run.Headless.RunFrames(2);
        Assert.False(run.Shown(Button));
        Assert.True(run.Find(TownPlaythrough.MainPanel).ActiveInHierarchy);
    }

    [Fact]
    public void The_pause_button_stops_the_end_cut_scene_and_the_win_panel_waits_for_the_resume()
    {
        using var run = new TownPlaythrough(levelCompleted: 0, beforeBoot: g => SettingsService.For(g.Host).Settings.PauseAnywhere = true).ToLevel(0);
        run.PlayMission(0);
        // The button appearing marks the start of the end cut-scene, so the click lands while
        // there is still something to pause.
        Assert.True(run.Headless.RunUntil(() => run.Shown(Button), 10), "no pause button over the end cut-scene");
        run.Headless.ClickWidget(Button);
        run.Headless.RunFor(15);
        Assert.False(run.Ui.WinPanel!.ActiveSelf, "the win panel opened while paused");
        run.Headless.ClickWidget(Pause + "/Frame/ResumeBtn");
        // The panel must still come once resumed; otherwise a pause that broke the ending for good
        // would pass the check above.
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel.ActiveSelf, 30), "the win panel never came after the resume");
    }

    /// <summary>
    /// Takes the player's own path through the main menu and level selection, and returns one
    /// second into the start cut-scene. The caller disposes the run.
    /// </summary>
    private static TownPlaythrough ToStartCutScene(bool pauseAnywhere)
    {
        var run = new TownPlaythrough(levelCompleted: 0, beforeBoot: g => SettingsService.For(g.Host).Settings.PauseAnywhere = pauseAnywhere);
        var h = run.Headless;
        Assert.True(h.RunUntil(() => run.Host.ActiveSceneName == "MainMenu", 20));
        // A scene's name can match before its widgets have had a frame, so one is run ahead of
        // each click.
        h.RunFrames(1);
        h.ClickWidget("Canvas/PlayBtn");
        Assert.True(h.RunUntil(() => run.Host.ActiveSceneName == "LevelSelection", 10));
        h.RunFrames(1);
        h.ClickWidget("Canvas/Grid/Level01");
        // The player is looked up by path because the object is there but inactive during the
        // cut-scene.
        Assert.True(h.RunUntil(() => run.Host.ActiveSceneName == "GamePlay" && run.Host.FindByPath("Player") is not null, 10));
        h.RunFor(1);
        Assert.False(run.Player.ActiveSelf, "play began without a start cut-scene");
        return run;
    }
}
