/*
 * Exercises the ways out of a gameplay panel: restart, main menu and next level. Each test builds
 * a PanelRig, opens a panel, empties the rig's journal and then leaves, so the journal that is
 * compared holds only what leaving caused. The checks then read the active scene, the time scale
 * and the level held by the GameManager, which has to carry the choice across the scene load.
 */
using FuseTown.Host.Analytics;
using FuseTown.Host.Headless;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Panels;

public sealed class LeavingTests
{
    /// <summary>The last of the plans' levels.</summary>
    private static int LastLevel => FuseTown.TownBuilder.LevelPlan.All[^1].Index;

    [Theory]
    [InlineData(PanelRig.FailedPanel + "/Frame/RestartBtn")]
    [InlineData(PanelRig.WinPanel + "/Frame/RestartBtn")]
    [InlineData(PanelRig.PausePanel + "/Frame/RestartBtn")]
    public void Restart_unpauses_and_loads_the_same_level_again(string button)
    {
        using var rig = new PanelRig(level: 7).Play();
        // Restarting loads a scene of the same name, so the name alone cannot show a reload. The
        // old panel object is kept here, and a different instance afterwards proves that the scene
        // was built again.
        var before = rig.Panels;
        OpenPanelOf(rig, button);
        Assert.True(rig.Paused);

        rig.Headless.ClickWidget(button);

        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal("GamePlay", rig.Game.Host.ActiveSceneName);
        Assert.NotSame(before, rig.Panels);
        Assert.Equal(7, rig.Manager.levelSelected);
        Assert.Equal("Objective 7", rig.Find(PanelRig.TimePanel + "/Objective/Text").GetComponent<Text>()!.text);
        Assert.Equal(["GA Game Play Start", "HideBigBanner", "ShowBanner(True, 4)"], rig.Journal);
    }

    [Theory]
    [InlineData(PanelRig.FailedPanel + "/Frame/HomeBtn")]
    [InlineData(PanelRig.WinPanel + "/Frame/HomeBtn")]
    [InlineData(PanelRig.PausePanel + "/Frame/HomeBtn")]
    public void The_main_menu_button_unpauses_loads_the_menu_and_then_asks_for_the_home_interstitial(string button)
    {
        using var rig = new PanelRig(level: 2).Play();
        OpenPanelOf(rig, button);

        rig.Headless.ClickWidget(button);

        Assert.Equal(1f, GameTime.TimeScale);
        Assert.Equal("MainMenu", rig.Game.Host.ActiveSceneName);
        // The journal adds " paused" to a request made while the game is paused. Its absence here
        // shows that the game was unpaused before the interstitial was asked for.
        Assert.Equal(["ShowInterstitial(True)"], rig.Journal);
        Assert.Equal(2, rig.Manager.levelSelected);
    }

    [Fact]
    public void Next_level_reports_the_level_just_won_then_loads_the_next_one_directly()
    {
        // The one before the last: the next one is still a level.
        int level = LastLevel - 1;
        using var rig = new PanelRig(level: level, levelCompleted: level).Play();
        rig.Panels.OpenWinPanel();
        // Reading Journal also empties it, which drops the entries made by opening the win panel.
        _ = rig.Journal;

        rig.Headless.ClickWidget(PanelRig.WinPanel + "/Frame/NextBtn");

        Assert.Equal(["GA Next Button For Level Pressed", "GA Game Play Start", "HideBigBanner", "ShowBanner(True, 4)"], rig.Journal);
        var report = rig.Game.AnalyticsEvents().Last(e => e.Kind == AnalyticsEventKind.Progression && e.Part1 == "Next Button For Level ");
        // The report counts levels from 1 while levelSelected counts from 0. Winning index 10
        // reports "11", and the next level selected is then index 11, so both checks expect level
        // + 1.
        Assert.Equal((level + 1).ToString(System.Globalization.CultureInfo.InvariantCulture), report.Part2);
        Assert.Equal(level + 1, rig.Manager.levelSelected);
        Assert.Equal("GamePlay", rig.Game.Host.ActiveSceneName);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void Next_level_after_the_last_level_goes_to_the_main_menu()
    {
        using var rig = new PanelRig(level: LastLevel, levelCompleted: LastLevel).Play();
        rig.Panels.OpenWinPanel();
        _ = rig.Journal;

        // The method is called directly instead of through a click, so a frame is run by hand
        // before the active scene is checked.
        rig.Panels.nextlvl();
        rig.Headless.RunFrames(1);

        Assert.Equal(["GA Next Button For Level Pressed", "ShowInterstitial(True)"], rig.Journal);
        Assert.Equal(LastLevel, rig.Manager.levelSelected);
        Assert.Equal("MainMenu", rig.Game.Host.ActiveSceneName);
        Assert.Equal(1f, GameTime.TimeScale);
    }

    [Fact]
    public void The_next_level_is_loaded_even_when_it_is_still_locked()
    {
        // Level 4 was opened by a video with only levels 0 to 2 open: the win unlocks nothing.
        using var rig = new PanelRig(level: 4, levelCompleted: 2, watchVideoClick: true).Play();
        rig.Panels.OpenWinPanel();
        Assert.Equal(2, rig.Data.LevelCompleted);

        rig.Panels.nextlvl();
        rig.Headless.RunFrames(1);

        Assert.Equal(5, rig.Manager.levelSelected);
        Assert.Equal("GamePlay", rig.Game.Host.ActiveSceneName);
    }

    /// <summary>
    /// Chooses the panel by the start of the button's path; a path that is neither fail nor win
    /// opens the pause panel. It ends by emptying the journal, so callers see only what their click
    /// adds.
    /// </summary>
    private static void OpenPanelOf(PanelRig rig, string button)
    {
        if (button.StartsWith(PanelRig.FailedPanel, StringComparison.Ordinal))
        {
            rig.Panels.OpenFailedPanel();
        }
        else if (button.StartsWith(PanelRig.WinPanel, StringComparison.Ordinal))
        {
            rig.Panels.OpenWinPanel();
        }
        else
        {
            rig.Panels.OpenPausePanel();
        }

        _ = rig.Journal;
    }
}
