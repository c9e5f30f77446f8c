/*
 * Runs the fixture through the report's whole chain: RecordLoader turns inputs into records and
 * adds its remarks to a notes list, ReportFigures.Compute turns the records into figures, and
 * HtmlReport.Render turns figures and notes into a page. One test feeds the same fixture in as a
 * file, a data folder and a collector database, and checks that the figures agree but for the
 * record the database cannot hold. The others check source naming, the notes, the page and an
 * empty input. Every test instance has its own temporary folder, which InputOf fills and Dispose
 * deletes.
 */
using FuseTown.AnalyticsCollector;
using FuseTown.Report;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Report;

/// <summary>
/// The report's numbers over Fixtures/report-fixture.jsonl (written by make-report-fixture.py, whose comments
/// give the counts): four installs over three days, three levels, three ad sources, an old line without the
/// envelope, a copied line and a torn one.
/// </summary>
public sealed class ReportTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "report-fixture.jsonl");
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-report-").FullName;

    /// <summary>
    /// The strings serve as test names and as keys for InputOf, whose default branch takes whatever
    /// is neither "file" nor "data folder" as the database, so a new kind needs its own case there.
    /// </summary>
    public static TheoryData<string> Inputs() => ["file", "data folder", "collector database"];

    [Theory]
    [MemberData(nameof(Inputs))]
    public void The_figures_match_the_fixture_from_every_kind_of_input(string input)
    {
        var notes = new List<string>();
        var figures = ReportFigures.Compute(RecordLoader.Load([InputOf(input)], notes));

        // The database holds only uploaded records: the one without an envelope never gets there.
        bool fromDatabase = input == "collector database";
        Assert.Equal(fromDatabase ? 61 : 62, figures.Records);
        Assert.Equal(4, figures.Installs);
        // The record without an envelope is alone in its session, so leaving it out costs a
        // session as well as a record, here and in the first day's row below.
        Assert.Equal(fromDatabase ? 6 : 7, figures.Sessions);
        Assert.Equal(fromDatabase ? 0 : 1, figures.WithoutEnvelope);

        Assert.Collection(
            figures.Levels,
            l1 =>
            {
                // Each start ends in exactly one of the four outcomes, so they add up to the
                // starts: 5 = 3 + 1 + 1 + 0 here, and 2 = 0 + 1 + 0 + 1 for level 3.
                Assert.Equal((1, 5, 3, 1, 1, 0), (l1.Level, l1.Starts, l1.Wins, l1.Fails, l1.Quits, l1.Unfinished));
                Assert.Equal(new Dictionary<string, int> { ["time"] = 1 }, l1.FailsByCause);
                // The spread holds count, minimum, lower quartile, median, upper quartile and
                // maximum. The wins took 40, 60 and 110 s; quartiles are interpolated, so 50 lies
                // halfway from 40 to 60 and 85 halfway from 60 to 110.
                Assert.Equal(new Spread(3, 40, 50, 60, 85, 110), l1.WinSeconds);
            },
            l2 =>
            {
                Assert.Equal((2, 4, 1, 3, 0, 0), (l2.Level, l2.Starts, l2.Wins, l2.Fails, l2.Quits, l2.Unfinished));
                Assert.Equal(new Dictionary<string, int> { ["death-zone"] = 2, ["time"] = 1 }, l2.FailsByCause);
                Assert.Equal(new Spread(1, 95.5, 95.5, 95.5, 95.5, 95.5), l2.WinSeconds);
            },
            l3 =>
            {
                Assert.Equal((3, 2, 0, 1, 0, 1), (l3.Level, l3.Starts, l3.Wins, l3.Fails, l3.Quits, l3.Unfinished));
                // A level without a win has no spread at all, rather than one full of zeros.
                Assert.Null(l3.WinSeconds);
            });

        // Requests and their answers count under "load", shows under their placement, and "all"
        // adds these up: AdMob High has 6 requests from "load" and 1 + 2 = 3 shows from its two
        // placements. The order matters too, with "all" and "load" ahead of the placements.
        Assert.Equal(
            [
                new AdRow("AdMob", "all", 1, 1, 0, 1, 0, 0),
                new AdRow("AdMob", "load", 1, 1, 0, 0, 0, 0),
                new AdRow("AdMob", "GamePlayBanner", 0, 0, 0, 1, 0, 0),
                new AdRow("AdMob High", "all", 6, 4, 2, 3, 3, 0),
                new AdRow("AdMob High", "load", 6, 4, 2, 0, 0, 0),
                new AdRow("AdMob High", "LevelCompleteInterstitial", 0, 0, 0, 1, 1, 0),
                new AdRow("AdMob High", "PauseButtonInterstitial", 0, 0, 0, 2, 2, 0),
                new AdRow("Unity", "all", 2, 2, 0, 1, 1, 1),
                new AdRow("Unity", "load", 2, 2, 0, 0, 0, 0),
                new AdRow("Unity", "Rewarded", 0, 0, 0, 1, 1, 1),
            ],
            figures.Ads);
        // Index 3 is the "all" row of AdMob High, with 4 fills to 6 requests; the page shows it as
        // 66.7%.
        Assert.Equal(4.0 / 6, figures.Ads[3].FillRate);

        var day = new DateOnly(2026, 12, 1);
        // The third value is the day's new installs, 2 + 1 + 1 = 4 in total, and the last is how
        // many of them came back the day after. The fixture ends on the third day, so its return
        // is unknown: null, not 0.
        Assert.Equal(
            [
                new DayRow(day, fromDatabase ? 2 : 3, 2, 2, 1),
                new DayRow(day.AddDays(1), 2, 1, 2, 1),
                new DayRow(day.AddDays(2), 2, 1, 2, null),
            ],
            figures.Days);
        Assert.Equal(0.5, figures.Days[0].Day1Return);
        Assert.Equal(1.0, figures.Days[1].Day1Return);
        Assert.Null(figures.Days[2].Day1Return);
    }

    /// <summary>
    /// A source is added to the network's name only when it says something new. The comparison
    /// ignores case, as "Admob" under "AdMob" shows, and a missing source leaves the network alone.
    /// </summary>
    [Theory]
    [InlineData("AdMob", "High", "AdMob High")]
    [InlineData("Unity", "Unity", "Unity")]
    [InlineData("AdMob", "Admob", "AdMob")]
    [InlineData("Kestrel", "Kestrel", "Kestrel")]
    [InlineData("AdMob", null, "AdMob")]
    public void A_source_named_like_its_network_goes_by_the_network_alone(string network, string? source, string shown) =>
        Assert.Equal(shown, ReportFigures.SourceName(new AnalyticsRecord { Network = network, Source = source }));

    [Fact]
    public void Lines_the_report_cannot_use_and_copies_are_told_in_the_notes()
    {
        var notes = new List<string>();
        RecordLoader.Load([Fixture, Path.Combine(_dir, "absent.jsonl")], notes);
        // One note per input, in the order given. The torn line counts as unreadable and the
        // copied one as already seen, and neither is among the 62 records. A missing path gives a
        // note instead of an exception.
        Assert.Equal([$"{Fixture}: 62 records, 1 unreadable lines skipped, 1 already seen", $"{Path.Combine(_dir, "absent.jsonl")}: no such file or folder"], notes);
    }

    [Fact]
    public void The_page_is_self_contained_with_a_chart_for_each_question()
    {
        var notes = new List<string>();
        var figures = ReportFigures.Compute(RecordLoader.Load([Fixture], notes));
        string html = HtmlReport.Render(figures, notes, new DateTime(2026, 12, 4, 0, 0, 0, DateTimeKind.Utc));

        // Funnel, time to win, retention, session length, ads by format, ads by source, days (no experiments here).
        Assert.Equal(7, CountOf(html, "<svg "));
        Assert.DoesNotContain("<script", html, StringComparison.OrdinalIgnoreCase);
        // This also rules out an xmlns attribute on the charts, which inline SVG in an HTML page
        // does not need.
        Assert.DoesNotContain("http", html, StringComparison.OrdinalIgnoreCase);
        Assert.DoesNotContain(" src=", html, StringComparison.OrdinalIgnoreCase);
        Assert.Contains("fill rate 66.7%", html, StringComparison.Ordinal);
        Assert.Contains("<td>2026-12-01</td><td>3</td><td>2</td><td>2</td><td>1</td><td>50%</td>", html, StringComparison.Ordinal);
        Assert.Contains("Level 2: 2 fails: death-zone", html, StringComparison.Ordinal);
        // The columns run count, median, quartiles, minimum, maximum, an order different from that
        // of the Spread they come from.
        Assert.Contains("<td>1</td><td>3</td><td>60 s</td><td>50 s to 85 s</td><td>40 s</td><td>110 s</td>", html, StringComparison.Ordinal);
    }

    [Fact]
    public void An_empty_input_still_gives_a_page()
    {
        string empty = Path.Combine(_dir, "events.jsonl");
        // The file exists with no lines in it, which is a different case from the absent path
        // above.
        File.WriteAllText(empty, "");
        var notes = new List<string>();
        string html = HtmlReport.Render(ReportFigures.Compute(RecordLoader.Load([empty], notes)), notes, DateTime.UtcNow);
        Assert.Contains("No level records.", html, StringComparison.Ordinal);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    /// <summary>
    /// Removing every occurrence shortens the text by the part's length each time: 35 characters
    /// fewer for the 5 of "&lt;svg " means 7 charts. The part must not be empty.
    /// </summary>
    private static int CountOf(string text, string part) => (text.Length - text.Replace(part, "", StringComparison.Ordinal).Length) / part.Length;

    /// <summary>
    /// Call it once per test: a second copy into the data folder would fail, since File.Copy does
    /// not overwrite.
    /// </summary>
    private string InputOf(string input)
    {
        switch (input)
        {
            case "file":
                return Fixture;
            case "data folder":
                Directory.CreateDirectory(Path.Combine(_dir, "analytics"));
                File.Copy(Fixture, Path.Combine(_dir, "analytics", "events.jsonl"));
                return _dir;
            default:
                // The collector's own store, fed with the fixture's uploadable lines.
                string path = Path.Combine(_dir, "analytics.db");
                using (var store = new SqliteEventStore(path))
                {
                    // Only lines that name an install can be keyed in the store, so this filter
                    // drops the record without an envelope and leaves 61.
                    foreach (string line in File.ReadLines(Fixture).Where(l => l.Contains("\"install\"", StringComparison.Ordinal)))
                    {
                        var r = AnalyticsRecord.Parse(line);
                        // A line that cannot be parsed gives null and is passed over. The copied
                        // line does reach the store, which keeps one record per install and seq.
                        if (r is not null)
                        {
                            store.Add([new CollectedEvent(r.Install!, r.Seq!.Value, "", r.Session, r.Kind, line)]);
                        }
                    }
                }

                return path;
        }
    }
}
