/*
 * Turns a stream of analytics records into one StudioFigures. Add takes the records, not
 * necessarily in time order: it clamps the time, finds or makes the tallies of the install and
 * session, then lets the record's kind choose which counters grow, both the plain ones and those
 * keyed by build, platform and variant. Build closes the sessions and carries their lengths over
 * to the installs before it groups, compares and sorts, because the segment and experiment figures
 * read those install totals. The nested tally classes hold the rules for what counts as first,
 * last or distinct.
 */
namespace FuseTown.Report;

/// <summary>
/// The producer's figures, from records taken one at a time: retention by install cohort, session
/// lengths (a session with no end ends at its last record), each install's figures for the splits by
/// build, platform and experiment variant, ads per format and placement with their estimated revenue,
/// faults by signature and the coin economy. It keeps one tally per install, per session, per ad
/// placement and per signature, never the records.
/// </summary>
internal sealed class StudioBuilder(EcpmTable ecpm, DateTime now)
{
    /// <summary>
    /// Upper limit for record times: one day past now, in UTC, which leaves room for device clocks
    /// that run a little ahead.
    /// </summary>
    private readonly DateTime _latest = now.ToUniversalTime().AddDays(1);
    private readonly Dictionary<string, InstallTally> _installs = new(StringComparer.Ordinal);
    private readonly Dictionary<string, SessionTally> _sessions = new(StringComparer.Ordinal);
    /// <summary>
    /// Four slots per key, in the order Count assigns them: requests, fills, no-fills, shows.
    /// </summary>
    private readonly Dictionary<(string Format, string Network, string Placement), long[]> _ads = [];
    private readonly Dictionary<(string Kind, string Signature), FaultTally> _faults = [];
    private readonly Dictionary<(string Dimension, string Value, int Level), FigureBuilder.LevelTally> _levelSplits = [];
    /// <summary>
    /// Slot 0 is how many records there were, slot 1 the sum of their coins. The economy splits
    /// below use the same layout.
    /// </summary>
    private readonly Dictionary<(string Event, string Reason), long[]> _economy = [];
    /// <summary>
    /// Slots 0 to 3 are the same counts as in _ads and slot 4 is the revenue. The array is of
    /// doubles so that money and counts can share it; Build casts the counts back to long.
    /// </summary>
    private readonly Dictionary<(string Dimension, string Value, string Format), double[]> _adSplits = [];
    private readonly Dictionary<(string Dimension, string Value), FaultSplit> _faultSplits = [];
    private readonly Dictionary<(string Dimension, string Value, string Event, string Reason), long[]> _economySplits = [];
    /// <summary>
    /// The latest day on any record, with or without an install. Retention uses it as the edge of
    /// the data, so it decides which installs have had the chance to return.
    /// </summary>
    private DateOnly? _lastDay;

    /// <summary>
    /// The install's tally is settled before the switch, because the ad, level, fault and economy
    /// branches write to it as well as to the totals. A record without an install still counts in
    /// the totals and splits, just not in any per-install figure.
    /// </summary>
    public void Add(AnalyticsRecord record)
    {
        ArgumentNullException.ThrowIfNull(record);
        // Times are pulled into the range from Earliest to _latest rather than dropped. With now
        // at noon UTC on 10 March, a record dated years ahead counts at noon on 11 March; left as
        // it was, it would push _lastDay so far that every cohort seemed to have reached D30.
        var ts = record.Timestamp < FigureBuilder.Earliest ? FigureBuilder.Earliest : record.Timestamp > _latest ? _latest : record.Timestamp;
        var day = DateOnly.FromDateTime(ts);
        _lastDay = _lastDay is { } l && l >= day ? l : day;

        InstallTally? install = null;
        if (record.Install is { } id)
        {
            if (!_installs.TryGetValue(id, out install))
            {
                install = new InstallTally();
                _installs[id] = install;
            }

            install.Seen(day, ts, record);
        }

        if (record.Session.Length > 0)
        {
            if (!_sessions.TryGetValue(record.Session, out var session))
            {
                // The session belongs to the install named on the first of its records to be
                // added; later records do not change that.
                session = new SessionTally(ts, record.Install);
                _sessions[record.Session] = session;
            }

            session.Seen(ts);
            // An end without Seconds leaves Ended null, so that session's length is inferred in
            // Build. If several ends carry a length, the last one added stands.
            if (record is { Kind: "session", Event: "end", Seconds: { } length })
            {
                session.Ended = length;
            }
        }

        // A kind that matches no case, or that lacks the fields its case asks for, still counts
        // above towards the install's days and the session's span.
        switch (record.Kind)
        {
            case "level" when record.Level is { } level:
                // Only ends decide wins and first tries, but SplitLevel below gets every level
                // event, since its funnel also needs the starts.
                if (record.Event == "end" && install is not null)
                {
                    install.Ended(level, record.Result == "win", ts);
                }

                SplitLevel(record, level);
                break;
            case "ad":
                Count(record, install);
                break;
            case "error" or "crash" when record.Signature is { } signature:
                if (!_faults.TryGetValue((record.Kind, signature), out var fault))
                {
                    // What and Message are taken from the first record added with this signature;
                    // later ones only add to the counts, times and builds.
                    fault = new FaultTally(record.What ?? "?", record.Message ?? "");
                    _faults[(record.Kind, signature)] = fault;
                }

                fault.Seen(ts, record.Build ?? "?", record.Install);
                SplitFault(record, install);
                break;
            case "economy" when record is { Event: { } e, Reason: { } reason, Amount: { } amount }:
                if (!_economy.TryGetValue((e, reason), out var coins))
                {
                    coins = new long[2];
                    _economy[(e, reason)] = coins;
                }

                coins[0]++;
                coins[1] += amount;
                SplitEconomy(record, e, reason, amount, install);
                break;
        }
    }

