using FuseTown.Host.Analytics;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Time;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The level records of the analytics file for one level played: the start (level number from 1, round,
/// opened by a video or not) and one end, a win, a fail with its cause, or a quit when the level is left
/// any other way; with the game seconds since the start (paused panels barely count) and the coins held.
/// </summary>
internal sealed class LevelRecorder
{
    private readonly int _level;
    private readonly int _round;
    private readonly double _start;
    private bool _ended;

    private LevelRecorder(int index, int round)
    {
        _level = index + 1;
        _round = round;
        _start = Now;
    }

    /// <summary>The recorder of the level being played, if any.</summary>
    public static LevelRecorder? Current => GamePlayHandler.instance.Exists() ? GamePlayHandler.instance!.LevelRecord : null;

    /// <summary>What ends the level if it fails next: "time", "death-zone", "caught".</summary>
    public string? FailCause { get; set; }

    private static double Now => GameHost.Running(nameof(LevelRecorder)).Clock.Time;

    /// <summary>The start of a level, in the round its record names (the first without one).</summary>
    public static LevelRecorder Begin(int levelIndex, Levels? record, bool openedByVideo)
    {
        var recorder = new LevelRecorder(Math.Max(0, levelIndex), Math.Max(1, record?.round ?? 1));
        GameAnalytics.NewLevelEvent(LevelEventData.Start(recorder._level, recorder._round, openedByVideo));
        return recorder;
    }

    /// <summary>Sends the end once; later ends of the same level are ignored.</summary>
    public void End(string result, int coins)
    {
        if (_ended)
        {
            return;
        }

        _ended = true;
        string? cause = result == "fail" ? FailCause ?? "unknown" : null;
        var settings = SettingsService.For(GameHost.Running(nameof(LevelRecorder))).Settings;
        string? clock = settings.RelaxedTime == RelaxedTime.Off ? null : settings.ClockName;
        GameAnalytics.NewLevelEvent(LevelEventData.End(_level, _round, result, cause, Math.Max(0, Now - _start), coins, clock));
    }
}
