/*
 * Watches the game once a frame to tell when a level run starts, how it turns out and when it
 * ends, and feeds replay probes with the timer, progress and panel values. Install registers one
 * instance with the host and wires the probes, which read the live managers. FrameEnd compares the
 * current gameplay handler with the one it remembers, and a change closes the old run before
 * opening the new. Shutdown closes a run still open. Summarize reads the same fields, so it
 * answers during a run and after it.
 */
using System.Globalization;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Replay;

namespace FuseTown.Game.Core;

/// <summary>
/// The game's part of a replay: the timer, the progress and the panels in the state hash, and the outcome
/// of each level run (win, fail, quit) for the summary. A level run begins when a gameplay scene sets a
/// level up and ends when that scene goes (restart, next level, menu, quit); <see cref="RunEnded"/> says so.
/// </summary>
public sealed class GameReplayState : IHostService
{
    /// <summary>
    /// The handler whose run is open; null between runs, which keeps a run from being ended twice.
    /// </summary>
    private GamePlayHandler? _run;
    /// <summary>
    /// "quit" also means undecided: a run starts with it, and it stands as the result if neither
    /// the win nor the failed panel opens.
    /// </summary>
    private string _result = "quit";
    private int _level = -1;
    private double _startedAt;

    /// <summary>A level run has ended, with its summary (the frames are those since boot).</summary>
    public event Action<GameHost, ReplaySummary>? RunEnded;

    /// <summary>A level run has begun (its level).</summary>
    public Action<GameHost, int>? RunStarted { get; set; }

    public static GameReplayState Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        // A second call gets the existing service back, so the probes are added once per host.
        if (host.GetService<GameReplayState>() is { } existing)
        {
            return existing;
        }

        var state = host.AddService(new GameReplayState());
        var probes = ReplayProbes.For(host);
        probes.Add("timer", static (_, b) =>
        {
            if (UIManager.instance is { } ui && ui.IsAlive && ui.TimerObject?.GetComponent<TimerScript>() is { } t)
            {
                b.Add(t.timeLeft);
                b.Add(t.live);
                b.Add(t.clock);
                b.Add(t.LevelCompleteOrFailed);
                b.Note = string.Create(CultureInfo.InvariantCulture, $"{t.timeLeft:0} s left");
            }
        });
        probes.Add("progress", static (_, b) =>
        {
            if (GameManager.instance is { GData: { } d } m && m.IsAlive)
            {
                b.Add(d.Coins);
                b.Add(d.TotalScores);
                b.Add(d.LevelCompleted);
                b.Add(m.levelSelected);
                b.Note = string.Create(CultureInfo.InvariantCulture, $"{d.Coins} coins, {d.TotalScores} points, level {m.levelSelected}");
            }
        });
        probes.Add("panels", static (_, b) =>
        {
            if (UIManager.instance is { } ui && ui.IsAlive)
            {
                // A missing panel adds false just as a closed one does, so eight values go in
                // whichever panels are set.
                SceneObject?[] panels = [ui.MainPanel, ui.TimePanel, ui.PausePanel, ui.FailedPanel, ui.WinPanel, ui.ContinuePanel, ui.WayPointPanel, ui.RateUsPanel];
                var open = new List<string>();
                foreach (var p in panels)
                {
                    bool on = p is { ActiveInHierarchy: true };
                    b.Add(on);
                    if (on)
                    {
                        open.Add(p!.Name);
                    }
                }

                b.Note = open.Count == 0 ? "none open" : string.Join(", ", open) + " open";
            }
        });
        probes.Summary = host => state.Summarize(host);
        return state;
    }

    public ReplaySummary Summarize(GameHost host)
    {
        // An open, undecided run reads as "playing" with its time still counting; after a win, a
        // failure or the end, the stored result and time are given.
        ArgumentNullException.ThrowIfNull(host);
        return new ReplaySummary
        {
            Result = _run.Exists() && _result == "quit" ? "playing" : _result,
            Level = _level,
            Seconds = _run.Exists() && _result == "quit" ? host.Clock.Time - _startedAt : _endedAfter,
            Coins = GameManager.instance is { GData: { } d } ? d.Coins : _coins,
            Frames = host.Clock.FrameCount,
        };
    }

    /// <summary>
    /// Seconds from the run's start to its outcome. Started at 12.0 and won at 53.5, it stays 41.5
    /// even if the scene goes at 60.
    /// </summary>
    private double _endedAfter;
    private int _coins;

    public void FrameEnd(GameHost host)
    {
        // Remembered each frame, so a summary still has a coin count once the manager or its data
        // is gone.
        if (GameManager.instance is { GData: { } data })
        {
            _coins = data.Coins;
        }

        var run = GamePlayHandler.instance;
        // A handler that no longer exists counts as none; otherwise it would still equal the
        // remembered one and the run would stay open.
        if (!run.Exists())
        {
            run = null;
        }

        if (!ReferenceEquals(run, _run))
        {
            // End reads the result, level and start time, so it must come before they are reset
            // for the new run.
            if (_run != null)
            {
                End(host);
            }

            _run = run;
            if (run != null)
            {
                _result = "quit";
                _level = GameManager.instance?.levelSelected ?? -1;
                _startedAt = host.Clock.Time;
                RunStarted?.Invoke(host, _level);
            }
        }

        // The first outcome seen sticks, as this is skipped once the result has changed; with both
        // panels open, the win counts.
        if (_run != null && _result == "quit" && UIManager.instance is { } ui && ui.IsAlive)
        {
            if (ui.WinPanel is { ActiveInHierarchy: true })
            {
                _result = "win";
                _endedAfter = host.Clock.Time - _startedAt;
            }
            else if (ui.FailedPanel is { ActiveInHierarchy: true })
            {
                _result = "fail";
                _endedAfter = host.Clock.Time - _startedAt;
            }
        }
    }

    public void Shutdown(GameHost host) => Finish(host);

    /// <summary>Ends the level run now, if one is going (the game is quitting).</summary>
    public void Finish(GameHost host)
    {
        if (_run != null)
        {
            End(host);
        }
    }

    private void End(GameHost host)
    {
        if (_result == "quit")
        {
            _endedAfter = host.Clock.Time - _startedAt;
        }

        var summary = new ReplaySummary { Result = _result, Level = _level, Seconds = _endedAfter, Coins = _coins, Frames = host.Clock.FrameCount };
        // Cleared before the event, so a handler that calls Finish does not end the run again.
        _run = null;
        RunEnded?.Invoke(host, summary);
    }
}
