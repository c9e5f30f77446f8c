/*
 * Builds the analytics page as one string from figures that are already tallied. Render writes the
 * head, totals and notes, then lets one method per section append to the same StringBuilder, so
 * the order of the calls is the order on the page. Funnel, TimeToWin, Ads and Days each open a
 * card, stop early with a short sentence when they have no data, and otherwise draw a chart
 * followed by a table of the same figures. Each of them has to close its own card, or the next
 * section would land inside it.
 */
using System.Globalization;
using System.Text;

namespace FuseTown.Report;

/// <summary>The report as one HTML page: styles inline, charts as inline SVG, no script, nothing fetched.</summary>
internal static class HtmlReport
{
    /// <summary>
    /// The stylesheet in Render repeats several of these colours as literal text, so a change to
    /// the palette has to be made there too.
    /// </summary>
    internal const string Navy = "#1D2B53";
    internal const string Orange = "#FF7A1A";
    internal const string Green = "#2A9D8F";
    internal const string Red = "#E63946";
    internal const string Yellow = "#FFC93C";
    internal const string Grey = "#9AA3B5";
    internal const string Pale = "#E4E0D6";
    /// <summary>
    /// Given to fail causes by rank and reused from the start when they run out: a seventh cause is
    /// red again, like the first.
    /// </summary>
    private static readonly string[] CauseColours = [Red, Orange, "#B5179E", "#8D2A2A", "#F4A261", "#6D597A"];

    /// <summary>
    /// The time is printed as it stands with "UTC" after it, so the caller must pass a UTC time.
    /// Null figures or notes throw before anything is built.
    /// </summary>
    public static string Render(ReportFigures figures, IReadOnlyList<string> notes, DateTime generated)
    {
        ArgumentNullException.ThrowIfNull(figures);
        ArgumentNullException.ThrowIfNull(notes);
        var html = new StringBuilder();
        // A raw string without interpolation, so the braces of the CSS stay plain text. The body
        // element opened here is closed at the end of Render.
        html.Append("""
            <!DOCTYPE html>
            <html lang="en"><head><meta charset="utf-8"><title>Fuse Town analytics</title>
            <style>
            body{font-family:"DejaVu Sans",Verdana,sans-serif;background:#FFF4E0;color:#1D2B53;margin:0;padding:24px 32px;font-size:14px}
            h1{margin:0 0 4px;font-size:28px;color:#1D2B53}h1 span{color:#FF7A1A}
            h2{margin:28px 0 8px;font-size:20px;border-bottom:3px solid #FF7A1A;padding-bottom:4px}
            .card{background:#fff;border-radius:14px;box-shadow:0 3px 10px rgba(29,43,83,.12);padding:16px 20px;margin:12px 0}
            .totals{display:flex;gap:16px;flex-wrap:wrap}.totals div{background:#1D2B53;color:#FFF4E0;border-radius:12px;padding:10px 18px}
            .totals b{display:block;font-size:24px;color:#FFC93C}
            table{border-collapse:collapse;margin-top:10px}th,td{padding:4px 10px;text-align:right;border-bottom:1px solid #E4E0D6}
            th{background:#1D2B53;color:#FFF4E0;font-weight:normal}td:first-child,th:first-child{text-align:left}
            tr.total td{font-weight:bold;border-top:2px solid #1D2B53}
            .note{color:#5a6480;font-size:12px}.legend span{display:inline-block;margin-right:14px}
            .legend i{display:inline-block;width:12px;height:12px;border-radius:3px;margin-right:5px;vertical-align:-1px}
            </style></head><body>
            <h1>FUSE <span>TOWN</span> analytics</h1>
            """);
        // The invariant culture keeps dates and numbers the same on any machine. Text from outside
        // goes through Svg.E before it enters the markup.
        html.Append(CultureInfo.InvariantCulture, $"<div class=\"note\">Generated {generated:yyyy-MM-dd HH:mm} UTC from {Svg.E(string.Join("; ", notes))}</div>\n");
        // Starts and wins are summed over the levels here, so they leave out level records that
        // named no level.
        html.Append(CultureInfo.InvariantCulture, $"""
            <div class="totals card"><div><b>{figures.Records}</b>records</div><div><b>{figures.Installs}</b>installs</div><div><b>{figures.Sessions}</b>sessions</div>
            <div><b>{figures.Levels.Sum(l => l.Starts)}</b>level starts</div><div><b>{figures.Levels.Sum(l => l.Wins)}</b>wins</div></div>
            """);
        if (figures.WithoutEnvelope > 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">{figures.WithoutEnvelope} records carry no install id (written before the envelope); they count in sessions only.</p>");
        }

