using System.Diagnostics;
using FuseTown.Host.Diagnostics;
using Raylib_cs;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Holds the window to <see cref="FramePacing.TargetFps"/>. With a cap it asks for vsync; when the
/// driver reports the monitor's refresh rate and the swaps really wait for it, the refresh paces the
/// frames (no judder at 59.94, 75 or 144 Hz, no tearing), every frame or every few refreshes for a
/// cap well below the rate. Where swaps do not wait (a virtual display such as Xvfb), a timer waits
/// out each frame to a steady deadline: sleeping most of the way, then spinning the last stretch.
/// </summary>
internal sealed class FramePacer
{
    private const int ProbeFrames = 30;
    private const double SpinMs = 1.6;

    private readonly long _ticksPerMs = Stopwatch.Frequency / 1000;
    private readonly double[] _probe = new double[ProbeFrames];
    private int _target = -1;
    private bool _vsyncOn;
    private bool _vsyncPaces;
    private bool _vsyncChecked;
    private int _probed;
    private long _lastSwap;
    private long _deadline;
    private int _refresh;
    private long _refreshCheckedAt;
    private double _swapPeriodMs;

    /// <summary>Called once the window is open: raylib's own sleep timer stays off, this one paces.</summary>
    public void Start()
    {
        Raylib.SetTargetFPS(0);
        _refresh = RefreshRate();
        _refreshCheckedAt = Stopwatch.GetTimestamp();
        Apply(FramePacing.TargetFps);
    }

    /// <summary>Waits, if the cap asks for it, just before the frame is shown.</summary>
    public void BeforeSwap()
    {
        int target = FramePacing.TargetFps;
        long now = Stopwatch.GetTimestamp();
        if (target != _target)
        {
            Apply(target);
        }
        else if (now - _refreshCheckedAt > Stopwatch.Frequency)
        {
            // The window may have moved to another monitor.
            _refreshCheckedAt = now;
            int r = RefreshRate();
            if (r != _refresh)
            {
                _refresh = r;
                Apply(target);
            }
        }

        if (target == 0 || UsesVsyncOnly(target))
        {
            return;
        }

        // Under working vsync a cap below the refresh waits out whole refresh intervals (a 60 cap on
        // a 144 Hz monitor shows every second one): the timer ends half an interval early and the
        // swap waits for the refresh, so frames stay in step with the monitor.
        long period = _vsyncPaces
            ? (long)((VsyncSteps(target) - 0.5) * _swapPeriodMs * _ticksPerMs)
            : Stopwatch.Frequency / target;
        _deadline += period;
        if (now > _deadline + period || _deadline - now > 2 * period)
        {
            // Fell behind by more than a frame (a stall, a scene load), or the cap changed: start afresh.
            _deadline = now;
            return;
        }

        long spinFrom = _deadline - (long)(SpinMs * _ticksPerMs);
        while (Stopwatch.GetTimestamp() < spinFrom)
        {
            Thread.Sleep(1);
        }

        while (Stopwatch.GetTimestamp() < _deadline)
        {
            Thread.SpinWait(20);
        }
    }

    /// <summary>Watches the first swaps with vsync on: when they come faster than the refresh, vsync is not pacing.</summary>
    public void AfterSwap()
    {
        long now = Stopwatch.GetTimestamp();
        if (_vsyncOn && !_vsyncChecked && _lastSwap != 0)
        {
            _probe[_probed++] = (now - _lastSwap) / (double)_ticksPerMs;
            if (_probed == ProbeFrames)
            {
                _vsyncChecked = true;
                Array.Sort(_probe);
                double median = _probe[ProbeFrames / 2];
                double period = 1000.0 / Math.Max(_refresh, 1);
                _vsyncPaces = _refresh > 0 && median >= period * 0.8 && median <= period * 1.25;
                _swapPeriodMs = _vsyncPaces ? median : period;
                FramePacing.Mode = Describe(_target);
                Log.Info($"Frame pacing: {FramePacing.Mode} (monitor {(_refresh > 0 ? _refresh + " Hz" : "refresh unknown")}, swaps {median:0.0} ms apart with vsync asked).");
            }
        }

        _lastSwap = now;
    }

    private bool UsesVsyncOnly(int target) => _vsyncOn && _vsyncChecked && _vsyncPaces && VsyncSteps(target) == 1;

    /// <summary>Refresh intervals per frame for a cap: the whole number nearest the refresh rate over the cap.</summary>
    private int VsyncSteps(int target) => Math.Max(1, (int)Math.Round(_refresh / (double)Math.Max(target, 1)));

    private void Apply(int target)
    {
        _target = target;
        _deadline = Stopwatch.GetTimestamp();
        bool wantVsync = target != 0;
        if (wantVsync != _vsyncOn)
        {
            _vsyncOn = wantVsync;
            if (wantVsync)
            {
                Raylib.SetWindowState(ConfigFlags.VSyncHint);
            }
            else
            {
                Raylib.ClearWindowState(ConfigFlags.VSyncHint);
            }

            // Whether the swaps wait is seen again over the next frames.
            _vsyncChecked = false;
            _vsyncPaces = false;
            _probed = 0;
            _lastSwap = 0;
        }

        FramePacing.Mode = Describe(target);
    }

    private string Describe(int target) => target == 0
        ? "uncapped, no vsync"
        : UsesVsyncOnly(target) ? $"vsync at the monitor's {_refresh} Hz"
        : _vsyncOn && !_vsyncChecked ? $"{target} fps, checking vsync"
        : _vsyncPaces ? $"every {VsyncSteps(target)} refreshes of the monitor's {_refresh} Hz"
        : $"{target} fps by the timer";

    private static int RefreshRate()
    {
        try
        {
            return Math.Max(0, Raylib.GetMonitorRefreshRate(Raylib.GetCurrentMonitor()));
        }
#pragma warning disable CA1031 // no monitor information: the timer paces
        catch (Exception)
#pragma warning restore CA1031
        {
            return 0;
        }
    }
}
