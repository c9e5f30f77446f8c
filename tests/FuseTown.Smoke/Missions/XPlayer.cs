using System.Diagnostics;
using System.Globalization;
using FuseTown.Host.Input;

namespace FuseTown.Smoke;

/// <summary>
/// A person at the keyboard and mouse of the game's window: keys held for a while (or until the screen
/// shows something), the view turned by dragging with the right button, buttons clicked where the UI
/// dump says they are, and F12 screenshots kept under a name. Everything goes through xdotool as real
/// X events, so the game sees exactly what a player's hands would give it.
/// </summary>
internal sealed class XPlayer
{
    /// <summary>Degrees of turn per pixel of right-button drag at mouse speed 1.0x (the walking character's look sensitivity, at the mouse's scale).</summary>
    public const double DegreesPerPixel = 0.15 * FuseTown.Host.Physics.DeviceMoveInput.MouseLookScale;

    private static readonly TimeSpan Step = TimeSpan.FromSeconds(40);

    private readonly VirtualDisplay _display;
    private readonly string _shots;
    private readonly List<string> _kept = [];

    public XPlayer(GameProcess game, VirtualDisplay display, string shotsDir)
    {
        Game = game;
        _display = display;
        _shots = Directory.CreateDirectory(shotsDir).FullName;
    }

    public GameProcess Game { get; }

    /// <summary>Screenshots kept so far, in order.</summary>
    public IReadOnlyList<string> Kept => _kept;

    public UiSnapshot Ui(TimeSpan? timeout = null) => Game.WaitFor(_ => true, timeout ?? Step, "a UI dump");

    public UiSnapshot WaitFor(Func<UiSnapshot, bool> condition, string what, TimeSpan? timeout = null) => Game.WaitFor(condition, timeout ?? Step, what);

    public void Click(string widget) => Game.ClickWidget(widget, Step);

    public void KeyDown(string key) => X("keydown", key);

    public void KeyUp(string key) => X("keyup", key);

    /// <summary>Holds a key for a time, as a person does.</summary>
    public void Hold(string key, double seconds)
    {
        X("keydown", key);
        Sleep(seconds);
        X("keyup", key);
        Sleep(0.1);
    }

    /// <summary>
    /// Holds keys until the screen shows what <paramref name="until"/> looks for, or for at most
    /// <paramref name="maxSeconds"/>. Returns the seconds held and whether the condition came.
    /// </summary>
    public (double Held, bool Reached) HoldUntil(string keys, Func<UiSnapshot, bool> until, double maxSeconds)
    {
        var keyList = keys.Split('+');
        var clock = Stopwatch.StartNew();
        foreach (var k in keyList)
        {
            X("keydown", k);
        }

        bool reached = false;
        try
        {
            while (clock.Elapsed.TotalSeconds < maxSeconds)
            {
                if (UiSnapshot.TryRead(Game.UiDumpPath!) is { } ui && until(ui))
                {
                    reached = true;
                    break;
                }

                Thread.Sleep(40);
            }
        }
        finally
        {
            foreach (var k in keyList)
            {
                X("keyup", k);
            }
        }

        double held = clock.Elapsed.TotalSeconds;
        Sleep(0.1);
        return (held, reached);
    }

    /// <summary>Turns the view by dragging with the right button: positive degrees turn right.</summary>
    public void Turn(double degrees, double pitchDegrees = 0)
    {
        int dx = (int)Math.Round(degrees / DegreesPerPixel);
        int dy = (int)Math.Round(pitchDegrees / DegreesPerPixel);
        var wid = Game.WindowId ?? throw new InvalidOperationException("FindWindow first.");

        // Start from the side the drag moves away from, so a long drag stays inside the window.
        int x = 640 - Math.Clamp(dx / 2, -600, 600);
        int y = 360 - Math.Clamp(dy / 2, -300, 300);
        X("mousemove", "--window", wid, N(x), N(y));
        Sleep(0.1);
        X("mousedown", "3");
        Sleep(0.1);
        int steps = Math.Max(1, (Math.Max(Math.Abs(dx), Math.Abs(dy)) + 19) / 20);
        for (int i = 1; i <= steps; i++)
        {
            X("mousemove", "--window", wid, N(x + (dx * i / steps)), N(y + (dy * i / steps)));
            Thread.Sleep(25);
        }

        Sleep(0.1);
        X("mouseup", "3");
        Sleep(0.1);
    }

    /// <summary>A key tapped the way a person taps it (held for a few frames).</summary>
    public void Tap(string key) => Game.Key(key);

    /// <summary>F12, and the picture kept in the shots folder under a name.</summary>
    public string Shot(string name)
    {
        var file = Game.Screenshot(TimeSpan.FromSeconds(15));
        var kept = Path.Combine(_shots, $"{_kept.Count:00}-{name}.png");
        File.Copy(file, kept, overwrite: true);
        _kept.Add(kept);
        return kept;
    }

    /// <summary>Closes a full-window ad, if one is up, with its own close button once it allows it.</summary>
    public bool CloseAd(string? keepAs = null)
    {
        var ui = Ui();
        if (ui.Ad == null)
        {
            return false;
        }

        var ad = WaitFor(u => u.Ad == null || u.Ad is { CloseAllowed: true, CloseX: >= 0 }, "the ad's close button").Ad;
        if (ad == null)
        {
            return true;
        }

        if (keepAs != null)
        {
            Shot(keepAs);
        }

        Game.Click(ad.CloseX, ad.CloseY);
        WaitFor(u => u.Ad == null, "the ad to close");
        return true;
    }

    /// <summary>Waits a moment and closes any ad that came up meanwhile.</summary>
    public void SettleAds(double seconds = 1.0)
    {
        Sleep(seconds);
        while (CloseAd())
        {
            Sleep(0.5);
        }
    }

    public static void Sleep(double seconds)
    {
        if (seconds > 0)
        {
            Thread.Sleep(TimeSpan.FromSeconds(seconds));
        }
    }

    private static string N(int v) => v.ToString(CultureInfo.InvariantCulture);

    private void X(params string[] args)
    {
        var psi = new ProcessStartInfo(Tools.Find("xdotool")!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            psi.ArgumentList.Add(a);
        }

        _display.Apply(psi);
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        p.StandardOutput.ReadToEnd();
        if (!p.WaitForExit(15_000) || p.ExitCode != 0)
        {
            throw new InvalidOperationException($"xdotool {string.Join(' ', args)} failed: {err.Result}");
        }
    }
}
