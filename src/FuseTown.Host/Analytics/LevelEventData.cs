namespace FuseTown.Host.Analytics;

/// <summary>
/// A level record: its start (level number, round, opened by a video) or its end (win, fail with its cause,
/// or quit; the seconds of play used; the coins held at the end; the clock's pace when Relaxed time was on).
/// </summary>
public sealed record LevelEventData(string Event, int Level, int Round, bool? Video = null, string? Result = null, string? Cause = null, double? Seconds = null, int? Coins = null, string? Clock = null)
{
    public static LevelEventData Start(int level, int round, bool openedByVideo) => new("start", level, round, Video: openedByVideo);

    public static LevelEventData End(int level, int round, string result, string? cause, double seconds, int coins, string? clock = null) =>
        new("end", level, round, Result: result, Cause: cause, Seconds: seconds, Coins: coins, Clock: clock);
}
