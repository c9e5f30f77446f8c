/*
 * Runs the first level under each relaxed-time setting and checks the clock's text, the note
 * beside it, how the level can end and what the analytics file records. Start sets the option
 * before boot, and game time is then advanced in bulk instead of frame by frame in the tests. The
 * full clock is 300 seconds, and the expected times all follow from that. With the option off,
 * neither the analytics nor the saved preferences may show any trace of it.
 */
using System.Text.Json;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Accessibility;

/// <summary>Relaxed time: the clock at half speed or stopped, said on the HUD and in the analytics; off, the 300-second rule as ever.</summary>
public class RelaxedTimeTests
{
    private const string Note = TownPlaythrough.TimePanel + "/Timer/ClockNote";

    [StartsFirst]
    [Fact]
    public void With_no_time_limit_a_level_is_won_after_ten_minutes_and_the_records_say_the_clock_was_off()
    {
        using var run = Start(RelaxedTime.NoTimeLimit).ToLevel(0);
        // Twice the normal 300 seconds, so a clock that was still counting at normal or half speed
        // would have run out by now.
        run.Headless.RunForGameTime(600);
        Assert.False(run.Ui.ContinuePanel!.ActiveSelf, "the time ran out with no time limit");
        Assert.False(run.Ui.FailedPanel!.ActiveSelf);
        Assert.Equal("05:00", run.TimerText);
        Assert.True(run.Shown(Note));
        Assert.Equal("NO TIME LIMIT", run.Find(Note).GetComponentInChildren<Text>()!.text);

        run.PlayMission(0);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");

        var file = run.AnalyticsFile();
        // The last end record is the one for the win just played.
        var end = file.Last(e => Is(e, "level") && e.GetProperty("event").GetString() == "end");
        Assert.Equal("win", end.GetProperty("result").GetString());
        Assert.Equal("none", end.GetProperty("clock").GetString());
        // The recorded length is time played, not time taken off the clock, which has not moved
        // from 05:00.
        Assert.True(end.GetProperty("seconds").GetDouble() > 600);
        var settings = Assert.Single(file, e => Is(e, "settings"));
        Assert.Equal("none", settings.GetProperty("clock").GetString());
        // With the session record at index 0, for example, the settings record must be at index 1,
        // so a reader knows the options before any level record.
        Assert.True(file.IndexOf(settings) == file.FindIndex(e => Is(e, "session")) + 1, "the options come right after the session's start");
    }

    /// <summary>
    /// After 100 seconds the normal clock has lost 100 of its 300 (200 left, 03:20), the half-speed
    /// clock 50 (250 left, 04:10) and the stopped clock none.
    /// </summary>
    [Theory]
    [InlineData(RelaxedTime.Off, 100, "03:20")]
    [InlineData(RelaxedTime.HalfSpeed, 100, "04:10")]
    [InlineData(RelaxedTime.NoTimeLimit, 100, "05:00")]
    public void The_clock_runs_at_its_pace(RelaxedTime relaxed, double seconds, string shown)
    {
        using var run = Start(relaxed).ToLevel(0);
        string before = run.TimerText;
        run.Headless.RunForGameTime(seconds);

        // A tick may be under way at either end: one second of slack.
        var expected = TimeSpan.ParseExact(shown, @"mm\:ss", null);
        var actual = TimeSpan.ParseExact(run.TimerText, @"mm\:ss", null);
        Assert.InRange(Math.Abs((actual - expected).TotalSeconds), 0, 1);
        // The note is shown for half speed as well as for no limit.
        Assert.Equal(relaxed != RelaxedTime.Off, run.Shown(Note));
        Assert.NotNull(before);
    }

    [StartsFirst]
    [Fact]
    public void Off_the_time_runs_out_at_300_seconds_and_nothing_new_is_recorded()
    {
        using var run = Start(RelaxedTime.Off).ToLevel(0);
        Assert.True(run.Headless.RunUntil(() => run.TimerText == "00:00", 400));
        // The offer is due one second after 00:00; the extra 0.05 allows for frame timing.
        Assert.True(run.Headless.RunUntil(() => run.Ui.ContinuePanel!.ActiveSelf, 1.05), "no continue offer a second after 00:00");
        Assert.False(run.Shown(Note));
        var file = run.AnalyticsFile();
        Assert.DoesNotContain(file, e => Is(e, "settings"));
        Assert.DoesNotContain(file, e => e.TryGetProperty("clock", out _));
        // Start does assign Off before boot, so this also checks that assigning the default leaves
        // no key in the preferences.
        Assert.False(run.Game.Prefs.HasKey("settings.relaxed_time"));
    }

    private static TownPlaythrough Start(RelaxedTime relaxed) =>
        new(levelCompleted: 0, beforeBoot: g => SettingsService.For(g.Host).Settings.RelaxedTime = relaxed);

    /// <summary>
    /// A record without a kind makes GetProperty throw, so searching the file also demands that the
    /// records it visits have one.
    /// </summary>
    private static bool Is(JsonElement e, string kind) => e.GetProperty("kind").GetString() == kind;
}
