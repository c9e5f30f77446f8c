namespace FuseTown.Report;

/// <summary>
/// Takes records one at a time and keeps only tallies (per level, per ad source and placement, per
/// session its first time, per install the days it was seen), so the report's memory grows with installs,
/// sessions and levels, not with records. Times outside a sane range (before 2020, or more than a day
/// after the report is drawn) are counted, and kept out of the per-day figures.
/// </summary>
internal sealed class FigureBuilder
{
    public static readonly DateTime Earliest = new(2020, 1, 1, 0, 0, 0, DateTimeKind.Utc);

    private readonly DateTime _latest;
    private readonly Dictionary<int, LevelTally> _levels = [];
    private readonly Dictionary<(string Source, string Placement), int[]> _ads = [];
    private readonly Dictionary<string, DateTime> _sessions = new(StringComparer.Ordinal);
    private readonly Dictionary<string, InstallDays> _installs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, int> _refused = new(StringComparer.Ordinal);
    private int _records;
    private int _withoutEnvelope;
    private int _clamped;
    private DateOnly? _first;
    private DateOnly? _last;

    public FigureBuilder(DateTime now)
    {
        _latest = now.ToUniversalTime().AddDays(1);
    }

    public void Add(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        _records++;
        var ts = record.Timestamp;

        // A date outside the range is counted, but not placed on a day: it would stretch the days to it
        // and say, falsely, that installs did not come back.
        bool dated = ts >= Earliest && ts <= _latest;
        if (!dated)
        {
            _clamped++;
            ts = ts < Earliest ? Earliest : _latest;
        }

        var day = DateOnly.FromDateTime(ts);
        if (dated)
        {
            _first = _first is { } f && f <= day ? f : day;
            _last = _last is { } l && l >= day ? l : day;
        }

        if (record.Session.Length > 0 && (!_sessions.TryGetValue(record.Session, out var start) || ts < start))
        {
            _sessions[record.Session] = ts;
        }

        if (record.Install is { } install)
        {
            if (!_installs.TryGetValue(install, out var days))
            {
                days = new InstallDays();
                _installs[install] = days;
            }

            if (dated)
            {
                days.Add(day);
            }
        }
        else
        {
            _withoutEnvelope++;
        }

        if (record.Kind == "level" && record.Level is { } level)
        {
            if (!_levels.TryGetValue(level, out var tally))
            {
                tally = new LevelTally();
                _levels[level] = tally;
            }

            tally.Add(record);
        }
        else if (record.Kind == "ad")
        {
            Count(ReportFigures.SourceName(record), "all", record.Event);
            Count(ReportFigures.SourceName(record), record.Placement ?? "?", record.Event);
        }
    }

    /// <summary>A record the collector refused, from a quarantine file.</summary>
    public void AddRefused(string reason)
    {
        string key = reason.Length <= 120 ? reason : reason[..120] + "...";
        _refused[key] = _refused.GetValueOrDefault(key) + 1;
    }

    public ReportFigures Build()
    {
        var levels = _levels.OrderBy(p => p.Key).Select(p => p.Value.Row(p.Key)).ToList();
        var ads = _ads
            .OrderBy(p => p.Key.Source, StringComparer.Ordinal)
            .ThenBy(p => p.Key.Placement == "all" ? 0 : p.Key.Placement == "load" ? 1 : 2)
            .ThenBy(p => p.Key.Placement, StringComparer.Ordinal)
            .Select(p => new AdRow(p.Key.Source, p.Key.Placement, p.Value[0], p.Value[1], p.Value[2], p.Value[3], p.Value[4], p.Value[5]))
            .ToList();
        var refused = _refused.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToList();
        return new ReportFigures(levels, ads, Days(), _records, _installs.Count, _sessions.Count, _withoutEnvelope, _clamped, refused);
    }

    private List<DayRow> Days()
    {
        if (_first is not { } first || _last is not { } last)
        {
            return [];
        }

        var sessionStarts = _sessions.Values.Where(t => t >= Earliest && t <= _latest).GroupBy(DateOnly.FromDateTime).ToDictionary(g => g.Key, g => g.Count());
        var newInstalls = new Dictionary<DateOnly, int>();
        var returned = new Dictionary<DateOnly, int>();
        var active = new Dictionary<DateOnly, int>();
        foreach (var install in _installs.Values)
        {
            if (install.First is not { } firstDay)
            {
                continue;
            }

            newInstalls[firstDay] = newInstalls.GetValueOrDefault(firstDay) + 1;
            if (install.Has(firstDay.AddDays(1)))
            {
                returned[firstDay] = returned.GetValueOrDefault(firstDay) + 1;
            }

            foreach (var day in install.Days)
            {
                active[day] = active.GetValueOrDefault(day) + 1;
            }
        }

        // Only dated records set the range: at most a few thousand days.
        var rows = new List<DayRow>();
        for (var day = first; day <= last; day = day.AddDays(1))
        {
            rows.Add(new DayRow(day, sessionStarts.GetValueOrDefault(day), newInstalls.GetValueOrDefault(day), active.GetValueOrDefault(day), day < last ? returned.GetValueOrDefault(day) : null));
            if (day == DateOnly.MaxValue)
            {
                break;
            }
        }

        return rows;
    }

    private void Count(string source, string placement, string? e)
    {
        int at = e switch
        {
            "request" => 0,
            "fill" => 1,
            "no-fill" => 2,
            "show" => 3,
            "close" => 4,
            "reward" => 5,
            _ => -1,
        };
        if (!_ads.TryGetValue((source, placement), out var counts))
        {
            counts = new int[6];
            _ads[(source, placement)] = counts;
        }

        if (at >= 0)
        {
            counts[at]++;
        }
    }

    private sealed class InstallDays
    {
        private readonly HashSet<DateOnly> _days = [];

        /// <summary>The first day seen; null while only records outside the date range were.</summary>
        public DateOnly? First { get; private set; }

        public IEnumerable<DateOnly> Days => _days;

        public void Add(DateOnly day)
        {
            _days.Add(day);
            if (First is not { } first || day < first)
            {
                First = day;
            }
        }

        public bool Has(DateOnly day) => _days.Contains(day);
    }

    /// <summary>One level's starts, wins, fails by cause, quits and times to win; the studio's splits keep one per build, platform and variant too.</summary>
    internal sealed class LevelTally
    {
        private readonly Dictionary<string, int> _fails = new(StringComparer.Ordinal);
        private readonly List<double> _winSeconds = [];
        private int _starts;
        private int _wins;
        private int _quits;

        public void Add(AnalyticsRecord record)
        {
            if (record.Event == "start")
            {
                _starts++;
            }
            else if (record.Event == "end")
            {
                switch (record.Result)
                {
                    case "win":
                        _wins++;
                        if (record.Seconds is { } seconds)
                        {
                            _winSeconds.Add(seconds);
                        }

                        break;
                    case "fail":
                        string cause = record.Cause ?? "unknown";
                        _fails[cause] = _fails.GetValueOrDefault(cause) + 1;
                        break;
                    case "quit":
                        _quits++;
                        break;
                }
            }
        }

        public LevelRow Row(int level) => new(
            level,
            _starts,
            _wins,
            _fails.OrderByDescending(p => p.Value).ThenBy(p => p.Key, StringComparer.Ordinal).ToDictionary(p => p.Key, p => p.Value, StringComparer.Ordinal),
            _quits,
            Spread.Of(_winSeconds));
    }
}
