/*
 * Checks the texts, order and level numbers of the events that the game's analytics manager sends.
 * Tests boot a game, set the manager's counting flag and the game manager's selected level, call a
 * report and compare the events added since then. Describe turns each event into one line of text,
 * so a whole report can be compared as a list. The flag and level have to be set before the
 * report, which works out its level number when it is called.
 */
using System.Globalization;
using FuseTown.Game.Analytics;
using FuseTown.Game.Core;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Analytics;

public sealed class GameAnalyticsManagerTests
{
    /// <summary>
    /// Each row holds a report's method name, the counting flag, the selected level and the
    /// expected events. With the flag off, level 4 is reported as 5; with it on, level 7 stays 7.
    /// GA_NextLevel sends its progression event first, the other reports their design event first.
    /// </summary>
    public static TheoryData<string, bool, int, string[]> Reports => new()
    {
        { "GA_FirstLoading", false, 4, ["design \"First Loading\"", "progression Start \"First Loading\""] },
        { "GA_MainMenu", false, 4, ["design \"Main Menu\"", "progression Start \"Main Menu\""] },
        { "GA_SecondLoading", false, 4, ["design \"Second Loading\"", "progression Start \"Second Loading\""] },
        { "GA_CharacterSelection", false, 4, ["design \"Character Selection\"", "progression Start \"Character Selection\""] },
        { "GA_LevelSelection", false, 4, ["design \"Level Selection\"", "progression Start \"Level Selection\""] },
        { "GA_GamePlay", false, 4, ["design \"Game Play Start\"", "progression Start \"Gameplay Start\""] },
        { "GA_GamePaused", false, 4, ["design \"GamePaused\"", "progression Start \"Game Paused\""] },
        { "GA_LevelComplete", false, 4, ["design \"Level Completed:\" 5", "progression Complete \"5\""] },
        { "GA_LevelComplete", true, 0, ["design \"Level Completed:\" 0", "progression Complete \"0\""] },
        { "GA_LevelComplete", false, 19, ["design \"Level Completed:\" 20", "progression Complete \"20\""] },
        { "GA_LevelFail", false, 0, ["design \"Level Fail\" 1", "progression Fail \"1\""] },
        { "GA_LevelFail", true, 7, ["design \"Level Fail\" 7", "progression Fail \"7\""] },
        { "GA_LevelFail", false, 19, ["design \"Level Fail\" 20", "progression Fail \"20\""] },
        { "GA_NextLevel", false, 2, ["progression Complete \"Next Button For Level \" \"3\"", "design \"Next Button For Level Pressed\""] },
        { "GA_NextLevel", true, 2, ["progression Complete \"Next Button For Level \" \"2\"", "design \"Next Button For Level Pressed\""] },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void Each_report_sends_its_pair_of_events_with_exact_texts_in_order(string report, bool countsFromOne, int level, string[] expected)
    {
        using var game = new GameTestHost().Boot();
        var analytics = GameAnalyticsManager.instance!;
        analytics.LevelStartfrom_1 = countsFromOne;
        GameManager.instance!.levelSelected = level;
        // Booting may already have sent events, so only those past this count belong to the
        // report.
        int before = game.AnalyticsEvents().Count;

        // The method is found by its name as text, so renaming a report breaks its rows when the
        // test runs, not when it is built.
        typeof(GameAnalyticsManager).GetMethod(report)!.Invoke(analytics, null);

        var sent = game.AnalyticsEvents().Skip(before).Select(Describe).ToArray();
        Assert.Equal(expected, sent);
        // A line from the analytics service above or below Info level would mean that it objected
        // to an event, even if the texts match.
        Assert.DoesNotContain(game.LogSink.Lines, l => l.Message.StartsWith("Analytics:", StringComparison.Ordinal) && l.Level != LogLevel.Info);
    }

    /// <summary>
    /// Index 4 plus offset 1 gives "5"; with the flag on the offset is 0 and it stays "4". Negative
    /// levels are not clamped: -3 plus 1 gives "-2".
    /// </summary>
    [Theory]
    [InlineData(false, 4, 1, "5")]
    [InlineData(true, 4, 0, "4")]
    [InlineData(false, 0, 1, "1")]
    [InlineData(true, 0, 0, "0")]
    [InlineData(false, 19, 1, "20")]
    [InlineData(false, -3, 1, "-2")]
    public void The_level_number_is_the_index_plus_the_offset_in_plain_decimal(bool countsFromOne, int level, int offset, string text)
    {
        using var game = new GameTestHost().Boot();
        var analytics = GameAnalyticsManager.instance!;
        analytics.LevelStartfrom_1 = countsFromOne;
        GameManager.instance!.levelSelected = level;

        // This call comes first because it works out the two values read after it; it returns the
        // offset, not the level number.
        Assert.Equal(offset, analytics.ConvertLevelInString());
        Assert.Equal(offset, analytics.AddIntinLevelSelected);
        Assert.Equal(text, analytics.LevelSelectedInString);
    }

    [Fact]
    public void The_play_report_works_out_the_level_number_without_sending_it()
    {
        using var game = new GameTestHost().Boot();
        var analytics = GameAnalyticsManager.instance!;
        // Index 11 becomes 12, a number that none of the report's fixed texts contain, so finding
        // it in an event would show that it was sent.
        GameManager.instance!.levelSelected = 11;

        analytics.GA_GamePlay();

        Assert.Equal("12", analytics.LevelSelectedInString);
        Assert.DoesNotContain(game.AnalyticsEvents(), e => e.Part1 == "12" || e.Part2 == "12" || e.Value is not null);
    }

    [Fact]
    public void The_service_is_initialised_at_start_and_events_reach_its_file()
    {
        using var game = new GameTestHost().Boot();
        Assert.True(game.Services.Analytics.IsInitialized);

        GameAnalyticsManager.instance!.GA_MainMenu();
        game.AnalyticsEvents();

        var lines = File.ReadAllLines(Path.Combine(game.DataDir, "analytics", "events.jsonl"));
        // Matches the raw line, so the property names and their order, kind and then name, are
        // part of the check.
        Assert.Contains(lines, l => l.Contains("\"kind\":\"design\",\"name\":\"Main Menu\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_level_report_without_a_game_manager_uses_index_zero_and_says_so()
    {
        using var game = new GameTestHost().Boot();
        // Removes the manager only after the boot, so the report runs with everything else in
        // place.
        GameManager.instance!.SceneObject.Destroy();
        int before = game.AnalyticsEvents().Count;

        GameAnalyticsManager.instance!.GA_LevelComplete();

        // Index 0 plus the offset of 1 gives level 1.
        Assert.Equal(["design \"Level Completed:\" 1", "progression Complete \"1\""], game.AnalyticsEvents().Skip(before).Select(Describe));
        Assert.Single(game.LogSink.Messages(LogLevel.Warning), m => m == "GameAnalyticsManager: no game manager is registered; the level report uses level index 0.");
    }

    /// <summary>
    /// Writes an event in the form the tests expect, such as design "Level Fail" 8 or progression
    /// Fail "8". The value and the second part are left out when null, so an unexpected one changes
    /// the text and fails the comparison.
    /// </summary>
    private static string Describe(AnalyticsEvent e)
    {
        if (e.Kind == AnalyticsEventKind.Design)
        {
            // The invariant culture keeps the number's text the same on machines with other
            // regional settings.
            return e.Value is { } v ? $"design \"{e.Name}\" {v.ToString("R", CultureInfo.InvariantCulture)}" : $"design \"{e.Name}\"";
        }

        return e.Part2 is null ? $"progression {e.Status} \"{e.Part1}\"" : $"progression {e.Status} \"{e.Part1}\" \"{e.Part2}\"";
    }
}
