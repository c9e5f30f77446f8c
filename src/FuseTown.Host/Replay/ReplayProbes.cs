using FuseTown.Host.Objects;

namespace FuseTown.Host.Replay;

/// <summary>
/// What the game adds to the state hash beside the host's own entries (its timer, coins, panels), and how
/// it sums up a run for the replay's summary. The game registers these; the host never knows its types.
/// </summary>
public sealed class ReplayProbes
{
    private readonly List<(string Name, Action<GameHost, StateHashBuilder> Add)> _probes = [];

    public IReadOnlyList<(string Name, Action<GameHost, StateHashBuilder> Add)> Probes => _probes;

    /// <summary>Sums the run up (result, level, time, coins); the host fills in the frames.</summary>
    public Func<GameHost, ReplaySummary>? Summary { get; set; }

    public static ReplayProbes For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<ReplayProbes>() ?? host.AddService(new ReplayProbes());
    }

    /// <summary>A named entry of the state hash; the game adds what it holds to the builder.</summary>
    public void Add(string name, Action<GameHost, StateHashBuilder> add)
    {
        ArgumentException.ThrowIfNullOrWhiteSpace(name);
        ArgumentNullException.ThrowIfNull(add);
        _probes.RemoveAll(p => p.Name == name);
        _probes.Add((name, add));
    }

    public ReplaySummary Summarize(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        var s = Summary?.Invoke(host) ?? new ReplaySummary { Seconds = host.Clock.Time };
        s.Frames = host.Clock.FrameCount;
        return s;
    }
}
