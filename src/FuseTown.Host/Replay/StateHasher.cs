using System.Globalization;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Platform;
using FuseTown.Host.Rendering;

namespace FuseTown.Host.Replay;

/// <summary>
/// The state a replay checks, as named 32-bit entries: the clock, the scene, the random numbers drawn,
/// every object's place and activity ("world"), each moving object on its own (16 bits, by path) and
/// what the game adds (<see cref="ReplayProbes"/>). Entries with a value of 0 count as absent.
/// </summary>
public sealed class StateHasher
{
    public const string ObjectPrefix = "object ";
    public const string RootPrefix = "tree ";
    private readonly Dictionary<SceneObject, string> _paths = new(ReferenceEqualityComparer.Instance);
    private readonly StateHashBuilder _builder = new();

    /// <summary>The entries of the host's state now, in a stable order, with a short note each.</summary>
    public void Compute(GameHost host, List<(string Name, uint Value, string? Note)> into)
    {
        ArgumentNullException.ThrowIfNull(host);
        ArgumentNullException.ThrowIfNull(into);
        into.Clear();
        if (_paths.Count > 8192)
        {
            _paths.Clear();
        }

        var clock = host.Clock;
        var h = StateHash.Start();
        h.Add(clock.Time);
        h.Add(clock.RealTime);
        h.Add(clock.TimeScale);
        into.Add(("clock", NonZero(h.Folded), string.Create(CultureInfo.InvariantCulture, $"game time {clock.Time:0.####} s, scale {clock.TimeScale}")));

        h = StateHash.Start();
        h.Add(host.ActiveSceneName);
        into.Add(("scene", NonZero(h.Folded), host.ActiveSceneName));

        var platform = PlatformState.For(host);
        h = StateHash.Start();
        h.Add(platform.RandomSeed);
        h.Add(platform.RandomDraws);
        into.Add(("random", NonZero(h.Folded), string.Create(CultureInfo.InvariantCulture, $"{platform.RandomDraws} numbers drawn")));

        var world = StateHash.Start();
        int count = 0;
        var roots = host.Roots;
        int firstObject = into.Count + 1;
        into.Add(("world", 0, null));
        for (int i = 0; i < roots.Count; i++)
        {
            // Each root's part of the world on its own too (16 bits), so a difference in something that is not
            // a moving object is still narrowed to its tree.
            var part = StateHash.Start();
            int before = count;
            Walk(roots[i], ref part, ref count, into);
            world.Add(part.Value);
            if (!roots[i].IsDestroyed)
            {
                uint v = part.Folded & 0xFFFF;
                into.Add((RootPrefix + PathOf(roots[i]) + "#" + i.ToString(CultureInfo.InvariantCulture), v == 0 ? 1u : v,
                    string.Create(CultureInfo.InvariantCulture, $"{count - before} objects")));
            }
        }

        into[firstObject - 1] = ("world", NonZero(world.Folded), string.Create(CultureInfo.InvariantCulture, $"{count} objects"));

        foreach (var (name, add) in ReplayProbes.For(host).Probes)
        {
            _builder.Reset();
            add(host, _builder);
            into.Add((name, NonZero(_builder.Value), _builder.Note));
        }
    }

    /// <summary>Forgets the paths of objects that are gone (a new scene).</summary>
    public void Forget() => _paths.Clear();

    private void Walk(SceneObject o, ref StateHash world, ref int count, List<(string Name, uint Value, string? Note)> into)
    {
        if (o.IsDestroyed)
        {
            return;
        }

        bool active = o.ActiveInHierarchy;
        world.Add(active);
        if (!active)
        {
            // What an inactive object holds cannot move; its switch is enough.
            return;
        }

        var t = o.Transform;
        var p = t.Position;
        var r = t.Rotation;
        world.Add(p);
        world.Add(r);
        count++;
        if (Moves(o))
        {
            var own = StateHash.Start();
            own.Add(p);
            own.Add(r);
            uint v = own.Folded & 0xFFFF;
            into.Add((ObjectPrefix + PathOf(o), v == 0 ? 1u : v, string.Create(CultureInfo.InvariantCulture, $"at ({p.X:0.###}, {p.Y:0.###}, {p.Z:0.###})")));
        }

        for (int i = 0; i < t.ChildCount; i++)
        {
            Walk(t.GetChild(i).SceneObject, ref world, ref count, into);
        }
    }

    private static bool Moves(SceneObject o)
    {
        foreach (var c in o.Components)
        {
            if (c is FirstPersonController or CarController or WaypointFollower or Animator || (c is Rigidbody rb && !rb.isKinematic))
            {
                return true;
            }
        }

        return false;
    }

    private string PathOf(SceneObject o)
    {
        if (!_paths.TryGetValue(o, out var path))
        {
            path = o.Path;
            _paths[o] = path;
        }

        return path;
    }

    private static uint NonZero(uint v) => v == 0 ? 1u : v;
}
