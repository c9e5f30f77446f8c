namespace FuseTown.Report;

/// <summary>The producer's figures beside the funnel: see <see cref="StudioBuilder"/>.</summary>
internal sealed record StudioFigures(
    IReadOnlyList<CohortRow> Cohorts,
    Spread? SessionSeconds,
    IReadOnlyList<KeyValuePair<string, int>> SessionBuckets,
    int Sessions,
    int SessionsInferred,
    IReadOnlyList<SegmentRow> Segments,
    IReadOnlyList<Difference> Differences,
    IReadOnlyList<FormatRow> Ads,
    EcpmTable Ecpm,
    IReadOnlyList<FaultRow> Faults,
    IReadOnlyList<EconomyRow> Economy,
    int Installs)
{
    /// <summary>The first levels' funnel and time to win per build, platform and variant.</summary>
    public IReadOnlyList<SplitLevelRow> LevelSplits { get; init; } = [];

    /// <summary>Ads per format within each build, platform and variant.</summary>
    public IReadOnlyList<SplitAdRow> AdSplits { get; init; } = [];

    /// <summary>Crashes and errors within each build, platform and variant, with the installs that ran it.</summary>
    public IReadOnlyList<SplitFaultRow> FaultSplits { get; init; } = [];

    /// <summary>Coins by reason within each build, platform and variant.</summary>
    public IReadOnlyList<SplitEconomyRow> EconomySplits { get; init; } = [];

    public static StudioFigures Empty { get; } = new StudioBuilder(EcpmTable.None, DateTime.UtcNow).Build();
}
