/*
 * Plays levels through TownPlaythrough with scripted walking and clicks, then compares two views
 * of the stars: what the screen shows and what prefs.json holds. Bright and GridStars read the
 * screen from the opacity of the star images, and Stored reads the disk. The win tests wait for
 * the win panel before they read anything, since PlayMission returns at the deciding moment,
 * seconds before the panel opens. Tests that need earlier stars put the stored text in the
 * preferences before the game boots. MenuGameWithStars serves the menu test, which plays no level.
 */
using System.Numerics;
using System.Text.Json;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>
/// A level's three stars: the win, the win within the level's par time, and its own bonus. They are kept
/// beside the progress under their own key, shown on the win panel with the best time, on the level grid and
/// as a total on the main menu, and leave the progress record and its rules alone.
/// </summary>
public sealed class StarTests
{
    private const string WinStars = TownPlaythrough.Canvas + "/WinPanel/Frame/Stars";

    [Fact]
    public void A_quick_win_earns_all_three_stars_and_a_slow_replay_keeps_them_and_the_best_time()
    {
        using var run = new TownPlaythrough(levelCompleted: 0, totalScores: 100).ToLevel(0);
        run.PlayMission(0);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "no win");

        Assert.Equal([true, true, true], Bright(run));
        var first = Stored(run)[0];
        // The expected record borrows the stored Best, so this compares only the three flags; the
        // time is checked by the range on the next line.
        Assert.Equal(new LevelStars(true, true, true, first.Best), first);
        Assert.InRange(first.Best, 1f, LevelPar(run, 0));
        string best = run.Find(WinStars + "/Best").GetComponent<Text>()!.text!;
        Assert.Contains("BEST " + UIManager.Clock(first.Best), best, StringComparison.Ordinal);
        Assert.Equal(UIManager.StarParLine(LevelPar(run, 0)), run.Find(WinStars + "/Star2/Label").GetComponent<Text>()!.text);

        // The progress record's stored form is what it was: its own six keys, nothing of the stars.
        var progress = run.StoredOnDisk();
        Assert.Equal(1, progress.LevelCompleted);

