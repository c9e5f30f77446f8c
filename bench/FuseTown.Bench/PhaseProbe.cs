/*
 * Splits the bytes a host frame allocates among its services. Attach rebuilds the host's service
 * list with a Mark in front and one after each service, and the marks' hooks call Hit, which
 * charges the bytes since the previous mark to a label. BeginFrame and EndFrame must enclose the
 * frame on the thread that runs it, because the counter is per thread. The split rests on the host
 * calling services in list order.
 */
using System.Reflection;
using FuseTown.Host.Objects;

namespace FuseTown.Bench;

/// <summary>
/// Marks between the host's services, so a frame's allocations can be put down to a service's phase
/// (or to the component hooks between phases). Only the profile run uses it.
/// </summary>
internal sealed class PhaseProbe
{
    private readonly List<(string Where, long Bytes)> _marks = [];
    private readonly Dictionary<string, long> _blame = new(StringComparer.Ordinal);
    private long _last;
    private bool _on;

    private PhaseProbe()
    {
    }

    public static PhaseProbe Attach(GameHost host)
    {
        var probe = new PhaseProbe();
        // The field is found by name through reflection, so renaming it in GameHost compiles but
        // throws here, and changing its type fails the cast below.
        var field = typeof(GameHost).GetField("_services", BindingFlags.Instance | BindingFlags.NonPublic)
            ?? throw new InvalidOperationException("the host keeps its services elsewhere");
        var services = (List<IHostService>)field.GetValue(host)!;
        var with = new List<IHostService>();
        with.Add(new Mark(probe, null));
        foreach (var s in services)
        {
            with.Add(s);
            with.Add(new Mark(probe, s.GetType().Name));
        }

        // The list is refilled in place, so the host's own reference sees the marks. Services A
        // and B become mark, A, mark of A, B, mark of B.
        services.Clear();
        services.AddRange(with);
        return probe;
    }

    public IReadOnlyDictionary<string, long> Blame => _blame;

    public void BeginFrame()
    {
        _on = true;
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    public void EndFrame()
    {
        Hit("after the services' frame end");
        _on = false;
    }

    private void Hit(string where)
    {
        if (!_on)
        {
            return;
        }

        long now = GC.GetAllocatedBytesForCurrentThread();
        if (now != _last)
        {
            _blame[where] = _blame.GetValueOrDefault(where) + (now - _last);
        }

        // Read afresh instead of reusing now, so that bytes allocated by the dictionary update are
        // not charged to the next label.
        _last = GC.GetAllocatedBytesForCurrentThread();
    }

    /// <summary>Ends the segment since the mark before it: a service's phase, or (the first mark) the host's own work.</summary>
    private sealed class Mark : IHostService
    {
        private readonly PhaseProbe _probe;
        private readonly string _frameStart;
        private readonly string _fixed;
        private readonly string _after;
        private readonly string _end;

        public Mark(PhaseProbe probe, string? service)
        {
            _probe = probe;
            if (service == null)
            {
                // Labels are made once here, so the hooks build no strings during a measured
                // frame.
                _frameStart = "host: clock";
                _fixed = "host: new components, start hooks";
                _after = "host: component frame and late-frame hooks, scheduled calls, sequences";
                _end = "host: interface pass, end of frame (destroys, scene loads)";
            }
            else
            {
                _frameStart = service + ".FrameStart";
                _fixed = service + ".FixedStep";
                _after = service + ".AfterFrame";
                _end = service + ".FrameEnd";
            }
        }

        public void FrameStart(GameHost host) => _probe.Hit(_frameStart);

        public void FixedStep(GameHost host, float dt) => _probe.Hit(_fixed);

        public void AfterFrame(GameHost host) => _probe.Hit(_after);

        public void FrameEnd(GameHost host) => _probe.Hit(_end);
    }
}
