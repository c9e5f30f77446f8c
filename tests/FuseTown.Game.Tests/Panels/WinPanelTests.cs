/*
 * Checks what a win does: the score it adds, the level it may unlock, what is saved, and how the
 * win panel is laid out. Each test opens the panel through the rig and compares the text on screen
 * with the game data, and in one test with the stored text too. A level opened by a video counts
 * for score but not for progress, and that flag lasts for one win only. The score is random, so
 * tests read it back from the panel or seed the random source.
 */
using System.Globalization;
using FuseTown.Game.Core;
using FuseTown.Host.Platform;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Panels;

public sealed class WinPanelTests
{
    private const string WinFrame = PanelRig.WinPanel + "/Frame";

    [Theory]
    [InlineData(3, 3, false, 4, 2, true)]   // the furthest open level: the next one opens, saved twice
    [InlineData(2, 3, false, 3, 1, true)]   // an earlier level: only the score, saved once
    [InlineData(5, 3, false, 4, 2, true)]   // a level past the furthest (reached by next level) still counts one
    [InlineData(3, 3, true, 3, 1, false)]   // opened by a video: no unlock and no next button
    [InlineData(19, 19, false, 20, 2, true)]
    public void A_win_adds_the_score_and_opens_the_next_level_only_by_the_rule(
        int level, int completed, bool byVideo, int completedAfter, int saves, bool nextShown)
    {
        using var rig = new PanelRig(level, completed, byVideo).Play();
        // Saves are counted from here, so those made while the rig starts up do not matter.
        int savesBefore = rig.Saves;

        rig.Panels.OpenWinPanel();

        int score = int.Parse(rig.Find(WinFrame + "/Score/Value").GetComponent<Text>()!.text!, CultureInfo.InvariantCulture);
        Assert.InRange(score, 1000, 1999);
        // The total starts at zero, so after one win it equals the score on the panel.
        Assert.Equal(score, rig.Data.TotalScores);
        Assert.Equal(completedAfter, rig.Data.LevelCompleted);
        Assert.Equal(saves, rig.Saves - savesBefore);
        // The next button is found as child 4 of the frame and depends on the order of the
        // children.
        Assert.Equal(nextShown, rig.Child(WinFrame, 4).ActiveSelf);
        // The win clears the flag in every case, so it cannot affect a later level.
        Assert.False(rig.Manager.WatchVideoClick);

        // Looks at the stored text as well as the data in memory: an unlock made after the last
        // save would pass the checks above and fail here.
        var stored = rig.Game.Prefs.GetString(PersistentDataManager.StoreKey, string.Empty);
        Assert.Contains($"\"TotalScores\":{score}", stored, StringComparison.Ordinal);
        Assert.Contains($"\"LevelCompleted\":{completedAfter}", stored, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Without_the_next_button_home_and_restart_sit_centred_in_the_frame(bool byVideo)
    {
        using var rig = new PanelRig(3, 3, byVideo).Play();

        rig.Panels.OpenWinPanel();

        float middle = rig.Find(WinFrame).GetComponent<RectTransform>()!.PixelRect.Center.X;
        var home = rig.Find(WinFrame + "/HomeBtn").GetComponent<RectTransform>()!.PixelRect;
        var restart = rig.Find(WinFrame + "/RestartBtn").GetComponent<RectTransform>()!.PixelRect;
        // Distance of the pair's midpoint from the frame's middle: centres at 300 and 500 around a
        // middle of 400 give 0.
        float offCentre = ((home.Center.X + restart.Center.X) * 0.5f) - middle;
        if (byVideo)
        {
            Assert.InRange(offCentre, -0.5f, 0.5f);
            Assert.True(home.XMax < restart.XMin, "home and restart overlap");
        }
        else
        {
            // With next beside them the row as a whole is about centred.
            var next = rig.Find(WinFrame + "/NextBtn").GetComponent<RectTransform>()!.PixelRect;
            // Measures from the left edge of home to the right edge of next, with a wider
            // tolerance than the centred pair gets.
            Assert.InRange(((home.XMin + next.XMax) * 0.5f) - middle, -8f, 8f);
        }
    }

    [Fact]
    public void The_win_panel_pauses_after_its_big_banner_and_hides_the_play_screen()
    {
        using var rig = new PanelRig().Play();

        rig.Panels.OpenWinPanel();

        Assert.Equal(["ShowBigBanner(True, 0)", "GA Level Completed:", "ShowInterstitial(True) paused"], rig.Journal);
        Assert.True(rig.Paused);
        Assert.True(rig.Shown(PanelRig.WinPanel));
        Assert.False(rig.Shown(PanelRig.MainPanel));
        Assert.False(rig.Shown(PanelRig.TimePanel));
        Assert.False(rig.Shown("PlayerCar"));
        Assert.False(rig.CanvasOn(PanelRig.Ui + "/WayPointPanel"));
    }

    [Fact]
    public void After_a_level_opened_by_video_the_next_win_counts_again()
    {
        using var rig = new PanelRig(level: 4, levelCompleted: 4, watchVideoClick: true).Play();

        rig.Panels.OpenWinPanel();
        // The first win uses up the video flag and leaves progress at 4; the second, in the same
        // rig, raises it to 5.
        Assert.Equal(4, rig.Data.LevelCompleted);

        rig.Panels.OpenWinPanel();
        Assert.Equal(5, rig.Data.LevelCompleted);
    }

    [Fact]
    public void Scores_come_from_the_game_random_source_between_1000_and_1999_and_add_up()
    {
        using var rig = new PanelRig().Play();
        GameRandom.Seed(1234);
        // The upper bound is exclusive, so the draws run from 1000 to 1999. Seeding again below
        // replays the same sequence.
        var expected = Enumerable.Range(0, 300).Select(_ => GameRandom.Range(1000, 2000)).ToList();
        GameRandom.Seed(1234);

        var seen = new List<int>();
        foreach (var _ in expected)
        {
            // Each win must draw exactly one number from this source, since an extra draw would
            // shift every later score away from the expected list.
            rig.Panels.OpenWinPanel();
            seen.Add(int.Parse(rig.Find(WinFrame + "/Score/Value").GetComponent<Text>()!.text!, CultureInfo.InvariantCulture));
        }

        Assert.Equal(expected, seen);
        Assert.All(seen, s => Assert.InRange(s, 1000, 1999));
        Assert.Equal(seen.Sum(), rig.Data.TotalScores);
    }

    [Fact]
    public void Winning_while_driving_keeps_the_driving_controls_and_failing_while_driving_hides_them()
    {
        // Each half has its own rig, disposed before the next is built, so the win leaves no panel
        // state behind for the fail.
        using (var rig = new PanelRig().Play())
        {
            rig.Drive();
            rig.Panels.OpenWinPanel();
            Assert.True(rig.CanvasOn("RccUI"));
        }

        using (var rig = new PanelRig().Play())
        {
            rig.Drive();
            rig.Panels.OpenFailedPanel();
            Assert.False(rig.CanvasOn("RccUI"));
        }
    }
}
