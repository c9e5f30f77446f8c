/*
 * Writes the producer's part of the HTML report from a finished StudioFigures, appending to one
 * StringBuilder. Render sets the order on the page. Each section opens a heading and a card,
 * closes the card early with a short sentence when it has nothing to show, and otherwise writes
 * its tables, some with a bar or interval chart above. The list of differences is used twice:
 * whole under the experiments, and by topic below the ads, faults and coins through VariantsOf.
 * Names and messages from the records pass through Svg.E on their way into table cells, and
 * numbers are formatted with the invariant culture, so the page does not depend on the machine's
 * language.
 */
using System.Globalization;
using System.Text;
using static FuseTown.Report.HtmlReport;

namespace FuseTown.Report;

/// <summary>The report's sections for a producer: retention, sessions, experiments, splits, ads by format, faults and coins.</summary>
internal static class StudioSections
{
    public static void Render(StringBuilder html, StudioFigures s)
    {
        Experiments(html, s.Differences);
        Retention(html, s.Cohorts);
        Sessions(html, s);
        Splits(html, s.Segments, s.LevelSplits);
        Ads(html, s);
        Faults(html, s);
        Economy(html, s);
    }

    private static void Experiments(StringBuilder html, IReadOnlyList<Difference> differences)
    {
        html.Append("<h2>Experiments: each variant against the first</h2><div class=\"card\">");
        // The early return has to close the card itself, since the closing tag further down is
        // skipped. The other sections follow the same pattern.
        if (differences.Count == 0)
        {
            html.Append("<p>No records carry experiment variants.</p></div>");
            return;
        }

        html.Append("<div class=\"legend\">").Append(Key(Green, "variant higher")).Append(Key(Red, "variant lower")).Append(Key(Grey, "no clear difference"))
            .Append(Key(Pale, "too few installs to tell")).Append("</div>");
        // Pixels: 450 for the labels, 400 for the plot, and 200 more to its right for the change
        // and verdict.
        const double left = 450, area = 400, rowHeight = 24;
        var svg = new Svg(left + area + 200, (differences.Count * rowHeight) + 34, "Differences between variants with 95% intervals");
        for (int i = 0; i < differences.Count; i++)
        {
            var d = differences[i];
            double y = 10 + (i * rowHeight);

            // Each row on its own scale: the interval (or the difference) fills most of the half-width.
            double delta = Math.Abs(d.Delta) < 1e-12 ? 0 : d.Delta;
            // Without an interval the difference itself sets the scale.
            double reach = Math.Max(Math.Abs(d.Low ?? delta), Math.Abs(d.High ?? delta));
            // The quarter added keeps the widest end off the edge: an interval from -0.02 to 0.06
            // gives a reach of 0.075, so 0.06 is drawn at 80% of the half-width. A row with no
            // extent gets 1, because X divides by the reach.
            reach = reach <= 1e-12 ? 1 : reach * 1.25;
            // Zero sits in the middle of the plot, at 650. With a reach of 0.075, the value 0.06
            // lands at 650 + 0.8 * 200 = 810.
            double X(double v) => left + (area / 2) + (v / reach * area / 2);
            string label = $"{d.Metric} ({d.Variant} vs {d.Control})";
            // A long label is cut to 67 characters plus three dots, 70 in all, so that it fits the
            // column to the left of the plot. The table below gives the names in full.
            svg.Text(left - 10, y + 12, label.Length <= 70 ? label : label[..67] + "...", "end", Navy, 11);
            svg.Line(X(0), y - 2, X(0), y + rowHeight - 6, Navy);
            // TooFew is tested first, so a row with too few installs stays pale whatever its
            // verdict says.
            string colour = d.TooFew ? Pale : d.Verdict == "higher" ? Green : d.Verdict == "lower" ? Red : Grey;
            // With either end missing no bar is drawn and the row shows just its dot.
            if (d.Low is { } low && d.High is { } high)
            {
                svg.Line(X(low), y + 8, X(high), y + 8, colour, 3);
            }

            svg.Circle(X(delta), y + 8, 5, colour, $"{d.Metric}: {d.Variant} {Value(d, d.VariantValue)} against {d.Control} {Value(d, d.ControlValue)}; {d.Verdict}");
            svg.Text(left + area + 10, y + 12, $"{Change(d, d.Delta)} {(d.TooFew ? "too few installs to tell" : d.Verdict)}", "start", Navy, 11);
        }

        html.Append(svg);
        DifferenceTable(html, differences);
        // The smallest number of installs is read from Difference, but the 5 outcomes, the 95% and
        // the names of the methods are plain text here. If those rules change in Difference, this
        // note has to change with them.
        html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">Installs, not sessions, are the unit: each install has one variant for good. A share's interval is the normal one for a difference of two shares; a figure per install uses Welch's. Fewer than {Difference.FewestInstalls} installs on a side, or fewer than 5 of either outcome, is too few installs to tell. \"Higher\" and \"lower\" mean the 95% interval leaves out no difference. D1 and D7 count only installs whose data reaches that day. A fill rate counts the installs that asked for that format, and its interval holds each install's fills and requests together.</p></div>");
    }

    private static void DifferenceTable(StringBuilder html, IEnumerable<Difference> differences)
    {
        html.Append("<table><tr><th>Figure</th><th>Variant</th><th>Installs</th><th>Value</th><th>Against</th><th>Installs</th><th>Value</th><th>Difference</th><th>95% interval</th><th>Verdict</th></tr>");
        foreach (var d in differences)
        {
            // The dash is an HTML entity, so the interval goes into the cell as it is; passing it
            // through Svg.E would show the entity's letters on the page.
            string interval = d.Low is { } low && d.High is { } high ? $"{Change(d, low)} to {Change(d, high)}" : "&ndash;";
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Svg.E(d.Metric)}</td><td>{Svg.E(d.Variant)}</td><td>{d.VariantInstalls}</td><td>{Value(d, d.VariantValue)}</td><td>{Svg.E(d.Control)}</td><td>{d.ControlInstalls}</td><td>{Value(d, d.ControlValue)}</td><td>{Change(d, d.Delta)}</td><td>{interval}</td><td>{Svg.E(d.Verdict)}</td></tr>");
        }

        html.Append("</table>");
    }

    // A section's own figures, variant against variant, under its split table.
    private static void VariantsOf(StringBuilder html, IReadOnlyList<Difference> differences, string topic)
    {
        // The topic must be spelt as StudioBuilder.Compare sets it. When fewer than two arms exist
        // there are no differences, and nothing is written, not even the heading sentence.
        var mine = differences.Where(d => d.Topic == topic).ToList();
        if (mine.Count > 0)
        {
            html.Append("<p>Each variant against the first, per install:</p>");
            DifferenceTable(html, mine);
        }
    }

    private static void Retention(StringBuilder html, IReadOnlyList<CohortRow> cohorts)
    {
        html.Append("<h2>Retention by install cohort: D1, D7, D30</h2><div class=\"card\">");
        if (cohorts.Count == 0)
        {
            html.Append("<p>No installs.</p></div>");
            return;
        }

        html.Append("<div class=\"legend\">").Append(Key(Orange, "D1")).Append(Key(Green, "D7")).Append(Key(Navy, "D30")).Append("</div>");
        const double left = 50, top = 10, height = 160;
        // The cohorts share 780 pixels, within 12 to 60 each. Ten cohorts take 60 apiece and
        // thirty take 26; past 65 the minimum holds and the chart grows wider instead.
        double slot = Math.Clamp(780.0 / cohorts.Count, 12, 60);
        var svg = new Svg(left + (slot * cohorts.Count) + 40, top + height + 30, "Retention per install cohort");
        // Five grid lines from 0% to 100%. Y grows downwards in SVG, so heights are taken off the
        // bottom edge at 170: the 25% line is at 170 - 40 = 130.
        for (int t = 0; t <= 4; t++)
        {
            double y = top + height - (t * height / 4);
            svg.Line(left, y, left + (slot * cohorts.Count), y, Pale);
            svg.Text(left - 6, y + 4, (t * 25).ToString(CultureInfo.InvariantCulture) + "%", "end", Navy, 10);
        }

        for (int i = 0; i < cohorts.Count; i++)
        {
            var c = cohorts[i];
            double x = left + (i * slot) + 2;
            // Three bars share the slot less a margin of 2 pixels on each side, so a slot of 60
            // gives bars of about 18.7 and the narrowest slot, 12, bars of about 2.7.
            double bar = (slot - 4) / 3;
            foreach (var (share, colour, k, name) in new[] { (c.D1, Orange, 0, "D1"), (c.D7, Green, 1, "D7"), (c.D30, Navy, 2, "D30") })
            {
                // A null share means the data has not reached that day and draws nothing, so it
                // has no tooltip that could pass for a measured 0%.
                if (share is { } r)
                {
                    svg.Rect(x + (k * bar), top + height - (r * height), bar, r * height, colour, $"{c.Day:yyyy-MM-dd} ({c.Installs} installs): {name} {Percent(r)}");
                }
            }

            // Dates are thinned to at most 16 so that they do not run into each other. With 40
            // cohorts the step is 3, which labels 14 of them.
            if (cohorts.Count <= 16 || i % (int)Math.Ceiling(cohorts.Count / 16.0) == 0)
            {
                svg.Text(x + (slot / 2), top + height + 16, c.Day.ToString("MM-dd", CultureInfo.InvariantCulture), "middle", Navy, 10);
            }
        }

        html.Append(svg).Append("<table><tr><th>Cohort (first day, UTC)</th><th>Installs</th><th>D1</th><th>D7</th><th>D30</th></tr>");
        foreach (var c in cohorts)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{c.Day:yyyy-MM-dd}</td><td>{c.Installs}</td><td>{Percent(c.D1)}</td><td>{Percent(c.D7)}</td><td>{Percent(c.D30)}</td></tr>");
        }

        html.Append("</table><p class=\"note\">Dn: of the cohort's installs, the share with any record on the nth day after their first. Blank where the data does not reach that day yet.</p></div>");
    }

    private static void Sessions(StringBuilder html, StudioFigures s)
    {
        html.Append("<h2>Session length</h2><div class=\"card\">");
        // The pattern also unwraps the spread, which the sentence under the chart needs for its
        // median and quartiles.
        if (s.Sessions == 0 || s.SessionSeconds is not { } spread)
        {
            html.Append("<p>No sessions.</p></div>");
            return;
        }

        const double left = 120, area = 640, rowHeight = 24;
        // The fullest bucket sets the scale. Because max is a double, count / max below is a
        // fraction and not an integer division.
        double max = Svg.NiceMax(s.SessionBuckets.Max(b => b.Value));
        var svg = new Svg(left + area + 80, (s.SessionBuckets.Count * rowHeight) + 30, "Sessions by length");
        for (int i = 0; i < s.SessionBuckets.Count; i++)
        {
            var (label, count) = s.SessionBuckets[i];
            double y = 8 + (i * rowHeight);
            svg.Text(left - 10, y + 13, label, "end");
            svg.Rect(left, y, count / max * area, rowHeight - 6, Orange, $"{label}: {count} sessions");
            svg.Text(left + (count / max * area) + 6, y + 13, count.ToString(CultureInfo.InvariantCulture), "start", Navy, 11);
        }

        // The middle half runs from the first to the third quartile, so a few very long sessions
        // move the "longest" figure but hardly this range.
        html.Append(svg).Append(CultureInfo.InvariantCulture, $"<p>{s.Sessions} sessions: median {Minutes(spread.Median)}, middle half {Minutes(spread.Q1)} to {Minutes(spread.Q3)}, longest {Minutes(spread.Max)}.</p>")
            .Append(CultureInfo.InvariantCulture, $"<p class=\"note\">{s.SessionsInferred} sessions have no end record (the game was killed, crashed, or is still running); their end is taken as their last record.</p></div>");
    }

    private static void Splits(StringBuilder html, IReadOnlyList<SegmentRow> segments, IReadOnlyList<SplitLevelRow> levelSplits)
    {
        html.Append("<h2>By build, platform and variant</h2><div class=\"card\">");
        if (segments.Count == 0)
        {
            html.Append("<p>No installs.</p></div>");
            return;
        }

        html.Append("<table><tr><th>Split</th><th>Value</th><th>Installs</th><th>D1</th><th>D7</th><th>Won level 1</th><th>Levels won / install</th><th>Minutes / install</th><th>Ad revenue / install</th></tr>");
        foreach (var r in segments)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Svg.E(r.Dimension)}</td><td>{Svg.E(r.Value)}</td><td>{r.Installs}</td><td>{Percent(r.D1)}</td><td>{Percent(r.D7)}</td><td>{Percent(r.WonLevel1)}</td><td>{r.LevelsWon:0.00}</td><td>{r.Minutes:0.0}</td><td>{r.Revenue:0.0000}</td></tr>");
        }

        html.Append("</table><p class=\"note\">An install counts under the build and platform of its first record, and under the variant its records carry.</p>");
        if (levelSplits.Count > 0)
        {
            // The causes are gathered over all rows before the header is written, so every row has
            // the same columns in the same order. A row that never saw a cause shows 0 there.
            var causes = levelSplits.SelectMany(r => r.Row.FailsByCause.Keys).Distinct(StringComparer.Ordinal).Order(StringComparer.Ordinal).ToList();
            html.Append(CultureInfo.InvariantCulture, $"<p>The first {StudioBuilder.SplitLevels} levels, split the same way: starts, wins, fails by cause, quits and the time to win.</p><table><tr><th>Split</th><th>Value</th><th>Level</th><th>Starts</th><th>Wins</th><th>Win rate</th>");
            foreach (string cause in causes)
            {
                html.Append(CultureInfo.InvariantCulture, $"<th>Fail: {Svg.E(cause)}</th>");
            }

            html.Append("<th>Quits</th><th>Median time to win</th></tr>");
            foreach (var (dimension, value, r) in levelSplits)
            {
                // With no starts the rate is null rather than a division by zero. This can happen
                // when a split's records hold ends but not the matching starts.
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Svg.E(dimension)}</td><td>{Svg.E(value)}</td><td>{r.Level}</td><td>{r.Starts}</td><td>{r.Wins}</td><td>{Percent(r.Starts == 0 ? null : (double)r.Wins / r.Starts)}</td>");
                foreach (string cause in causes)
                {
                    html.Append(CultureInfo.InvariantCulture, $"<td>{r.FailsByCause.GetValueOrDefault(cause)}</td>");
                }

                // The median is missing when the row has no time to win, and a dash stands in for
                // it.
                html.Append(CultureInfo.InvariantCulture, $"<td>{r.Quits}</td><td>{(r.WinSeconds is { } w ? w.Median.ToString("0.#", CultureInfo.InvariantCulture) + " s" : "&ndash;")}</td></tr>");
            }

            html.Append("</table>");
        }

        html.Append("</div>");
    }

    private static void Ads(StringBuilder html, StudioFigures s)
    {
        html.Append("<h2>Ads per format and placement, with estimated revenue</h2><div class=\"card\">");
        if (s.Ads.Count == 0)
        {
            html.Append("<p>No ad records.</p></div>");
            return;
        }

        // Adds the placements up to one line per format and network. GroupBy keeps the order in
        // which keys first appear, so the lines follow the sorting done in StudioBuilder.Build.
        var formats = s.Ads.GroupBy(a => (a.Format, a.Network)).Select(g => (g.Key.Format, g.Key.Network, Requests: g.Sum(a => a.Requests), Fills: g.Sum(a => a.Fills), Shows: g.Sum(a => a.Shows), Revenue: g.Sum(a => a.Revenue))).ToList();
        html.Append("<div class=\"legend\">").Append(Key(Grey, "requests")).Append(Key(Green, "fills")).Append(Key(Orange, "shows")).Append("</div>");
        const double left = 170, area = 600, rowHeight = 32;
        // The maximum covers all three counts, since shows can outnumber requests: a banner
        // requested once may be shown under several placements.
        double max = Svg.NiceMax(formats.Max(f => Math.Max(f.Requests, Math.Max(f.Fills, f.Shows))));
        var svg = new Svg(left + area + 140, (formats.Count * rowHeight) + 30, "Ad counts per format and network");
        for (int i = 0; i < formats.Count; i++)
        {
            var f = formats[i];
            double y = 8 + (i * rowHeight);
            // Turns a count into pixels on the scale shared by all rows, so bars can be compared
            // between formats.
            double W(long n) => n / max * area;
            svg.Text(left - 10, y + 16, $"{f.Network} {f.Format}", "end", Navy, 12, true);
            // The three bars are 8 high and start 9 apart, taking 26 of the row's 32 pixels and
            // leaving a gap before the next row.
            svg.Rect(left, y, W(f.Requests), 8, Grey, $"{f.Network} {f.Format}: {f.Requests} requests");
            svg.Rect(left, y + 9, W(f.Fills), 8, Green, $"{f.Network} {f.Format}: {f.Fills} fills");
            svg.Rect(left, y + 18, W(f.Shows), 8, Orange, $"{f.Network} {f.Format}: {f.Shows} shows");
            string rate = f.Requests == 0 ? "no requests" : "fill rate " + Percent((double)f.Fills / f.Requests);
            // The label starts 8 pixels after the longest of the three bars, so it never covers
            // one.
            svg.Text(left + W(Math.Max(f.Requests, Math.Max(f.Fills, f.Shows))) + 8, y + 16, rate, "start", Navy, 11);
        }

        html.Append(svg).Append("<table><tr><th>Format</th><th>Network</th><th>Placement</th><th>Requests</th><th>Fills</th><th>No fill</th><th>Fill rate</th><th>Shows</th><th>Est. revenue</th></tr>");
        foreach (var f in formats)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr class=\"total\"><td>{Svg.E(f.Format)}</td><td>{Svg.E(f.Network)}</td><td>all placements</td><td>{f.Requests}</td><td>{f.Fills}</td><td>{s.Ads.Where(a => a.Format == f.Format && a.Network == f.Network).Sum(a => a.NoFills)}</td><td>{Percent(f.Requests == 0 ? null : (double)f.Fills / f.Requests)}</td><td>{f.Shows}</td><td>{Money(f.Revenue, s.Ecpm)}</td></tr>");
            // The placement rows leave format and network empty, as the total row above them names
            // both.
            foreach (var a in s.Ads.Where(a => a.Format == f.Format && a.Network == f.Network))
            {
                html.Append(CultureInfo.InvariantCulture, $"<tr><td></td><td></td><td>{Svg.E(a.Placement)}</td><td>{a.Requests}</td><td>{a.Fills}</td><td>{a.NoFills}</td><td>{Percent(a.FillRate)}</td><td>{a.Shows}</td><td>{Money(a.Revenue, s.Ecpm)}</td></tr>");
            }
        }

        // The closing row sums shows and revenue only and leaves the cells for requests, fills and
        // fill rate empty.
        html.Append(CultureInfo.InvariantCulture, $"<tr class=\"total\"><td>all</td><td></td><td></td><td></td><td></td><td></td><td></td><td>{s.Ads.Sum(a => a.Shows)}</td><td>{Money(s.Ads.Sum(a => a.Revenue), s.Ecpm)}</td></tr></table>");
        // This goes with Money, which prints dashes when the table is empty; the note then tells
        // the reader why.
        html.Append(s.Ecpm.IsEmpty
            ? "<p class=\"note\">No eCPM figures were given (<code>--ecpm FILE</code>), so no revenue is estimated.</p>"
            : $"<p class=\"note\">Estimated revenue: shows &times; the eCPM of their network and format from {Svg.E(s.Ecpm.Source ?? "")} / 1000. Full-screen requests made ahead of any placement are under \"load\"; a banner's request and fill are under the placement that asked for it, its shows under each placement that had it on screen.</p>");
        if (s.AdSplits.Count > 0)
        {
            html.Append("<p>Per format, split by build, platform and variant (every network and placement together; a record counts under its own build and platform):</p>")
                .Append("<table><tr><th>Split</th><th>Value</th><th>Format</th><th>Requests</th><th>Fills</th><th>No fill</th><th>Fill rate</th><th>Shows</th><th>Est. revenue</th></tr>");
            foreach (var a in s.AdSplits)
            {
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Svg.E(a.Dimension)}</td><td>{Svg.E(a.Value)}</td><td>{Svg.E(a.Format)}</td><td>{a.Requests}</td><td>{a.Fills}</td><td>{a.NoFills}</td><td>{Percent(a.FillRate)}</td><td>{a.Shows}</td><td>{Money(a.Revenue, s.Ecpm)}</td></tr>");
            }

            html.Append("</table>");
        }

        VariantsOf(html, s.Differences, "ads");
        html.Append("</div>");
    }

    private static void Faults(StringBuilder html, StudioFigures s)
    {
        var faults = s.Faults;
        html.Append("<h2>Crashes and errors by signature</h2><div class=\"card\">");
        if (faults.Count == 0)
        {
            html.Append("<p>No crash or error records.</p></div>");
            return;
        }

        html.Append("<table><tr><th>Kind</th><th>Signature</th><th>What</th><th>Count</th><th>Installs</th><th>First build</th><th>Last build</th><th>First seen</th><th>Last seen</th><th style=\"text-align:left\">Message</th></tr>");
        foreach (var f in faults)
        {
            // The message is cut before it is escaped in the row below. Cutting afterwards could
            // split an entity such as &amp;lt; and leave broken text on the page.
            string message = f.Message.Length <= 140 ? f.Message : f.Message[..140] + "...";
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{(f.Kind == "crash" ? "<b style=\"color:#E63946\">crash</b>" : "error")}</td><td><code>{Svg.E(f.Signature)}</code></td><td>{Svg.E(f.What)}</td><td>{f.Count}</td><td>{f.Installs}</td><td>{Svg.E(f.FirstBuild)}</td><td>{Svg.E(f.LastBuild)}</td><td>{f.First:yyyy-MM-dd HH:mm}</td><td>{f.Last:yyyy-MM-dd HH:mm}</td><td style=\"text-align:left\">{Svg.E(message)}</td></tr>");
        }

        // The limits of 3 and 50 are only stated here. StudioBuilder counts every fault record it
        // is given and does not apply them.
        html.Append("</table><p class=\"note\">A signature is the same for the same fault in every run and build. Crash records are written as the game dies and arrive with its next start; errors are limited to 3 per signature and 50 per session.</p>");
        html.Append("<p>Split by build, platform and variant, against the installs that ran it (an install that ran two builds counts under both):</p>")
            .Append("<table><tr><th>Split</th><th>Value</th><th>Installs</th><th>Crashes</th><th>Installs with a crash</th><th>Share crashed</th><th>Errors</th><th>Installs with an error</th></tr>");
        // The installs of a build can add up to more than the report's total, because one that
        // updated is listed under each build it ran. The row's installs are those that ran the
        // split, not those that had a fault.
        foreach (var f in s.FaultSplits)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Svg.E(f.Dimension)}</td><td>{Svg.E(f.Value)}</td><td>{f.Installs}</td><td>{f.Crashes}</td><td>{f.CrashInstalls}</td><td>{Percent(f.CrashShare)}</td><td>{f.Errors}</td><td>{f.ErrorInstalls}</td></tr>");
        }

        html.Append("</table>");
        VariantsOf(html, s.Differences, "faults");
        html.Append("</div>");
    }

    private static void Economy(StringBuilder html, StudioFigures s)
    {
        var economy = s.Economy;
        html.Append("<h2>Coin economy</h2><div class=\"card\">");
        if (economy.Count == 0)
        {
            html.Append("<p>No coins earned or spent.</p></div>");
            return;
        }

        // The totals come from the unsplit rows. Summing the split rows would count each record
        // several times: one earning of 50 coins by an install in one experiment appears under its
        // build, its platform and its variant.
        long earned = economy.Where(e => e.Event == "earn").Sum(e => e.Coins);
        long spent = economy.Where(e => e.Event == "spend").Sum(e => e.Coins);
        html.Append(CultureInfo.InvariantCulture, $"<p>Earned {earned} coins, spent {spent}.</p><table><tr><th>Earned or spent</th><th>Reason</th><th>Times</th><th>Coins</th></tr>");
        foreach (var e in economy)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{(e.Event == "earn" ? "earned" : "spent")}</td><td>{Svg.E(e.Reason)}</td><td>{e.Times}</td><td>{e.Coins}</td></tr>");
        }

        html.Append("</table><p>Split by build, platform and variant:</p><table><tr><th>Split</th><th>Value</th><th>Earned or spent</th><th>Reason</th><th>Times</th><th>Coins</th></tr>");
        foreach (var (dimension, value, e) in s.EconomySplits)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Svg.E(dimension)}</td><td>{Svg.E(value)}</td><td>{(e.Event == "earn" ? "earned" : "spent")}</td><td>{Svg.E(e.Reason)}</td><td>{e.Times}</td><td>{e.Coins}</td></tr>");
        }

        html.Append("</table>");
        VariantsOf(html, s.Differences, "coins");
        html.Append("</div>");
    }

    private static string Value(Difference d, double v) => d.IsShare ? Percent(v) : v.ToString("0.###", CultureInfo.InvariantCulture);

    /// <summary>
    /// A share's change is given in percentage points, not in percent of the old value: from 0.30
    /// to 0.334 is "+3.4 pts". The third part of the format also takes values that round to zero,
    /// so 0.0002 shows as "0.0" without a sign.
    /// </summary>
    private static string Change(Difference d, double v) => d.IsShare
        ? (v * 100).ToString("+0.0;-0.0;0.0", CultureInfo.InvariantCulture) + " pts"
        : v.ToString("+0.###;-0.###;0", CultureInfo.InvariantCulture);

    /// <summary>
    /// A dash instead of 0.00 keeps "no prices were given" apart from "earned nothing".
    /// </summary>
    private static string Money(double value, EcpmTable ecpm) => ecpm.IsEmpty ? "&ndash;" : value.ToString("0.00", CultureInfo.InvariantCulture);

    /// <summary>
    /// Below a minute the seconds are kept, since short sessions would blur together in minutes: 45
    /// gives "45 s" and 90 gives "1.5 min".
    /// </summary>
    private static string Minutes(double seconds) => seconds < 60
        ? seconds.ToString("0.#", CultureInfo.InvariantCulture) + " s"
        : (seconds / 60).ToString("0.0", CultureInfo.InvariantCulture) + " min";
}
