using System.Globalization;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>
/// Each level played from the level selection in the real town: the win panel opens on
/// time after the deciding moment, and the analytics file and the stored progress on disk say so.
/// </summary>
public sealed class PlaythroughTests
{
    /// <summary>Level, game seconds from the deciding moment to the win panel, whether it is a replay of a level already completed.</summary>
    public static TheoryData<int, double, bool> Levels => new()
    {
        { 0, 6, false }, { 10, 6, true },
        { 1, 8, false }, { 11, 8, false },
        { 2, 7.333, false }, { 12, 7.333, false },
        { 3, 3, false }, { 13, 3, true },
        { 4, 7, false }, { 14, 7, false },
        { 5, 7, false }, { 15, 7, false },
        { 6, 5, false }, { 16, 5, false },
        { 7, 7, true }, { 17, 7, false },
        { 8, 8.33, false }, { 18, 8.33, false },
        { 9, 9.5, false }, { 19, 9.5, false },
    };

    [Theory]
    [MemberData(nameof(Levels))]
    public void A_level_played_from_the_level_selection_wins_on_time_and_is_recorded_in_the_files(int level, double winAfter, bool replay)
    {
        int completed = replay ? 19 : level;
        using var run = new TownPlaythrough(levelCompleted: completed, totalScores: 5000).ToLevel(level);
        int savesBefore = run.Saves;

        double decided = run.PlayMission(level);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");

        Assert.InRange(run.Now - decided, winAfter - 0.05, winAfter + 0.05);
        Assert.False(run.Ui.FailedPanel!.ActiveSelf);
        Assert.True(run.Paused);
        Assert.Empty(run.Game.LogSink.Messages(LogLevel.Error));
        int score = int.Parse(run.Ui.ScoreWinText!.text!, CultureInfo.InvariantCulture);
        Assert.InRange(score, 1000, 1999);

        // The level's own reports, from the start of play to the win, carry its number counted from 1.
        string number = (level + 1).ToString(CultureInfo.InvariantCulture);
        var entries = run.AnalyticsEntries();
        var sinceLoading = entries.Skip(entries.LastIndexOf("Start Second Loading") + 1).ToList();
        Assert.Equal(["design Game Play Start", "Start Gameplay Start", $"design Level Completed:={number}", $"Complete {number}"], sinceLoading);
        Assert.Single(run.AnalyticsFile().Select(e => e.GetProperty("session").GetString()).Distinct());

        // Saved once for the score, and once more when the furthest level was won.
        var stored = run.StoredOnDisk();
        Assert.Equal(5000 + score, stored.TotalScores);
        Assert.Equal(replay ? completed : completed + 1, stored.LevelCompleted);
        Assert.Equal(replay ? 1 : 2, run.Saves - savesBefore);
        bool charged = !replay && level % 10 is 0 or 1;
        Assert.Equal(charged ? 800 : 1000, stored.Coins);
        Assert.Equal("Tester", stored.PlayerName);
    }
}