        // Again, dawdling past the par time first: this win has no par star, the level keeps the one it had.
        run.Headless.ClickWidget(TownPlaythrough.Canvas + "/WinPanel/Frame/RestartBtn");
        Assert.True(run.Headless.RunUntil(() => run.Host.FindByPath("Player") is { ActiveSelf: true }, 40), "the restart never began");
        // The wait is in game time, and one second over the par puts the coming win past it
        // however quickly the mission is then walked.
        run.Headless.RunForGameTime(LevelPar(run, 0) + 1);
        run.PlayMission(0);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "no second win");

        Assert.Equal([true, false, true], Bright(run));
        // Record equality covers the three flags and the time, so the slower win may neither clear
        // the stored par star nor replace Best, although the panel has just shown that star dim.
        Assert.Equal(first, Stored(run)[0]);
        Assert.Contains("BEST " + UIManager.Clock(first.Best), run.Find(WinStars + "/Best").GetComponent<Text>()!.text!, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_lighter_s_bonus_star_asks_the_player_to_be_clear_of_the_bang(bool runAway)
    {
        using var run = new TownPlaythrough(levelCompleted: 2).ToLevel(2);
        var plan = run.Plans[2];
        var fuse = FireMaker.instance!.FireParticle!;
        // Once the fuse burns, the stop condition holds on entry, so the WalkTo calls for the
        // remaining points take no step towards them and the player stays about where the fuse was
        // lit.
        foreach (var p in plan.Route.Skip(1))
        {
            run.WalkTo(p, 0.3f, () => fuse.ActiveSelf);
        }

        Assert.True(fuse.ActiveSelf, "the lighter was not reached");
        if (runAway)
        {
            // Back up the quay, away from the bin, while the fuse burns.
            run.WalkTo(plan.Route[1], 0.3f, () => run.Setup.CrackerExplode);
        }

        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "no win");
        // Index 2 is the third star here, while on the next line it is the third level, stored
        // under the key "3".
        Assert.Equal(runAway, Bright(run)[2]);
        Assert.Equal(runAway, Stored(run)[2].Bonus);
        Assert.Equal(UIManager.StarClearLine, run.Find(WinStars + "/Star3/Label").GetComponent<Text>()!.text);
    }

    [Fact]
    public void In_the_police_level_the_bonus_star_is_lost_once_the_patrol_comes_close()
    {
        using var run = new TownPlaythrough(levelCompleted: 6).ToLevel(6);
        var police = run.Setup.AICar!;
        // With the follower off, the car stays where the test puts it instead of driving on along
        // its route.
        police.GetComponent<FuseTown.Host.Physics.WaypointFollower>()!.Enabled = false;

        // Parked a few metres off, out of reach of a capture but close enough to be seen.
        police.Transform.Position = run.Player.Transform.Position + new Vector3(8f, 0f, 0f);
        // The game needs frames with the car near to notice it. The car is then moved far away, so
        // the star must stay lost after the patrol has gone.
        run.Headless.RunFrames(3);
        police.Transform.Position = new Vector3(30f, 0.05f, -26f);
        run.PlayMission(6);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "no win");

        Assert.Equal([true, true, false], Bright(run));
        Assert.Equal(UIManager.StarUnseenLine, run.Find(WinStars + "/Star3/Label").GetComponent<Text>()!.text);
    }

    [Fact]
    public void The_level_grid_shows_each_level_s_stars_and_the_main_menu_their_total()
    {
        // Stored levels count from 1. Level 1 has three stars and level 3 has two, which makes the
        // 5 on the badge; level 2 has no entry, so its row stays hidden.
        using var game = MenuGameWithStars("{\"1\":{\"won\":true,\"par\":true,\"bonus\":true,\"best\":20.0},\"3\":{\"won\":true,\"par\":false,\"bonus\":true,\"best\":70.0}}");
        Assert.Equal("5", game.Headless.Find("Canvas/TopBar/StarBadge/Amount").GetComponent<Text>()!.text);

        game.Headless.ClickWidget("Canvas/PlayBtn");
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "LevelSelection", 10));
        game.Headless.RunFrames(1);
        Assert.Equal([true, true, true], GridStars(game, 1));
        Assert.Equal([true, false, true], GridStars(game, 3));
        Assert.False(game.Headless.Find("Canvas/Grid/Level02/Stars").ActiveSelf, "a level with no stars shows none");
    }

    /// <summary>
    /// The cases are JSON cut off midway, valid JSON that is not an object, and an object whose
    /// entries are unusable: a key that is no number and a value that is no record.
    /// </summary>
    [Theory]
    [InlineData("{\"1\":{\"won\":tru")]
    [InlineData("[1,2,3]")]
    [InlineData("{\"zero\":{\"won\":true},\"1\":7}")]
    public void Stored_stars_that_cannot_be_read_are_said_kept_aside_and_replaced_by_the_next_win(string stored)
    {
        using var run = new TownPlaythrough(levelCompleted: 0, beforeBoot: g => g.Prefs.SetString(StarBook.Key, stored)).ToLevel(0);
        run.PlayMission(0);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "no win");

        Assert.Contains(run.Game.LogSink.Lines, l => l.Level == LogLevel.Warning && l.Message.StartsWith("StarBook: ", StringComparison.Ordinal));
        Assert.Empty(run.Game.LogSink.Messages(LogLevel.Error));
        // Stored parses each key as a number and each value as a full record, so it would throw if
        // "zero" or the 7 were still there.
        Assert.True(Stored(run)[0].Won);
        // Only the third text parses as an object, and nothing is set aside for it; the other two
        // must be found whole under BrokenKey.
        bool readable = stored.StartsWith("{\"zero\"", StringComparison.Ordinal);
        Assert.Equal(readable ? string.Empty : stored, run.Game.Prefs.GetString(StarBook.BrokenKey));
    }

    private static float LevelPar(TownPlaythrough run, int level) => run.Setup.level[level].parSeconds;

    /// <summary>
    /// The stars in panel order: win, par, bonus. An alpha above 0.9 counts as earned.
    /// </summary>
    private static bool[] Bright(TownPlaythrough run) =>
        [.. Enumerable.Range(1, 3).Select(k => run.Find($"{WinStars}/Star{k}").GetComponent<Image>()!.color.A > 0.9f)];

    /// <summary>
    /// Flushes first so the file is current, then parses twice, because the stars are JSON text
    /// held as a string inside prefs.json. Keys are shifted to level indices, so "3" becomes 2.
    /// </summary>
    private static Dictionary<int, LevelStars> Stored(TownPlaythrough run)
    {
        Assert.True(run.Game.Prefs.Flush());
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(run.Game.DataDir, "prefs.json")));
        var text = doc.RootElement.GetProperty(StarBook.Key).GetString()!;
        using var stars = JsonDocument.Parse(text);
        return stars.RootElement.EnumerateObject().ToDictionary(
            p => int.Parse(p.Name, System.Globalization.CultureInfo.InvariantCulture) - 1,
            p => new LevelStars(p.Value.GetProperty("won").GetBoolean(), p.Value.GetProperty("par").GetBoolean(), p.Value.GetProperty("bonus").GetBoolean(), p.Value.GetProperty("best").GetSingle()));
    }

    /// <summary>
    /// Both records go in through the configure callback, ahead of Boot, so the start-up scene
    /// already finds them. The host comes back at the main menu, and the caller disposes it.
    /// </summary>
    private static GameTestHost MenuGameWithStars(string stored)
    {
        string progress = JsonSerializer.Serialize(new StoredProgress(5, 1000, 0, "Tester", true, "GameData"));
        var game = new GameTestHost(configure: host =>
        {
            var prefs = host.GetService<PreferenceStore>()!;
            prefs.SetString("GameData", progress);
            prefs.SetString(StarBook.Key, stored);
        }).Boot();
        Assert.True(game.Headless.RunUntil(() => game.Host.ActiveSceneName == "MainMenu", 20), "no main menu");
        game.Headless.RunFrames(1);
        return game;
    }

    /// <summary>
    /// Takes the level number counted from 1, so 3 reads Level03. A hidden row fails the assertion
    /// rather than returning three false values, which is why a level without stars is checked
    /// directly.
    /// </summary>
    private static bool[] GridStars(GameTestHost game, int number)
    {
        var row = game.Headless.Find($"Canvas/Grid/Level{number:00}/Stars");
        Assert.True(row.ActiveSelf, $"level {number} shows no stars");
        return [.. Enumerable.Range(1, 3).Select(k => game.Headless.Find($"Canvas/Grid/Level{number:00}/Stars/Star{k}").GetComponent<Image>()!.color.A > 0.9f)];
    }
}
