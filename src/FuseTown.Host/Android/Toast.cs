using FuseTown.Host.Objects;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Android;

/// <summary>
/// A short notice over the game ("Copied to clipboard"). The window draws it while it is visible,
/// fading it out at the end; a new notice replaces the old one. Timed on the host's real-time clock.
/// </summary>
public static class Toast
{
    public const double DefaultSeconds = 2.0;
    private const double FadeSeconds = 0.3;

    /// <summary>The notice's text, or null when none was shown yet.</summary>
    public static string? Text => State.Text;

    /// <summary>Real time (host clock) at which the notice appeared.</summary>
    public static double ShownAt => State.ShownAt;

    public static double Duration => State.Duration;

    /// <summary>The running host's notice; each game has its own.</summary>
    private static Notice State
    {
        get
        {
            var host = GameHost.Running(nameof(Toast));
            return HostLocal<Notice>.Value ??= new Notice(host);
        }
    }

    public static void Show(string text, double seconds = DefaultSeconds)
    {
        ArgumentNullException.ThrowIfNull(text);
        var state = State;
        state.Text = text;
        state.ShownAt = state.Host.Clock.RealTime;
        state.Duration = seconds > 0 && double.IsFinite(seconds) ? seconds : DefaultSeconds;
    }

    public static bool IsVisible(double realTime)
    {
        var state = State;
        return state.Text is not null && realTime >= state.ShownAt && realTime < state.ShownAt + state.Duration;
    }

    /// <summary>1 while shown, falling to 0 over the last moments; 0 when not visible.</summary>
    public static float Opacity(double realTime)
    {
        if (!IsVisible(realTime))
        {
            return 0f;
        }

        double left = ShownAt + Duration - realTime;
        return (float)Math.Clamp(left / FadeSeconds, 0, 1);
    }

    public static void Clear() => State.Text = null;

    private sealed class Notice(GameHost host)
    {
        public GameHost Host { get; } = host;

        public string? Text { get; set; }

        public double ShownAt { get; set; }

        public double Duration { get; set; }
    }
}
