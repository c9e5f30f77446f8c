/*
 * Reduces the list of records to the counts and rows that the page prints. Compute is the only way
 * to make an instance: it passes the same list to LevelRows, AdRows and DayRows, which filter and
 * group it independently, and counts distinct installs and sessions itself. Rows are sorted, so
 * the result does not depend on the order of the records. Duplicates are not looked for here; the
 * loader has to drop them first.
 */
namespace FuseTown.Report;

/// <summary>Every number the report shows, computed from the records.</summary>
internal sealed class ReportFigures
{
    private ReportFigures(IReadOnlyList<LevelRow> levels, IReadOnlyList<AdRow> ads, IReadOnlyList<DayRow> days, int records, int installs, int sessions, int withoutEnvelope)
    {
        Levels = levels;
        Ads = ads;
        Days = days;
        Records = records;
        Installs = installs;
        Sessions = sessions;
        WithoutEnvelope = withoutEnvelope;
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

    /// <summary>
    /// Records without an install still enter the level and ad rows, the day range and the
    /// sessions; only the install counts pass them over.
    /// </summary>
    public static ReportFigures Compute(IReadOnlyList<AnalyticsRecord> records)
    {
        ArgumentNullException.ThrowIfNull(records);
        return new ReportFigures(
            LevelRows(records),
            AdRows(records),
            DayRows(records),
            records.Count,
            records.Where(r => r.Install is not null).Select(r => r.Install).Distinct(StringComparer.Ordinal).Count(),
            records.Select(r => r.Session).Where(s => s.Length > 0).Distinct(StringComparer.Ordinal).Count(),
            records.Count(r => r.Install is null));
    }

    /// <summary>The source's name as the studio speaks of it: "AdMob High", "Unity".</summary>
    public static string SourceName(AnalyticsRecord record)
    {
        string network = record.Network ?? "?";
        // Unity and Admob as a source add nothing to the network's name and are left out. Network
        // AdMob with source High gives "AdMob High", with source Admob just "AdMob".
        return record.Source is { } source && source != "Unity" && source != "Admob" ? $"{network} {source}" : network;
    }

    private static List<LevelRow> LevelRows(IReadOnlyList<AnalyticsRecord> records)
    {
        var rows = new List<LevelRow>();
        foreach (var group in records.Where(r => r.Kind == "level" && r.Level is not null).GroupBy(r => r.Level!.Value).OrderBy(g => g.Key))
        {
            // An end whose result is not win, fail or quit enters none of the columns, so it does
            // not reduce the level's unfinished starts.
            var ends = group.Where(r => r.Event == "end").ToList();
            var fails = ends.Where(r => r.Result == "fail")
                .GroupBy(r => r.Cause ?? "unknown", StringComparer.Ordinal)
                .OrderByDescending(g => g.Count()).ThenBy(g => g.Key, StringComparer.Ordinal)
                .ToDictionary(g => g.Key, g => g.Count(), StringComparer.Ordinal);
            // Wins without a time count as wins but not in the spread, so the spread's count can
            // be lower than Wins.
            rows.Add(new LevelRow(
                group.Key,
                group.Count(r => r.Event == "start"),
                ends.Count(r => r.Result == "win"),
                fails,
                ends.Count(r => r.Result == "quit"),
                Spread.Of(ends.Where(r => r.Result == "win" && r.Seconds is not null).Select(r => r.Seconds!.Value))));
        }

        return rows;
    }

    private static List<AdRow> AdRows(IReadOnlyList<AnalyticsRecord> records)
    {
        var ads = records.Where(r => r.Kind == "ad").ToList();
        var rows = new List<AdRow>();
        foreach (var source in ads.GroupBy(SourceName, StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal))
        {
            rows.Add(Row(source.Key, "all", source));
            // False sorts before true, so "load" leads and the rest follow by name.
            foreach (var placement in source.GroupBy(r => r.Placement ?? "?", StringComparer.Ordinal).OrderBy(g => g.Key != "load").ThenBy(g => g.Key, StringComparer.Ordinal))
            {
                rows.Add(Row(source.Key, placement.Key, placement));
            }
        }

        return rows;

        static AdRow Row(string source, string placement, IEnumerable<AnalyticsRecord> group)
        {
            var list = group.ToList();
            int Count(string e) => list.Count(r => r.Event == e);
            return new AdRow(source, placement, Count("request"), Count("fill"), Count("no-fill"), Count("show"), Count("close"), Count("reward"));
        }
    }

    private static List<DayRow> DayRows(IReadOnlyList<AnalyticsRecord> records)
    {
        if (records.Count == 0)
        {
            return [];
        }

        static DateOnly DayOf(AnalyticsRecord r) => DateOnly.FromDateTime(r.Timestamp);
        // A session counts once, on the day of its earliest record: one with records at 23:50 and
        // 00:10 belongs to the first day only, while its install is active on both.
        var sessionStarts = records.Where(r => r.Session.Length > 0)
            .GroupBy(r => r.Session, StringComparer.Ordinal)
            .Select(g => g.Min(r => r.Timestamp))
            .GroupBy(DateOnly.FromDateTime)
            .ToDictionary(g => g.Key, g => g.Count());
        var installs = records.Where(r => r.Install is not null).GroupBy(r => r.Install!, StringComparer.Ordinal)
            .Select(g => (First: g.Min(DayOf), Days: g.Select(DayOf).ToHashSet()))
            .ToList();
        var first = records.Min(DayOf);
        var last = records.Max(DayOf);
        var rows = new List<DayRow>();
        // A day without records still gets a row of zeros, so the chart's days are consecutive.
        for (var day = first; day <= last; day = day.AddDays(1))
        {
            var cohort = installs.Where(i => i.First == day).ToList();
            // For the last day the next one is not in the data, so the result is null and not 0.
            // If 4 installs are new on a day and 1 has a record the day after, returned is 1 and
            // the rate 0.25.
            int? returned = day < last ? cohort.Count(i => i.Days.Contains(day.AddDays(1))) : null;
            rows.Add(new DayRow(
                day,
                sessionStarts.GetValueOrDefault(day),
                cohort.Count,
                installs.Count(i => i.Days.Contains(day)),
                returned));
        }

        return rows;
    }
}
