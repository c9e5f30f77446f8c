namespace FuseTown.Report;

/// <summary>Every number the report shows, computed from the records.</summary>
internal sealed class ReportFigures
{
    internal ReportFigures(IReadOnlyList<LevelRow> levels, IReadOnlyList<AdRow> ads, IReadOnlyList<DayRow> days, int records, int installs, int sessions, int withoutEnvelope, int clamped, IReadOnlyList<KeyValuePair<string, int>> refusedByReason)
    {
        Levels = levels;
        Ads = ads;
        Days = days;
        Records = records;
        Installs = installs;
        Sessions = sessions;
        WithoutEnvelope = withoutEnvelope;
        Clamped = clamped;
        RefusedByReason = refusedByReason;
    }

    public IReadOnlyList<LevelRow> Levels { get; }

    /// <summary>Per source: its total row ("all") first, then the requests ahead of any placement ("load"), then one row per placement.</summary>
    public IReadOnlyList<AdRow> Ads { get; }

    public IReadOnlyList<DayRow> Days { get; }

    public int Records { get; }

    public int Installs { get; }

    public int Sessions { get; }

    /// <summary>Records from before the envelope: counted in sessions, not in installs.</summary>
    public int WithoutEnvelope { get; }

    /// <summary>Records whose time lay outside the sane range: in the totals, not on any day.</summary>
    public int Clamped { get; }

    /// <summary>Records the collector refused (from the quarantine files), by reason, most first.</summary>
    public IReadOnlyList<KeyValuePair<string, int>> RefusedByReason { get; }

    public int Refused => RefusedByReason.Sum(p => p.Value);

    /// <summary>Retention, sessions, experiments, splits, ads by format, faults and coins.</summary>
    public StudioFigures Studio { get; set; } = StudioFigures.Empty;

    public static ReportFigures Compute(IReadOnlyList<AnalyticsRecord> records) => Compute(records, DateTime.UtcNow);

    public static ReportFigures Compute(IReadOnlyList<AnalyticsRecord> records, DateTime now, EcpmTable? ecpm = null)
    {
        ArgumentNullException.ThrowIfNull(records);
        var builder = new FigureBuilder(now);
        var studio = new StudioBuilder(ecpm ?? EcpmTable.None, now);
        foreach (var record in records)
        {
            builder.Add(record);
            studio.Add(record);
        }

        var figures = builder.Build();
        figures.Studio = studio.Build();
        return figures;
    }

    /// <summary>
    /// The source's name as the studio speaks of it: "AdMob High", "Unity". A source named like its network
    /// (Unity Ads, the AdMob banner, any network with one source) goes by the network's name alone.
    /// </summary>
    public static string SourceName(AnalyticsRecord record)
    {
        string network = record.Network ?? "?";
        return record.Source is { } source && !string.Equals(source, network, StringComparison.OrdinalIgnoreCase) ? $"{network} {source}" : network;
    }
}