        // These records have no trustworthy day, so FigureBuilder keeps them off the daily rows;
        // the note explains why the days can add up to less than the totals.
        if (figures.Clamped > 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<p class=\"note\">{figures.Clamped} records are dated before {FigureBuilder.Earliest:yyyy-MM-dd} or after the day after this report; they count in the totals, not per day.</p>");
        }

        if (figures.Refused > 0)
        {
            html.Append(CultureInfo.InvariantCulture, $"<h2>Refused by the collector</h2><div class=\"card\"><p>refused: {figures.Refused}, by reason</p><table><tr><th>Reason</th><th>Records</th></tr>");
            foreach (var (reason, count) in figures.RefusedByReason)
            {
                html.Append(CultureInfo.InvariantCulture, $"<tr><td>{Svg.E(reason)}</td><td>{count}</td></tr>");
            }

            html.Append("</table><p class=\"note\">From the uploaders' quarantine files (analytics/quarantine.jsonl); the records are kept there as written.</p></div>\n");
        }

        Funnel(html, figures.Levels);
        TimeToWin(html, figures.Levels);
        StudioSections.Render(html, figures.Studio);
        Ads(html, figures.Ads);
        Days(html, figures.Days);
        html.Append("</body></html>\n");
        return html.ToString();
    }

    /// <summary>
    /// Draws one stacked bar per level (wins, fails by cause, quits, then starts without an end)
    /// and repeats the counts in a table.
    /// </summary>
    private static void Funnel(StringBuilder html, IReadOnlyList<LevelRow> levels)
    {
        html.Append("<h2>Levels: starts, wins, fails by cause, quits</h2><div class=\"card\">");
        if (levels.Count == 0)
        {
            html.Append("<p>No level records.</p></div>");
            return;
        }

        // Causes are ranked by their fails over all levels: 3 on one level and 4 on another rank
        // as 7. This one list sets the legend, the colours and the table's columns, which keeps
        // the three in step.
        var causes = levels.SelectMany(l => l.FailsByCause).GroupBy(c => c.Key, StringComparer.Ordinal)
            .OrderByDescending(g => g.Sum(c => c.Value)).Select(g => g.Key).ToList();
        // Looks the cause up by its rank. The list was gathered from the same rows, so the index
        // is never -1.
        string CauseColour(string cause) => CauseColours[causes.IndexOf(cause) % CauseColours.Length];

        html.Append("<div class=\"legend\">").Append(Key(Green, "win"));
        foreach (string cause in causes)
        {
            html.Append(Key(CauseColour(cause), "fail: " + cause));
        }

        html.Append(Key(Navy, "quit")).Append(Key(Pale, "no end yet")).Append("</div>");

        const double left = 70, barArea = 760, rowHeight = 26;
        // The ends recorded for a level can outnumber its starts. With 10 starts but 8 wins, 4
        // fails and 1 quit the scale must reach 13, or the bar would run off the chart.
        double max = Svg.NiceMax(levels.Max(l => Math.Max(l.Starts, l.Wins + l.Fails + l.Quits)));
        var svg = new Svg(left + barArea + 60, (levels.Count * rowHeight) + 30, "Funnel per level");
        for (int i = 0; i < levels.Count; i++)
        {
            var row = levels[i];
            double y = 8 + (i * rowHeight);
            // The left edge of the next segment. Segment reads and moves it, so the calls below
            // must stay in stacking order.
            double x = left;
            // Pixels for a count: with max at 200, a count of 50 is 190 of the 760 pixels. As max
            // is a double, the division keeps its fraction.
            double Scale(int n) => n / max * barArea;
            svg.Text(left - 10, y + 15, $"Level {row.Level}", "end");
            void Segment(int count, string colour, string what)
            {
                // Nothing is drawn and x stays put, so a level without quits leaves no gap in its
                // bar.
                if (count <= 0)
                {
                    return;
                }

                double w = Scale(count);
                svg.Rect(x, y, w, rowHeight - 6, colour, $"Level {row.Level}: {count} {what}");
                // The count is written only where it has room: at a max of 200, a count of 5 is 19
                // pixels wide and gets no label.
                if (w > 22)
                {
                    // White digits would be lost on the pale segment, so that one gets navy.
                    svg.Text(x + (w / 2), y + 14, count.ToString(CultureInfo.InvariantCulture), "middle", colour == Pale ? Navy : "#fff", 11, true);
                }

                x += w;
            }

            Segment(row.Wins, Green, "wins");
            foreach (var (cause, count) in row.FailsByCause)
            {
                Segment(count, CauseColour(cause), "fails: " + cause);
            }

            Segment(row.Quits, Navy, "quits");
            Segment(row.Unfinished, Pale, "without an end");
            // By now x is the end of the whole bar, so the label follows it whatever its length.
            svg.Text(x + 6, y + 14, $"{row.Starts} starts", "start", Navy, 11);
        }

        // The axis sits 12 pixels below the rows, and its labels 15 lower still fit the 30 pixels
        // added to the chart's height.
        Axis(svg, left, barArea, (levels.Count * rowHeight) + 12, max);
        html.Append(svg).Append("<table><tr><th>Level</th><th>Starts</th><th>Wins</th><th>Win rate</th>");
        foreach (string cause in causes)
        {
            html.Append(CultureInfo.InvariantCulture, $"<th>Fail: {Svg.E(cause)}</th>");
        }

        html.Append("<th>Quits</th><th>No end</th></tr>");
        foreach (var row in levels)
        {
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{row.Level}</td><td>{row.Starts}</td><td>{row.Wins}</td><td>{Percent(row.Starts == 0 ? null : (double)row.Wins / row.Starts)}</td>");
            foreach (string cause in causes)
            {
                // A level that never failed from this cause shows 0, so its row keeps as many
                // cells as the heading.
                html.Append(CultureInfo.InvariantCulture, $"<td>{row.FailsByCause.GetValueOrDefault(cause)}</td>");
            }

            html.Append(CultureInfo.InvariantCulture, $"<td>{row.Quits}</td><td>{row.Unfinished}</td></tr>");
        }

        html.Append("</table></div>");
    }

    /// <summary>
    /// Draws a box plot per level, from fastest to slowest win with the quartiles and the median
    /// marked, and then the same times as a table.
    /// </summary>
    private static void TimeToWin(StringBuilder html, IReadOnlyList<LevelRow> levels)
    {
        html.Append("<h2>Time to win</h2><div class=\"card\">");
        // Levels without a timed win are dropped here, which is why WinSeconds can be used below
        // without a null test.
        var won = levels.Where(l => l.WinSeconds is not null).ToList();
        if (won.Count == 0)
        {
            html.Append("<p>No wins with their time.</p></div>");
            return;
        }

        html.Append("<div class=\"legend\">").Append(Key(Grey, "fastest to slowest")).Append(Key(Yellow, "middle half (quartiles)"))
            .Append(Key(Orange, "median")).Append("</div>");
        const double left = 70, area = 760, rowHeight = 26;
        // The slowest win of any level sets one scale, so the rows can be compared with each
        // other.
        double max = Svg.NiceMax(won.Max(l => l.WinSeconds!.Max));
        var svg = new Svg(left + area + 90, (won.Count * rowHeight) + 30, "Seconds to win per level");
        for (int i = 0; i < won.Count; i++)
        {
            var s = won[i].WinSeconds!;
            double y = 8 + (i * rowHeight);
            double X(double v) => left + (v / max * area);
            svg.Text(left - 10, y + 15, $"Level {won[i].Level}", "end");
            // The range line comes first, then the box, then the median, because SVG paints later
            // shapes over earlier ones.
            svg.Line(X(s.Min), y + 10, X(s.Max), y + 10, Grey, 2);
            // At least 2 pixels wide, so the box does not vanish when both quartiles are equal or
            // nearly so.
            svg.Rect(X(s.Q1), y + 2, Math.Max(2, X(s.Q3) - X(s.Q1)), rowHeight - 10, Yellow, $"Level {won[i].Level}: quartiles {Seconds(s.Q1)} to {Seconds(s.Q3)}", 3);
            // The mark is 4 pixels wide, so it starts 2 to the left to be centred on the median.
            svg.Rect(X(s.Median) - 2, y, 4, rowHeight - 6, Orange, $"Level {won[i].Level}: median {Seconds(s.Median)} over {s.Count} wins");
            svg.Text(X(s.Max) + 8, y + 14, $"{Seconds(s.Median)} (n={s.Count})", "start", Navy, 11);
        }

        Axis(svg, left, area, (won.Count * rowHeight) + 12, max, " s");
        html.Append(svg).Append("<table><tr><th>Level</th><th>Wins</th><th>Median</th><th>Quartiles</th><th>Fastest</th><th>Slowest</th></tr>");
        foreach (var level in won)
        {
            var s = level.WinSeconds!;
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{level.Level}</td><td>{s.Count}</td><td>{Seconds(s.Median)}</td><td>{Seconds(s.Q1)} to {Seconds(s.Q3)}</td><td>{Seconds(s.Min)}</td><td>{Seconds(s.Max)}</td></tr>");
        }

        html.Append("</table></div>");
    }

    private static void Ads(StringBuilder html, IReadOnlyList<AdRow> ads)
    {
        html.Append("<h2>Ads: requests, fills, shows and rewards per source and placement</h2><div class=\"card\">");
        if (ads.Count == 0)
        {
            html.Append("<p>No ad records.</p></div>");
            return;
        }

        // The chart takes only the "all" rows, which FigureBuilder tallies beside the placements;
        // adding both kinds up would count each event twice.
        var totals = ads.Where(a => a.Placement == "all").ToList();
        html.Append("<div class=\"legend\">").Append(Key(Grey, "requests")).Append(Key(Green, "fills")).Append(Key(Orange, "shows"))
            .Append(Key(Yellow, "rewards")).Append("</div>");
        const double left = 110, area = 700, rowHeight = 40;
        // Max throws on an empty list, so ads must bring at least one "all" row. FigureBuilder
        // makes one for each source it meets.
        double max = Svg.NiceMax(totals.Max(a => Math.Max(a.Requests, Math.Max(a.Fills, a.Shows))));
        var svg = new Svg(left + area + 120, (totals.Count * rowHeight) + 30, "Ad counts per source");
        for (int i = 0; i < totals.Count; i++)
        {
            var a = totals[i];
            // Four bars of 8 pixels at steps of 9 take 35 of the row's 40 pixels, leaving a gap
            // before the next source.
            double y = 8 + (i * rowHeight);
            double W(int n) => n / max * area;
            svg.Text(left - 10, y + 20, a.Source, "end", Navy, 12, true);
            svg.Rect(left, y, W(a.Requests), 8, Grey, $"{a.Source}: {a.Requests} requests");
            svg.Rect(left, y + 9, W(a.Fills), 8, Green, $"{a.Source}: {a.Fills} fills");
            svg.Rect(left, y + 18, W(a.Shows), 8, Orange, $"{a.Source}: {a.Shows} shows");
            svg.Rect(left, y + 27, W(a.Rewards), 8, Yellow, $"{a.Source}: {a.Rewards} rewards");
            // Placed past the longer of the two bars that the rate is worked out from.
            svg.Text(left + W(Math.Max(a.Requests, a.Fills)) + 8, y + 16, $"fill rate {Percent(a.FillRate)}", "start", Navy, 11);
        }

        Axis(svg, left, area, (totals.Count * rowHeight) + 12, max);
        html.Append(svg).Append("<table><tr><th>Source</th><th>Placement</th><th>Requests</th><th>Fills</th><th>No fill</th><th>Fill rate</th><th>Shows</th><th>Closes</th><th>Rewards</th></tr>");
        foreach (var a in ads)
        {
            bool total = a.Placement == "all";
            html.Append(CultureInfo.InvariantCulture, $"<tr{(total ? " class=\"total\"" : "")}><td>{Svg.E(a.Source)}</td><td>{Svg.E(total ? "all placements" : a.Placement)}</td><td>{a.Requests}</td><td>{a.Fills}</td><td>{a.NoFills}</td><td>{Percent(a.FillRate)}</td><td>{a.Shows}</td><td>{a.Closes}</td><td>{a.Rewards}</td></tr>");
        }

        html.Append("</table><p class=\"note\">Requests made ahead of any placement (at start-up and after each close) are under placement \"load\".</p></div>");
    }

    /// <summary>
    /// Draws sessions and new installs as paired bars per day with the day-1 return as a line over
    /// them, then the table. The days are expected in order, one row each, as FigureBuilder makes
    /// them.
    /// </summary>
    private static void Days(StringBuilder html, IReadOnlyList<DayRow> days)
    {
        html.Append("<h2>Sessions and installs per day</h2><div class=\"card\">");
        if (days.Count == 0)
        {
            html.Append("<p>No records.</p></div>");
            return;
        }

        html.Append("<div class=\"legend\">").Append(Key(Navy, "sessions")).Append(Key(Orange, "new installs")).Append(Key(Green, "day-1 return")).Append("</div>");
        const double left = 50, top = 10, height = 180;
        // The width of one day: 7 days would get 108 pixels and are held to 60, 30 days get about
        // 25, and 100 days are held at 14, so a long chart grows wider instead of thinner.
        double slot = Math.Clamp(760.0 / days.Count, 14, 60);
        // Sessions and installs share this scale. The return does not: its share is drawn against
        // the full height, with 100% at the top.
        double max = Svg.NiceMax(days.Max(d => Math.Max(d.Sessions, d.NewInstalls)));
        var svg = new Svg(left + (slot * days.Count) + 90, top + height + 30, "Sessions and installs per day");
        for (int t = 0; t <= 4; t++)
        {
            // SVG counts y downwards, so heights are taken off the bottom edge; t = 0 is the base
            // line and t = 4 the top.
            double y = top + height - (t * height / 4);
            svg.Line(left, y, left + (slot * days.Count), y, Pale);
            svg.Text(left - 6, y + 4, Svg.N(max * t / 4), "end", Navy, 10);
        }

        var returns = new List<(double, double)>();
        for (int i = 0; i < days.Count; i++)
        {
            var d = days[i];
            double x = left + (i * slot);
            // Two bars side by side with 2 pixels free at either edge of the slot: a slot of 60
            // gives bars of 28.
            double bar = (slot - 4) / 2;
            svg.Rect(x + 2, top + height - (d.Sessions / max * height), bar, d.Sessions / max * height, Navy, $"{d.Day:yyyy-MM-dd}: {d.Sessions} sessions");
            svg.Rect(x + 2 + bar, top + height - (d.NewInstalls / max * height), bar, d.NewInstalls / max * height, Orange, $"{d.Day:yyyy-MM-dd}: {d.NewInstalls} new installs");
            // A day without a return value adds no point, so the line joins its neighbours
            // straight across it. A return of 0 does get a point, on the base line.
            if (d.Day1Return is { } r)
            {
                returns.Add((x + (slot / 2), top + height - (r * height)));
                svg.Circle(x + (slot / 2), top + height - (r * height), 4, Green, $"{d.Day:yyyy-MM-dd}: day-1 return {Percent(r)}");
            }

            // At most 16 dates are written so that they do not overlap: 40 days give a step of 3,
            // which labels days 0, 3, 6 and on to 39.
            if (days.Count <= 16 || i % (int)Math.Ceiling(days.Count / 16.0) == 0)
            {
                svg.Text(x + (slot / 2), top + height + 16, d.Day.ToString("MM-dd", CultureInfo.InvariantCulture), "middle", Navy, 10);
            }
        }

        // A line needs two points; a single return is shown by its circle alone.
        if (returns.Count > 1)
        {
            svg.Polyline(returns, Green);
        }

        svg.Text(left + (slot * days.Count) + 6, top + 4, "100% return", "start", Green, 10);
        html.Append(svg).Append("<table><tr><th>Day (UTC)</th><th>Sessions</th><th>New installs</th><th>Active installs</th><th>Back next day</th><th>Day-1 return</th></tr>");
        foreach (var d in days)
        {
            // The dash means that the next day is beyond the data, while 0 means that nobody came
            // back.
            html.Append(CultureInfo.InvariantCulture, $"<tr><td>{d.Day:yyyy-MM-dd}</td><td>{d.Sessions}</td><td>{d.NewInstalls}</td><td>{d.ActiveInstalls}</td><td>{(d.ReturnedNextDay is { } n ? n.ToString(CultureInfo.InvariantCulture) : "&ndash;")}</td><td>{Percent(d.Day1Return)}</td></tr>");
        }

        html.Append("</table><p class=\"note\">Day-1 return: of the installs first seen that day, the share with any record the next day; blank where the data does not reach the next day or no install was new.</p></div>");
    }

    /// <summary>
    /// Draws a base line with five ticks at the quarters of the scale: a max of 200 gives 0, 50,
    /// 100, 150 and 200, each followed by the unit.
    /// </summary>
    private static void Axis(Svg svg, double left, double width, double y, double max, string unit = "")
    {
        svg.Line(left, y, left + width, y, Navy);
        for (int t = 0; t <= 4; t++)
        {
            double x = left + (t * width / 4);
            svg.Line(x, y, x, y + 4, Navy);
            svg.Text(x, y + 15, Svg.N(max * t / 4) + unit, "middle", Navy, 10);
        }
    }

    /// <summary>
    /// One legend entry. The colour goes into the style attribute as it is, so pass a fixed CSS
    /// colour and never text from a record.
    /// </summary>
    internal static string Key(string colour, string text) => $"<span><i style=\"background:{colour}\"></i>{Svg.E(text)}</span>";

    /// <summary>
    /// At most one decimal: 0.125 becomes 12.5% and 1 becomes 100%. Null gives a dash as an HTML
    /// entity, so that an unknown share is not taken for 0%.
    /// </summary>
    internal static string Percent(double? share) => share is { } s ? (s * 100).ToString("0.#", CultureInfo.InvariantCulture) + "%" : "&ndash;";

    private static string Seconds(double s) => s.ToString("0.#", CultureInfo.InvariantCulture) + " s";
}
