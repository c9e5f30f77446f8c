using System.Globalization;
using System.Text;
using FuseTown.Host.Ads;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// The F3 overlay: frame rate and frame time, the scene, each ad source's state, the open ad and
/// banners, and the last waterfall walk (the readiness checks that ended in a show). Its text is
/// rebuilt a few times a second, only while it is open.
/// </summary>
internal sealed class DebugOverlay
{
    private readonly Painter _p;
    private readonly TextPainter _text;
    private readonly List<AdSourceStatus> _sources = [];
    private readonly List<BannerSnapshot> _banners = [];
    private readonly StringBuilder _sb = new();
    private string _body = string.Empty;
    private double _nextRebuild;
    /// <summary>
    /// Totals in seconds since the last rebuild. They keep growing while the overlay is closed, so
    /// the first text after reopening covers the closed time too.
    /// </summary>
    private float _worstFrame;
    private float _frameSum;
    private float _workSum;
    private int _frames;

    public DebugOverlay(Painter painter, TextPainter text)
    {
        _p = painter;
        _text = text;
    }

    public bool Visible { get; set; }

    public void Toggle() => Visible = !Visible;

    /// <summary>Counts every frame (open or not): its length, and the time spent on it before waiting for the next.</summary>
    public void Record(float frameSeconds, float workSeconds)
    {
        _worstFrame = MathF.Max(_worstFrame, frameSeconds);
        _frameSum += frameSeconds;
        _workSum += workSeconds;
        _frames++;
    }

    public void Draw(GameHost host, int fps, double realTime)
    {
        if (!Visible)
        {
            return;
        }

        // The empty-text test forces a build on the first visible frame, whatever the clock reads.
        if (realTime >= _nextRebuild || _body.Length == 0)
        {
            Rebuild(host, fps);
            _nextRebuild = realTime + 0.25;
        }

        _p.Transform = System.Numerics.Matrix3x2.Identity;
        _p.Alpha = 1f;
        // Line breaks are counted to size the panel, starting at 1 for text without any: 10 lines
        // give 10 * 15 * 1.25 + 20 = 207.5 pixels.
        int lines = 1;
        foreach (var c in _body)
        {
            if (c == '\n')
            {
                lines++;
            }
        }

        const float size = 15f;
        float h = (lines * size * 1.25f) + 20;
        _p.RoundedRect(10, 10, 760, h, 10, new Color(0.06f, 0.09f, 0.2f, 0.82f));
        _text.Draw(_body, 22, 20, 736, h - 20, size, false, TextAnchor.UpperLeft, false, false, 1.25f, Palette.Cream, 0, default, false);
    }

    private void Rebuild(GameHost host, int fps)
    {
        var inv = CultureInfo.InvariantCulture;
        float avg = _frames > 0 ? _frameSum / _frames * 1000f : 0f;
        float work = _frames > 0 ? _workSum / _frames * 1000f : 0f;
        _sb.Clear();
        _sb.Append(inv, $"FPS {fps}\tframe {avg:0.0} ms (worst {_worstFrame * 1000f:0.0})\twork {work:0.0} ms\tscene {host.ActiveSceneName ?? "-"}\ttime scale {host.Clock.TimeScale:0.####}\n");
        // Where the view stands in the town (metres, x east, z north) and which way it looks: for finding
        // a spot again and for reports of where something went wrong.
        if (FuseTown.Host.Rendering.Camera.Main is { } camera)
        {
            var at = camera.Position;
            var f = camera.Forward;
            float heading = (MathF.Atan2(f.X, f.Z) * 180f / MathF.PI + 360f) % 360f;
            _sb.Append(inv, $"view at ({at.X:0.0}, {at.Y:0.0}, {at.Z:0.0})\theading {heading:0} deg\n");
        }

        _worstFrame = 0;
        _frameSum = 0;
        _workSum = 0;
        _frames = 0;

        var ads = host.GetService<AdNetworks>();
        if (ads == null)
        {
            _sb.Append("Ads: no ad networks installed");
            _body = _sb.ToString();
            return;
        }

        ads.CopySources(_sources);
        _sb.Append("Ad sources:\n");
        if (_sources.Count == 0)
        {
            _sb.Append("  (none yet)\n");
        }

        foreach (var s in _sources)
        {
            _sb.Append(inv, $"\t{s.Network}\t{AdNames.KindName(s.Kind)}\t{StateName(s.State)}\t{Short(s.Unit)}{(s.IsTestAd ? "  [test]" : string.Empty)}\n");
        }

        if (ads.OpenAd is { } open)
        {
            _sb.Append(inv, $"Open: {AdNames.KindName(open.Kind)} from {open.Network} ({Short(open.Unit)}), close {(open.CloseAllowed ? "allowed" : $"in {open.SecondsUntilCloseAllowed:0.0} s")}\n");
        }

        ads.CopyVisibleBanners(_banners);
        foreach (var b in _banners)
        {
            _sb.Append(inv, $"Banner: {b.Network} {b.Width}x{b.Height} at {b.Anchor} ({Short(b.Unit)})\n");
        }

        if (ads.MediationStatus?.Invoke() is { } mediation)
        {
            _sb.Append("Mediation: ").Append(mediation).Append('\n');
        }

        _sb.Append("Last waterfall walk:");
        AppendLastWalk(ads.Trace);
        _body = _sb.ToString();
    }

    /// <summary>The readiness checks and the show of the last walk: the run of such records at one moment.</summary>
    private void AppendLastWalk(IReadOnlyList<AdTraceRecord> trace)
    {
        int last = -1;
        // Searches from the newest record back, so later records of other kinds don't hide the
        // last walk.
        for (int i = trace.Count - 1; i >= 0; i--)
        {
            if (IsWalkStep(trace[i]))
            {
                last = i;
                break;
            }
        }

        if (last < 0)
        {
            _sb.Append(" none yet");
            return;
        }

        int first = last;
        // Steps belong to one walk when they are adjacent and share a time to within a
        // microsecond. For records "request", "ready", "ready", "show" at one moment, the run
        // starts at the first "ready" and lists three steps.
        while (first > 0 && IsWalkStep(trace[first - 1]) && Math.Abs(trace[first - 1].RealTime - trace[last].RealTime) < 1e-6)
        {
            first--;
        }

        _sb.Append(CultureInfo.InvariantCulture, $" (at {trace[last].RealTime:0.0} s)\n");
        for (int i = first; i <= last; i++)
        {
            var r = trace[i];
            _sb.Append(CultureInfo.InvariantCulture, $"  {i - first + 1}. [{r.Network}] {r.Action} {Short(r.Subject)} -> {r.Answer}\n");
        }
    }

    /// <summary>
    /// These texts must match the actions written to the trace exactly; a step with any other
    /// action ends the run.
    /// </summary>
    private static bool IsWalkStep(AdTraceRecord r) => r.Action is "is loaded" or "ready" or "show";

    private static string StateName(AdSourceState s) => s switch
    {
        AdSourceState.Loading => "loading",
        AdSourceState.Ready => "ready",
        AdSourceState.Showing => "showing",
        AdSourceState.Failed => "failed",
        _ => "idle",
    };

    /// <summary>
    /// Keeps both ends, so units that share a long prefix can still be told apart. Up to 40
    /// characters pass unchanged; longer ones become 18 + 1 + 18 = 37.
    /// </summary>
    private static string Short(string unit) => unit.Length <= 40 ? unit : string.Concat(unit.AsSpan(0, 18), "\u2026", unit.AsSpan(unit.Length - 18));
}
