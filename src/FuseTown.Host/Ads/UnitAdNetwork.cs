using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Ads;

/// <summary>
/// A simulated network whose ads are objects for one ad unit each (<see cref="FullScreenAd"/>): a load
/// answers after the unit's delay of real time and fills or fails as the test controls say.
/// </summary>
public abstract class UnitAdNetwork : SimulatedAdNetwork
{
    private readonly FillRules _fills;
    private readonly List<PendingLoad> _pending = [];
    private readonly List<PendingLoad> _due = [];
    private readonly Dictionary<(AdKind Kind, string Unit), SourceRow> _sourceByKey = [];
    private readonly List<SourceRow> _sources = [];

    private protected UnitAdNetwork(AdNetworks host, string name, Color accent)
        : base(host, name, accent)
    {
        _fills = new FillRules(name, host.Gate);
    }

    /// <summary>How units without their own rule answer (fill after 1 s unless changed).</summary>
    public AdFill DefaultFill
    {
        get => _fills.Default;
        set => _fills.Default = value;
    }

    /// <summary>What a rewarded video of this network pays.</summary>
    public string RewardType { get; set; } = "Reward";

    public double RewardAmount { get; set; } = 1;

    /// <summary>Test control: how loads of <paramref name="adUnitId"/> answer from now on.</summary>
    public void SetFill(string adUnitId, AdFill fill)
    {
        if (string.IsNullOrEmpty(adUnitId))
        {
            Log.Warning($"[{NetworkName}] SetFill needs an ad unit id; ignored.");
            return;
        }

        lock (Host.Gate)
        {
            _fills.SetLocked(adUnitId, fill);
        }
    }

    /// <summary>Whether ads served for this unit are the network's test ads.</summary>
    public abstract bool IsTestUnit(string? adUnitId);

    internal AdFill FillForLocked(string adUnitId) => _fills.ForLocked(adUnitId);

    internal void ScheduleLoadLocked(ILoadTarget target, int generation, AdFill fill) =>
        _pending.Add(new PendingLoad(target, generation, Host.NowLocked + fill.DelaySeconds, fill));

    internal void SetSourceStateLocked(AdKind kind, string unit, AdSourceState state)
    {
        if (!_sourceByKey.TryGetValue((kind, unit), out var row))
        {
            row = new SourceRow(kind, unit);
            _sourceByKey.Add((kind, unit), row);
            _sources.Add(row);
        }

        if (row.State != state)
        {
            row.State = state;
            Host.Changed();
        }
    }

    internal override void AdvanceLocked(double now)
    {
        if (_pending.Count == 0)
        {
            return;
        }

        // Answer due loads in the order they were started.
        int kept = 0;
        for (int i = 0; i < _pending.Count; i++)
        {
            var load = _pending[i];
            if (load.Due <= now)
            {
                _due.Add(load);
            }
            else
            {
                _pending[kept++] = load;
            }
        }

        _pending.RemoveRange(kept, _pending.Count - kept);
        foreach (var load in _due)
        {
            load.Target.CompleteLoadLocked(load.Generation, load.Fill);
        }

        _due.Clear();
    }

    internal override void CopySourcesLocked(List<AdSourceStatus> into)
    {
        foreach (var row in _sources)
        {
            into.Add(new AdSourceStatus(NetworkName, row.Kind, row.Unit, row.State, IsTestUnit(row.Unit)));
        }
    }

    private readonly record struct PendingLoad(ILoadTarget Target, int Generation, double Due, AdFill Fill);

    /// <summary>Latest state of one unit; several objects for the same unit share the row, the last word wins.</summary>
    private sealed class SourceRow(AdKind kind, string unit)
    {
        public AdKind Kind { get; } = kind;

        public string Unit { get; } = unit;

        public AdSourceState State { get; set; } = AdSourceState.Idle;
    }
}
