using System.Collections;
using System.Globalization;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The mission countdown: 300 seconds in whole-second ticks of game time, shown as MM:SS on the timer HUD.
/// The first time-out offers the continue panel, the second opens the fail panel. The level setup switches
/// the object on after the start cut-scene and off for the end cut-scene; the panels rearm it after a
/// granted continue by writing <see cref="timeLeft"/>, <see cref="LevelCompleteOrFailed"/> and <see cref="clock"/>.
/// With Relaxed time on, a tick takes two seconds (half speed) or the clock does not run (no time limit).
/// </summary>
public class TimerScript : Component
{
    /// <summary>Every level gets the same five minutes.</summary>
    public const float StartSeconds = 300f;

    /// <summary>Below this many seconds the display turns red, and stays red.</summary>
    public const float WarningSeconds = 10f;

    /// <summary>Cracker red: the display colour once time runs short.</summary>
    public static readonly Color WarningColor = Color.Hex("#E63946");

    // Every display text the countdown can show, made once: a tick never allocates.
    private static readonly string[] Texts = MakeTexts(359);

    /// <summary>Declared with the other registrations; nothing registers or reads it.</summary>
    public static TimerScript? instance
    {
        get => HostLocal<TimerScript>.Value;
        set => HostLocal<TimerScript>.Value = value;
    }

    /// <summary>Seconds left; moves in steps of exactly one.</summary>
    public float timeLeft;

    /// <summary>The countdown display; the code writes to the text on this widget's object.</summary>
    public Text? text;

    /// <summary>A tick is in progress (waiting out its second, or ended in a time-out).</summary>
    public bool clock;

    /// <summary>Declared; the display works the minutes out afresh.</summary>
    public float mins;

    /// <summary>Declared; the display works the seconds out afresh.</summary>
    public float secs;

    /// <summary>Continues used in this level: 0 before the first time-out, 1 after it.</summary>
    public int live;

    /// <summary>The countdown ended in a time-out; no further ticks start.</summary>
    public bool LevelCompleteOrFailed;

    /// <summary>The display has turned red (and stays so); Colour aids add a shape and a line to it.</summary>
    public bool ShowsWarning { get; private set; }

    private Sequence _countdown;
    private Func<bool>? _ticking;

    public override void OnStart() => timeLeft = StartSeconds;

    public override void OnFrame()
    {
        if (!LevelCompleteOrFailed && timeLeft > 0f && !clock && Relaxed != RelaxedTime.NoTimeLimit)
        {
            clock = true;
            timeLeft -= 1f;
            UpdateTimer();
            if (!_countdown.IsRunning)
            {
                _countdown = StartSequence(Countdown());
            }
        }
    }

    /// <summary>Shows the time left as MM:SS; red from below ten seconds on.</summary>
    public void UpdateTimer()
    {
        var label = text.Exists() ? text!.GetComponent<Text>() : null;
        if (label == null)
        {
            return;
        }

        label.text = Format(timeLeft);
        if (timeLeft < WarningSeconds)
        {
            label.color = WarningColor;
            ShowsWarning = true;
        }
    }

    /// <summary>The display text for a number of seconds: minutes and seconds, two digits at least each.</summary>
    internal static string Format(float seconds)
    {
        if (seconds >= 0f && seconds < Texts.Length && seconds == MathF.Floor(seconds))
        {
            return Texts[(int)seconds];
        }

        // % keeps the dividend's sign, as the countdown's remainder is meant to.
        double minutes = Math.Floor(seconds / 60.0);
        double rest = Math.Floor(seconds % 60.0);
        return minutes.ToString("00", CultureInfo.InvariantCulture) + ":" + rest.ToString("00", CultureInfo.InvariantCulture);
    }

    // A tick starts in the frame hook and waits out its second here. One sequence serves the ticks
    // while they follow each other, so the countdown makes no garbage a second. Switching the object
    // off ends it; a tick it was waiting out is lost, with clock still set, until the panels rearm it.
    private IEnumerator Countdown()
    {
        while (true)
        {
            yield return Wait.Seconds(Relaxed == RelaxedTime.HalfSpeed ? 2f : 1f);
            if (timeLeft == 0f)
            {
                TimeOut();
                yield break;
            }

            clock = false;
            yield return Wait.Until(_ticking ??= () => clock);
        }
    }

    private static RelaxedTime Relaxed => GameHost.Current is { } host ? SettingsService.For(host).Settings.RelaxedTime : RelaxedTime.Off;

    private void TimeOut()
    {
        // clock stays set: the countdown is over until a continue rearms it.
        var panels = UIManager.instance.Exists() ? UIManager.instance : null;
        if (panels == null)
        {
            Log.Warning("TimerScript: the time ran out but no gameplay panels are registered; no panel opens.");
        }

        if (live == 1)
        {
            LevelCompleteOrFailed = true;
            LevelRecorder.Current?.FailCause = "time";
            panels?.OpenFailedPanelFor(UIManager.TimeUpReason);
        }
        else if (live == 0)
        {
            live = 1;
            LevelCompleteOrFailed = true;
            panels?.OpenContinuePanel();
        }
    }

    private static string[] MakeTexts(int last)
    {
        var texts = new string[last + 1];
        for (int s = 0; s <= last; s++)
        {
            texts[s] = (s / 60).ToString("00", CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
        }

        return texts;
    }
}