    /// <summary>
    /// Call it once, after the last Add: the session loop adds to the installs' running totals, so
    /// a second call would count each session's time twice.
    /// </summary>
    public StudioFigures Build()
    {
        // Each session's length: its end's own figure, else the time from its first record to its last.
        int inferred = 0;
        var lengths = new List<double>();
        foreach (var session in _sessions.Values)
        {
            // A session with a single record and no end figure has First equal to Last, so it
            // counts as 0 seconds and falls in the shortest bucket.
            double seconds = session.Ended ?? (session.Last - session.First).TotalSeconds;
            if (session.Ended is null)
            {
                inferred++;
            }

            lengths.Add(seconds);
            if (session.Install is { } id && _installs.TryGetValue(id, out var install))
            {
                install.Sessions++;
                install.SessionSeconds += seconds;
            }
        }

        var last = _lastDay ?? DateOnly.FromDateTime(now);
        // Installs are grouped by their first UTC day. Those in one cohort share that day, so for
        // a given n they have either all reached it or none have, and the share is null in the
        // second case.
        var cohorts = _installs.Values.GroupBy(i => i.First).OrderBy(g => g.Key)
            .Select(g => new CohortRow(g.Key, g.Count(), Retained(g, last, 1), Retained(g, last, 7), Retained(g, last, 30)))
            .ToList();

        var segments = new List<SegmentRow>();
        // Segments is lazy, but AddRange runs it at once, after the loop above has filled
        // SessionSeconds.
        segments.AddRange(Segments("build", i => i.Build));
        segments.AddRange(Segments("platform", i => i.Platform));
        var experiments = _installs.Values.SelectMany(i => i.Variants.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
        var differences = new List<Difference>();
        foreach (string experiment in experiments)
        {
            // An install without this experiment gets a null key, which Segments shows as
            // "(none)". Compare leaves such installs out altogether.
            segments.AddRange(Segments("variant of " + experiment, i => i.Variants.GetValueOrDefault(experiment)));
            differences.AddRange(Compare(experiment, last));
        }

        // Within a format and network, "load" sorts ahead of the named placements, so requests
        // made before a placement is known head the list.
        var ads = _ads.OrderBy(p => p.Key.Format, StringComparer.Ordinal).ThenBy(p => p.Key.Network, StringComparer.Ordinal)
            .ThenBy(p => p.Key.Placement == "load" ? 0 : 1).ThenBy(p => p.Key.Placement, StringComparer.Ordinal)
            .Select(p => new FormatRow(p.Key.Format, p.Key.Network, p.Key.Placement, p.Value[0], p.Value[1], p.Value[2], p.Value[3], p.Value[3] * ecpm.PerShow(p.Key.Network, p.Key.Format)))
            .ToList();
        // Crashes come before errors, then the most frequent first; the signature breaks ties so
        // that equal counts keep a stable order between runs.
        var faults = _faults.OrderBy(p => p.Key.Kind == "crash" ? 0 : 1).ThenByDescending(p => p.Value.Count).ThenBy(p => p.Key.Signature, StringComparer.Ordinal)
            .Select(p => p.Value.Row(p.Key.Kind, p.Key.Signature)).ToList();
        var economy = _economy.OrderBy(p => p.Key.Event, StringComparer.Ordinal).ThenByDescending(p => p.Value[1])
            .Select(p => new EconomyRow(p.Key.Event, p.Key.Reason, p.Value[0], p.Value[1])).ToList();
        var levelSplits = _levelSplits.OrderBy(p => p.Key.Dimension, StringComparer.Ordinal).ThenBy(p => p.Key.Value, StringComparer.Ordinal).ThenBy(p => p.Key.Level)
            .Select(p => new SplitLevelRow(p.Key.Dimension, p.Key.Value, p.Value.Row(p.Key.Level))).ToList();
        var adSplits = _adSplits.OrderBy(p => p.Key.Dimension, StringComparer.Ordinal).ThenBy(p => p.Key.Value, StringComparer.Ordinal).ThenBy(p => p.Key.Format, StringComparer.Ordinal)
            .Select(p => new SplitAdRow(p.Key.Dimension, p.Key.Value, p.Key.Format, (long)p.Value[0], (long)p.Value[1], (long)p.Value[2], (long)p.Value[3], p.Value[4])).ToList();
        var economySplits = _economySplits.OrderBy(p => p.Key.Dimension, StringComparer.Ordinal).ThenBy(p => p.Key.Value, StringComparer.Ordinal)
            .ThenBy(p => p.Key.Event, StringComparer.Ordinal).ThenByDescending(p => p.Value[1]).ThenBy(p => p.Key.Reason, StringComparer.Ordinal)
            .Select(p => new SplitEconomyRow(p.Key.Dimension, p.Key.Value, new EconomyRow(p.Key.Event, p.Key.Reason, p.Value[0], p.Value[1]))).ToList();
        return new StudioFigures(cohorts, Spread.Of(lengths), SessionBuckets(lengths), lengths.Count, inferred, segments, differences, ads, ecpm, faults, economy, _installs.Count)
        {
            LevelSplits = levelSplits,
            AdSplits = adSplits,
            FaultSplits = FaultSplits(experiments),
            EconomySplits = economySplits,
        };
    }

    // Every split an install ran in, with the installs as the unit: a crash on a build is held against the installs that ran that build.
    private List<SplitFaultRow> FaultSplits(List<string> experiments)
    {
        var installs = new Dictionary<(string Dimension, string Value), int>();
        foreach (var install in _installs.Values)
        {
            // Builds and Platforms are sets, so an install adds one to each build it ran, however
            // many records it sent. One that updated from build 10 to 11 is in both denominators.
            foreach (string build in install.Builds)
            {
                installs[("build", build)] = installs.GetValueOrDefault(("build", build)) + 1;
            }

            foreach (string platform in install.Platforms)
            {
                installs[("platform", platform)] = installs.GetValueOrDefault(("platform", platform)) + 1;
            }

            foreach (string experiment in experiments)
            {
                var key = ("variant of " + experiment, install.Variants.GetValueOrDefault(experiment) ?? "(none)");
                installs[key] = installs.GetValueOrDefault(key) + 1;
            }
        }

        // The keys of both sides are joined: a split whose installs had no faults needs a row of
        // zeros, and a fault record without an install may name a build that no install is counted
        // under.
        return [.. installs.Keys.Concat(_faultSplits.Keys).Distinct()
            .OrderBy(k => k.Dimension, StringComparer.Ordinal).ThenBy(k => k.Value, StringComparer.Ordinal)
            .Select(k => _faultSplits.TryGetValue(k, out var f)
                ? new SplitFaultRow(k.Dimension, k.Value, installs.GetValueOrDefault(k), f.Crashes, f.CrashInstalls, f.Errors, f.ErrorInstalls)
                : new SplitFaultRow(k.Dimension, k.Value, installs.GetValueOrDefault(k), 0, 0, 0, 0))];
    }

    /// <summary>
    /// Below is exclusive and each lower bound is the previous entry's Below, so the entries must
    /// stay in ascending order.
    /// </summary>
    private static readonly (string Label, double Below)[] Buckets =
    [
        ("under 1 min", 60), ("1 to 3 min", 180), ("3 to 10 min", 600), ("10 to 30 min", 1800), ("30 to 60 min", 3600), ("an hour or more", double.PositiveInfinity),
    ];

    /// <summary>
    /// A session of exactly 60 seconds fails "under 1 min" and lands in "1 to 3 min". The first
    /// bucket has no lower bound, so a negative length would also land there.
    /// </summary>
    private static List<KeyValuePair<string, int>> SessionBuckets(List<double> lengths) =>
        [.. Buckets.Select((b, i) => new KeyValuePair<string, int>(b.Label, lengths.Count(s => s < b.Below && (i == 0 || s >= Buckets[i - 1].Below))))];

    // Of the installs whose data reaches day n after their first, the share seen on that day.
    private static double? Retained(IEnumerable<InstallTally> installs, DateOnly last, int n)
    {
        // Installs too young for day n are left out of the denominator, since they would otherwise
        // read as lost. With data up to 10 March, D7 counts installs first seen by 3 March. Null
        // means that nobody has got that far, which differs from 0, where nobody came back.
        var reaching = installs.Where(i => i.First.AddDays(n) <= last).ToList();
        return reaching.Count == 0 ? null : (double)reaching.Count(i => i.Days.Contains(i.First.AddDays(n))) / reaching.Count;
    }

    private IEnumerable<SegmentRow> Segments(string dimension, Func<InstallTally, string?> key)
    {
        var last = _lastDay ?? DateOnly.FromDateTime(now);
        // GroupBy makes no empty groups, so the divisions and averages below always have at least
        // one install.
        return _installs.Values.GroupBy(i => key(i) ?? "(none)", StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal)
            .Select(g => new SegmentRow(
                dimension,
                g.Key,
                g.Count(),
                Retained(g, last, 1),
                Retained(g, last, 7),
                (double)g.Count(i => i.HasWon(1)) / g.Count(),
                g.Average(i => i.LevelsWon),
                g.Average(i => i.SessionSeconds) / 60,
                g.Average(i => i.Revenue)));
    }

    /// <summary>
    /// Yields the differences of each arm from the first, with installs as the unit. It reads
    /// SessionSeconds, so it has to run after Build's session loop.
    /// </summary>
    private IEnumerable<Difference> Compare(string experiment, DateOnly last)
    {
        var arms = _installs.Values.Where(i => i.Variants.ContainsKey(experiment))
            .GroupBy(i => i.Variants[experiment], StringComparer.Ordinal).OrderBy(g => g.Key, StringComparer.Ordinal).ToList();
        if (arms.Count < 2)
        {
            yield break;
        }

        // The first arm by name is the one the others are held against ("a", "control").
        var control = arms[0];
        foreach (var arm in arms.Skip(1))
        {
            // Both sides are cut to the installs that have reached day n, so an arm with many
            // recent installs is not marked down for days still to come.
            foreach (int n in new[] { 1, 7 })
            {
                var c = control.Where(i => i.First.AddDays(n) <= last).ToList();
                var v = arm.Where(i => i.First.AddDays(n) <= last).ToList();
                if (c.Count == 0 || v.Count == 0)
                {
                    // The data does not reach that day for one side yet: nothing to hold against.
                    continue;
                }

                yield return Difference.Share($"{experiment}: D{n} retention", arm.Key, v.Count, v.Count(i => i.Days.Contains(i.First.AddDays(n))), control.Key, c.Count, c.Count(i => i.Days.Contains(i.First.AddDays(n))));
            }

            // The funnel's first steps, per install: of those who played the level, the share who won it at the first try.
            var levels = arms.SelectMany(a => a).SelectMany(i => i.FirstTries.Keys).Distinct().Order().Take(3).ToList();
            // These are the three lowest level numbers that any arm has ended, so every arm is
            // held against the same ones: ends on levels 1, 2, 4 and 7 give 1, 2 and 4.
            foreach (int level in levels)
            {
                var c = control.Where(i => i.FirstTries.ContainsKey(level)).ToList();
                var v = arm.Where(i => i.FirstTries.ContainsKey(level)).ToList();
                yield return Difference.Share($"{experiment}: won level {level} at the first try", arm.Key, v.Count, v.Count(i => i.FirstTries[level].Won), control.Key, c.Count, c.Count(i => i.FirstTries[level].Won));
            }

            yield return Mean(experiment, "levels won", arm, control, i => i.LevelsWon);
            yield return Mean(experiment, "minutes played", arm, control, i => i.SessionSeconds / 60);
            // Topic picks the report section that repeats this row: StudioSections.VariantsOf
            // looks for "ads", "faults" and "coins" by exact match.
            yield return Mean(experiment, "ad revenue", arm, control, i => i.Revenue) with { Topic = "ads" };

            var formats = arms.SelectMany(a => a).SelectMany(i => i.Ads.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            foreach (string format in formats)
            {
                // Adds each install's fills and requests as a pair instead of pooling them first,
                // because the interval of a ratio depends on how the two vary together from
                // install to install.
                RatioSums Fills(IEnumerable<InstallTally> installs)
                {
                    var sums = new RatioSums();
                    foreach (var install in installs)
                    {
                        var counts = install.AdsOf(format);
                        sums.Add(counts[1], counts[0]);
                    }

                    return sums;
                }

                var (v, c) = (Fills(arm), Fills(control));
                if (v.Installs + c.Installs > 0)
                {
                    // Shows with no request on either side (a format only ever loaded under another's name) have no fill rate.
                    yield return Difference.Ratio($"{experiment}: {format} fill rate", arm.Key, v, control.Key, c) with { Topic = "ads" };
                }

                yield return Mean(experiment, format + " shows", arm, control, i => i.AdsOf(format)[3]) with { Topic = "ads" };
            }

            yield return Difference.Share($"{experiment}: installs with a crash", arm.Key, arm.Count(), arm.Count(i => i.Crashes > 0), control.Key, control.Count(), control.Count(i => i.Crashes > 0)) with { Topic = "faults" };
            yield return Mean(experiment, "errors", arm, control, i => i.Errors) with { Topic = "faults" };
            yield return Mean(experiment, "coins spent", arm, control, i => i.Spent) with { Topic = "coins" };
        }
    }

    private static Difference Mean(string experiment, string metric, IGrouping<string, InstallTally> arm, IGrouping<string, InstallTally> control, Func<InstallTally, double> value)
    {
        var (n1, s1, q1) = Sums(arm, value);
        var (n0, s0, q0) = Sums(control, value);
        return Difference.Mean($"{experiment}: {metric} per install", arm.Key, n1, s1, q1, control.Key, n0, s0, q0);
    }

    /// <summary>
    /// Count, sum and sum of squares are enough for a mean and a variance without keeping the
    /// values. For 2 and 4 they are 2, 6 and 20: the mean is 3 and the sample variance (20 - 36 /
    /// 2) / 1 = 2.
    /// </summary>
    private static (int, double, double) Sums(IEnumerable<InstallTally> installs, Func<InstallTally, double> value)
    {
        int n = 0;
        double sum = 0, squares = 0;
        foreach (var install in installs)
        {
            double x = value(install);
            n++;
            sum += x;
            squares += x * x;
        }

        return (n, sum, squares);
    }

    /// <summary>The funnel's first levels split by build, platform and each experiment's variant, as the record says.</summary>
    public const int SplitLevels = 3;

    private void SplitLevel(AnalyticsRecord record, int level)
    {
        // Levels past the limit get no split rows, which keeps the table to a few rows for each
        // build, platform and variant.
        if (level is < 1 or > SplitLevels)
        {
            return;
        }

        foreach (var (dimension, value) in SplitsOf(record))
        {
            var key = (dimension, value, level);
            if (!_levelSplits.TryGetValue(key, out var split))
            {
                split = new FigureBuilder.LevelTally();
                _levelSplits[key] = split;
            }

            split.Add(record);
        }
    }

    // Where a record counts in the splits: its own build and platform, and each variant it carries.
    private static IEnumerable<(string Dimension, string Value)> SplitsOf(AnalyticsRecord record)
    {
        // These come from the record itself, not from the install. After an update from build 10
        // to 11, new records count under 11 here, while the install's segment row stays under 10.
        yield return ("build", record.Build ?? "(none)");
        yield return ("platform", record.Platform ?? "(none)");
        foreach (var (experiment, variant) in record.Variants)
        {
            yield return ("variant of " + experiment, variant);
        }
    }

    private void SplitAd(AnalyticsRecord record, int at, double revenue)
    {
        foreach (var (dimension, value) in SplitsOf(record))
        {
            // Network and placement are left out of the key, so a row sums a format over all of
            // them.
            var key = (dimension, value, record.Format ?? "?");
            if (!_adSplits.TryGetValue(key, out var counts))
            {
                counts = new double[5];
                _adSplits[key] = counts;
            }

            counts[at]++;
            counts[4] += revenue;
        }
    }

    private void SplitFault(AnalyticsRecord record, InstallTally? install)
    {
        // Add sends only "crash" and "error" here, so anything that is not a crash is an error.
        bool crash = record.Kind == "crash";
        if (install is not null)
        {
            if (crash)
            {
                install.Crashes++;
            }
            else
            {
                install.Errors++;
            }
        }

        foreach (var key in SplitsOf(record))
        {
            if (!_faultSplits.TryGetValue(key, out var split))
            {
                split = new FaultSplit();
                _faultSplits[key] = split;
            }

            split.Seen(crash, record.Install);
        }
    }

    private void SplitEconomy(AnalyticsRecord record, string e, string reason, long amount, InstallTally? install)
    {
        // Only spending is kept per install, for the "coins spent" comparison; earnings appear in
        // the totals and splits alone.
        if (install is not null && e == "spend")
        {
            install.Spent += amount;
        }

        foreach (var (dimension, value) in SplitsOf(record))
        {
            var key = (dimension, value, e, reason);
            if (!_economySplits.TryGetValue(key, out var coins))
            {
                coins = new long[2];
                _economySplits[key] = coins;
            }

            coins[0]++;
            coins[1] += amount;
        }
    }

    private void Count(AnalyticsRecord record, InstallTally? install)
    {
        // Maps the event to its slot in the count arrays; the order must match the one Build and
        // Compare read. An unknown event gives -1 and is dropped before a key is made for it.
        int at = record.Event switch
        {
            "request" => 0,
            "fill" => 1,
            "no-fill" => 2,
            "show" => 3,
            _ => -1,
        };
        if (at < 0)
        {
            return;
        }

        var key = (record.Format ?? "?", record.Network ?? "?", record.Placement ?? "?");
        if (!_ads.TryGetValue(key, out var counts))
        {
            counts = new long[4];
            _ads[key] = counts;
        }

        counts[at]++;
        // Only a show earns: a request or a fill passes 0 on to the install and the split.
        double revenue = at == 3 ? ecpm.PerShow(record.Network, record.Format) : 0;
        if (install is not null)
        {
            install.Revenue += revenue;
            install.CountAd(record.Format ?? "?", at);
        }

        SplitAd(record, at, revenue);
    }

    private sealed class InstallTally
    {
        /// <summary>
        /// Starts at the far end so that the first record seen sets the build and platform.
        /// </summary>
        private DateTime _firstTs = DateTime.MaxValue;

        public HashSet<DateOnly> Days { get; } = [];

        /// <summary>
        /// Holds MaxValue only until the first Seen, which Add calls right after making the tally.
        /// Retained adds days to it and would overflow on that starting value.
        /// </summary>
        public DateOnly First { get; private set; } = DateOnly.MaxValue;

        public string? Build { get; private set; }

        public string? Platform { get; private set; }

        public Dictionary<string, string> Variants { get; } = new(StringComparer.Ordinal);

        /// <summary>
        /// A set, so winning the same level again does not raise LevelsWon.
        /// </summary>
        public HashSet<int> WonLevels { get; } = [];

        /// <summary>Each level's first end: whether it was a win, and when.</summary>
        public Dictionary<int, (bool Won, DateTime At)> FirstTries { get; } = [];

        public int LevelsWon => WonLevels.Count;

        public int Sessions { get; set; }

        public double SessionSeconds { get; set; }

        public double Revenue { get; set; }

        /// <summary>Per ad format: requests, fills, no-fills and shows.</summary>
        public Dictionary<string, long[]> Ads { get; } = new(StringComparer.Ordinal);

        public int Crashes { get; set; }

        public int Errors { get; set; }

        public long Spent { get; set; }

        /// <summary>Every build and platform any of its records came from.</summary>
        public HashSet<string> Builds { get; } = new(StringComparer.Ordinal);

        public HashSet<string> Platforms { get; } = new(StringComparer.Ordinal);

        public long[] AdsOf(string format) => Ads.TryGetValue(format, out var counts) ? counts : NoAds;

        /// <summary>
        /// Shared by all installs that lack a format, so callers of AdsOf may read the array but
        /// must not write to it.
        /// </summary>
        private static readonly long[] NoAds = new long[4];

        public void CountAd(string format, int at)
        {
            if (!Ads.TryGetValue(format, out var counts))
            {
                counts = new long[4];
                Ads[format] = counts;
            }

            counts[at]++;
        }

        public bool HasWon(int level) => WonLevels.Contains(level);

        /// <summary>
        /// A win counts whenever it came, but the first try follows time, not arrival. If a win at
        /// 10:20 is added first and a loss at 10:05 later, the level stays won and its first try
        /// becomes the loss. On equal times the one added first is kept.
        /// </summary>
        public void Ended(int level, bool won, DateTime at)
        {
            if (won)
            {
                WonLevels.Add(level);
            }

            // Records may come in any order: the earliest end is the first try.
            if (level is >= 1 and <= 1000 && (!FirstTries.TryGetValue(level, out var first) || at < first.At))
            {
                FirstTries[level] = (won, at);
            }
        }

        public void Seen(DateOnly day, DateTime ts, AnalyticsRecord record)
        {
            Days.Add(day);
            Builds.Add(record.Build ?? "(none)");
            Platforms.Add(record.Platform ?? "(none)");
            if (day < First)
            {
                First = day;
            }

            // The build and platform it was installed with: those of its earliest record.
            if (ts < _firstTs)
            {
                _firstTs = ts;
                Build = record.Build ?? Build;
                Platform = record.Platform ?? Platform;
            }

            foreach (var (experiment, variant) in record.Variants)
            {
                // The first variant added for an experiment stays, so an install is never in two
                // arms of the same experiment.
                Variants.TryAdd(experiment, variant);
            }
        }
    }

    private sealed class SessionTally(DateTime first, string? install)
    {
        public DateTime First { get; private set; } = first;

        public DateTime Last { get; private set; } = first;

        public string? Install { get; } = install;

        public double? Ended { get; set; }

        /// <summary>
        /// Widens the span at either end, so late or shuffled records still give the right first
        /// and last times.
        /// </summary>
        public void Seen(DateTime ts)
        {
            if (ts < First)
            {
                First = ts;
            }

            if (ts > Last)
            {
                Last = ts;
            }
        }
    }

    private sealed class FaultTally(string what, string message)
    {
        private readonly HashSet<string> _installs = new(StringComparer.Ordinal);
        private DateTime _first = DateTime.MaxValue;
        private DateTime _last = DateTime.MinValue;
        private string _firstBuild = "?";
        private string _lastBuild = "?";

        public long Count { get; private set; }

        public void Seen(DateTime ts, string build, string? install)
        {
            Count++;
            // The set stops growing at 100,000 installs to bound memory for a fault that hits
            // everyone. Count goes on rising, so past that point the install figure is a floor.
            if (install is not null && _installs.Count < 100_000)
            {
                _installs.Add(install);
            }

            if (ts < _first)
            {
                _first = ts;
                _firstBuild = build;
            }

            // On equal times the record added later gives the last build, while the first build
            // above keeps the one added earlier.
            if (ts >= _last)
            {
                _last = ts;
                _lastBuild = build;
            }
        }

        public FaultRow Row(string kind, string signature) => new(kind, signature, what, message, Count, _installs.Count, _firstBuild, _lastBuild, _first, _last);
    }

    private sealed class FaultSplit
    {
        /// <summary>
        /// Crashes and errors have separate sets because one install may have both and must count
        /// once in each.
        /// </summary>
        private readonly HashSet<string> _crashed = new(StringComparer.Ordinal);
        private readonly HashSet<string> _erred = new(StringComparer.Ordinal);

        public long Crashes { get; private set; }

        public long Errors { get; private set; }

        public int CrashInstalls => _crashed.Count;

        public int ErrorInstalls => _erred.Count;

        public void Seen(bool crash, string? install)
        {
            if (crash)
            {
                Crashes++;
            }
            else
            {
                Errors++;
            }

            // Faults without an install raise the counts but not the number of installs affected.
            if (install is not null)
            {
                (crash ? _crashed : _erred).Add(install);
            }
        }
    }
}
