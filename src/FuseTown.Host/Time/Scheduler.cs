/*
 * Keeps a list of pending calls, with each target method found by reflection and each due time
 * held as an absolute reading of the game or real clock. Nothing fires by itself: Tick has to be
 * called, and it compares the due times with the host's clock and invokes what is due. Cancelling
 * only marks an entry, and the marked ones are removed together at the end of Tick, so an
 * operation may add or cancel calls while the list is being walked.
 */
using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Reflection;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Time;

/// <summary>
/// Scheduled calls of a component's own operation by name, on game time or on real time. They keep
/// running while the object is switched off and end when the component is destroyed.
/// </summary>
internal sealed class Scheduler
{
    /// <summary>
    /// Failed lookups are cached too, as null, so a wrong name costs the search up the base classes
    /// only once per type.
    /// </summary>
    private static readonly ConcurrentDictionary<(Type Type, string Name), MethodInfo?> Methods = new();

    private readonly GameHost _host;
    private readonly List<Entry> _entries = [];

    public Scheduler(GameHost host) => _host = host;

    public int Count => _entries.Count;

    /// <summary>
    /// A negative delay counts as zero, and a repeat of zero or less means a single call. Even with
    /// no delay the call waits for a Tick.
    /// </summary>
    public void Add(Component owner, string operation, float delay, float repeat, bool realTime)
    {
        var method = Resolve(owner.GetType(), operation);
        if (method == null)
        {
            Log.Error($"Trying to schedule method: {owner.GetType().Name}.{operation} couldn't be called.");
            return;
        }

        var clock = _host.Clock;
        double now = realTime ? clock.RealTime : clock.Time;
        _entries.Add(new Entry(owner, operation, method, now + Math.Max(0f, delay), repeat, realTime));
    }

    public void Cancel(Component owner, string? operation)
    {
        foreach (var e in _entries)
        {
            if (e.Owner == owner && (operation == null || e.Name == operation))
            {
                // Marked, not removed, because this may run from an operation that Tick is
                // invoking, and removal would shift the indexes it is using.
                e.Cancelled = true;
            }
        }
    }

    public bool IsScheduled(Component owner, string? operation)
    {
        foreach (var e in _entries)
        {
            // A destroyed owner's calls are over even before the next pass sweeps them out.
            if (!e.Cancelled && e.Owner == owner && e.Owner.IsAlive && (operation == null || e.Name == operation))
            {
                return true;
            }
        }

        return false;
    }

    internal static MethodInfo? Resolve([DynamicallyAccessedMembers(Component.Reflected)] Type type, string name)
    {
        if (Methods.TryGetValue((type, name), out var known))
        {
            return known;
        }

        MethodInfo? found = null;
        for (Type? t = type; t != null && t != typeof(Component) && found == null; t = t.BaseType)
        {
            // Private methods of a base class are not found through a derived type, so each level
            // is asked for its own declared methods, nearest first. Only a parameterless overload
            // matches.
            found = t.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, null, Type.EmptyTypes, null);
        }

        return Methods.GetOrAdd((type, name), found);
    }

    public void Tick()
    {
        if (_entries.Count == 0)
        {
            return;
        }

        double gameNow = _host.Clock.Time;
        double realNow = _host.Clock.RealTime;

        // Calls scheduled while running wait for the next pass; count fixed up front.
        int count = _entries.Count;
        for (int i = 0; i < count; i++)
        {
            var e = _entries[i];
            if (e.Cancelled || !e.Owner.IsAlive)
            {
                e.Cancelled = true;
                continue;
            }

            if ((e.RealTime ? realNow : gameNow) < e.Due - 1e-7)
            {
                continue;
            }

            if (e.Repeat > 0f)
            {
                // Steps from the due time and not from now, so lateness doesn't add up: due at 2.0
                // with repeat 0.5 and run at 2.03, it is next due at 2.5. An entry runs at most
                // once per pass.
                e.Due += e.Repeat;
            }
            else
            {
                // Ended before the invoke, so the operation sees itself as no longer scheduled and
                // can schedule itself anew.
                e.Cancelled = true;
            }

            try
            {
                e.Method.Invoke(e.Owner, null);
            }
            catch (TargetInvocationException ex)
            {
                // Reflection wraps what the operation threw, so the inner exception is the one
                // reported, and the pass goes on with the next entry.
                HookDispatch.ReportHookError(e.Owner, "scheduled call " + e.Name, ex.InnerException ?? ex);
            }
        }

        _entries.RemoveAll(static e => e.Cancelled);
    }

    private sealed class Entry(Component owner, string name, MethodInfo method, double due, float repeat, bool realTime)
    {
        public Component Owner { get; } = owner;
        public string Name { get; } = name;
        public MethodInfo Method { get; } = method;
        public double Due { get; set; } = due;
        public float Repeat { get; } = repeat;
        public bool RealTime { get; } = realTime;
        public bool Cancelled { get; set; }
    }
}
