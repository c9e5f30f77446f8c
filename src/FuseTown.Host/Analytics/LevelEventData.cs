/*
 * Builds, checks and writes the analytics record for one level event. The Start and End factories
 * fill the fields their event needs, Problem returns the first broken rule or null, and
 * WriteFields puts the fields into JSON. WriteFields does not call Problem itself, so a record has
 * to be checked before it is written.
 */
using System.Text.Json;

namespace FuseTown.Host.Analytics;

/// <summary>
/// A level record: its start (level number, round, opened by a video) or its end (win, fail with its cause,
/// or quit; the seconds of play used; the coins held at the end; the clock's pace when Relaxed time was on).
/// </summary>
public sealed record LevelEventData(string Event, int Level, int Round, bool? Video = null, string? Result = null, string? Cause = null, double? Seconds = null, int? Coins = null, string? Clock = null) : IAnalyticsRecord
{
    /// <summary>Good and bad level records, for the tests that hold these rules and the schema's to each other.</summary>
    public static readonly RecordKind Examples = new("level",
        [Start(1, 1, false), Start(1000, 100, true), End(3, 2, "win", null, 41.5, 800), End(1, 1, "fail", "death-zone", 0, 0, "half"), End(2, 1, "quit", null, 3, -5, "none")],
        [new LevelEventData("start", 1, 1), End(1, 1, "lost", null, 3, 0), End(1, 1, "win", null, -1, 0), new LevelEventData("end", 1, 1, Result: "win", Seconds: 2), Start(0, 1, false), Start(1, 101, false),
            End(1, 1, "fail", "fell\nover", 3, 0), End(1, 1, "win", null, 3, 0, "normal"), new LevelEventData("pause", 1, 1)]);

    public string Kind => "level";

    /// <summary>
    /// Setting Video here is what lets a start pass Problem; one built by the constructor without
    /// it is refused.
    /// </summary>
    public static LevelEventData Start(int level, int round, bool openedByVideo) => new("start", level, round, Video: openedByVideo);

    public static LevelEventData End(int level, int round, string result, string? cause, double seconds, int coins, string? clock = null) =>
        new("end", level, round, Result: result, Cause: cause, Seconds: seconds, Coins: coins, Clock: clock);

    public string? Problem()
    {
        // An end needs a known result first, then seconds, then coins. Zero seconds pass, while
        // null, NaN, infinity and -1 do not; coins need only be present, so -5 passes.
        string? problem = Event switch
        {
            "start" => Video is null ? "a start says whether a video opened the level" : null,
            "end" => Result is "win" or "fail" or "quit"
                ? (Seconds is not { } s || !double.IsFinite(s) || s < 0 ? "an end needs its seconds, a finite number from 0" : Coins is null ? "an end needs its coins" : null)
                : $"the result \"{AnalyticsService.Shorten(Result)}\" is not win, fail or quit",
            _ => $"the event \"{AnalyticsService.Shorten(Event)}\" is not start or end",
        };
        // Both ranges include their ends: level 1000 with round 100 passes, level 0 or round 101
        // does not.
        if (problem is null && (Level is < 1 or > 1000 || Round is < 1 or > 100))
        {
            problem = $"level {Level} round {Round} is out of range";
        }

        if (problem is null && Cause is not null)
        {
            problem = AnalyticsService.CheckProgressionPart(Cause, "cause");
        }

        // A normal clock is recorded by leaving Clock null, so the text "normal" is refused.
        if (problem is null && Clock is not (null or "half" or "none"))
        {
            problem = $"the clock \"{AnalyticsService.Shorten(Clock)}\" is not half or none";
        }

        return problem;
    }

    /// <summary>
    /// The caller must have a JSON object open, as only properties are written. Null fields are
    /// left out, so a record from Start carries just event, level, round and video.
    /// </summary>
    public void WriteFields(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString("event", Event);
        writer.WriteNumber("level", Level);
        writer.WriteNumber("round", Round);
        if (Video is { } video)
        {
            writer.WriteBoolean("video", video);
        }

        if (Result is not null)
        {
            writer.WriteString("result", Result);
        }

        if (Cause is not null)
        {
            writer.WriteString("cause", Cause);
        }

        if (Seconds is { } seconds)
        {
            // Midpoints round to the even digit, so 0.125 becomes 0.12. The writer throws on NaN
            // or infinity, which Problem refuses in an end.
            writer.WriteNumber("seconds", Math.Round(seconds, 2));
        }

        if (Coins is { } coins)
        {
            writer.WriteNumber("coins", coins);
        }

        if (Clock is not null)
        {
            writer.WriteString("clock", Clock);
        }
    }
}
