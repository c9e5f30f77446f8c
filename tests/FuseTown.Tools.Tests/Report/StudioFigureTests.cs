/*
 * Checks the figures that StudioBuilder gathers, first by way of ReportFigures.Compute over a
 * small fixture with exact expected rows, then by adding records straight to a builder and calling
 * Build. The fixture test goes through cohorts, sessions, segments, level funnels, ads, faults and
 * coins, each in total or split by build, platform and variant, and then through the comparisons
 * of variant with control. The later tests look at the statistics: when a verdict is given, and
 * how wide the interval of a fill rate is. All of them pass a fixed "now", since retention depends
 * on which days are over.
 */
using FuseTown.Population;
using FuseTown.Report;

namespace FuseTown.Tools.Tests.Report;

/// <summary>
/// The producer's figures over Fixtures/studio-fixture.jsonl, counted by hand in make-studio-fixture.py's
/// comments (nine days, two builds, two platforms, two variants); then over generated populations: the
/// planted difference is found at a good size and a small sample is too few to tell.
/// </summary>
public sealed class StudioFigureTests : IDisposable
{
    private static readonly string Fixture = Path.Combine(AppContext.BaseDirectory, "Fixtures", "studio-fixture.jsonl");
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-studio-").FullName;

    [Fact]
    public void The_producer_figures_match_the_hand_count()
    {
        string ecpm = Path.Combine(_dir, "ecpm.json");
        // Prices are per thousand shows, by network and format, so one AdMob interstitial at 10
        // earns 0.01 and one Unity rewarded ad at 20 earns 0.02.
        File.WriteAllText(ecpm, """{"AdMob": {"interstitial": 10, "banner": 1, "big-banner": 2}, "Unity": {"interstitial": 8, "rewarded": 20}}""");
        var figures = ReportFigures.Compute(RecordLoader.Load([Fixture], []), new DateTime(2026, 12, 10, 0, 0, 0, DateTimeKind.Utc), EcpmTable.Read(ecpm));
        var s = figures.Studio;

        // A return rate is null until its day is over, and 0 only when the day has passed with
        // nobody back. Seven days after 2 December is the 9th, over by midnight of the 10th, hence
        // 0; seven days after the 3rd is the 10th itself, hence null.
        Assert.Equal(
            [
                new CohortRow(new DateOnly(2026, 12, 1), 2, 0.5, 0.5, null),
                new CohortRow(new DateOnly(2026, 12, 2), 1, 1, 0, null),
                new CohortRow(new DateOnly(2026, 12, 3), 1, 0, null, null),
            ],
            s.Cohorts);

        Assert.Equal((9, 3), (s.Sessions, s.SessionsInferred));
        // The buckets share out all the sessions, 2 + 2 + 3 + 2 = 9, and empty buckets stay in the
        // list so that its length is fixed.
        Assert.Equal([2, 2, 3, 2, 0, 0], s.SessionBuckets.Select(b => b.Value));
        Assert.Equal(240, s.SessionSeconds!.Median);
        Assert.Equal(1200, s.SessionSeconds.Max);

        // Assert.Single fails on two matches as well as on none, so each lookup also proves that a
        // value has just one row in its dimension.
        SegmentRow Row(string dimension, string value) => Assert.Single(s.Segments, r => r.Dimension == dimension && r.Value == value);
        // Revenue is a sum of floating-point shares and records compare exactly, so it is rounded
        // to six places before the comparison. It is per install: 2 installs at 0.016 and the
        // newer build's 2 at 0.005 make 0.042, the sum of the revenue in the format rows below.
        Assert.Equal(new SegmentRow("build", "1.0.0", 2, 0.5, 0.5, 0.5, 1, 10, 0.016), Row("build", "1.0.0") with { Revenue = Math.Round(Row("build", "1.0.0").Revenue, 6) });
        var newer = Row("build", "1.1.0");
        Assert.Equal((2, 0.5, 0.0, 1.0, 1.0), (newer.Installs, newer.D1, newer.D7, newer.WonLevel1, newer.LevelsWon));
        // Minutes are averaged over the build's installs: 1305 s and 530 s make 917.5 s each,
        // about 15.3 minutes.
        Assert.Equal((1305 + 530) / 2.0 / 60, newer.Minutes, 6);
        Assert.Equal(0.005, newer.Revenue, 6);
        // Each dimension splits the same four installs afresh: 3 + 1 by platform, 2 + 2 by variant
        // or build.
        Assert.Equal((3, 1), (Row("platform", "linux-x64").Installs, Row("platform", "win-x64").Installs));
        Assert.Equal((2, 2), (Row("variant of hint", "a").Installs, Row("variant of hint", "b").Installs));
        Assert.Equal(1.0, Row("variant of hint", "a").WonLevel1);

        // The first levels' funnel per split: I1's fail then win and I4's win for a, I2's start without an end and I3's win for b.
        LevelRow Level(string dimension, string value, int level) => Assert.Single(s.LevelSplits, r => r.Dimension == dimension && r.Value == value && r.Row.Level == level).Row;
        var a1 = Level("variant of hint", "a", 1);
        // Three starts are two wins and the one fail by time checked next. With two wins the
        // median is the midpoint of their times.
        Assert.Equal((3, 2, 0, 65.0), (a1.Starts, a1.Wins, a1.Quits, a1.WinSeconds!.Median));
        Assert.Equal(new Dictionary<string, int> { ["time"] = 1 }, a1.FailsByCause);
        var b1 = Level("variant of hint", "b", 1);
        Assert.Equal((2, 1, 120.0), (b1.Starts, b1.Wins, b1.WinSeconds!.Median));
        // The start without an end is neither a win nor a fail, so it adds no cause.
        Assert.Empty(b1.FailsByCause);
        Assert.Equal(new Dictionary<string, int> { ["death-zone"] = 1 }, Level("variant of hint", "b", 2).FailsByCause);
        Assert.Equal((3, 1), (Level("build", "1.0.0", 1).Starts, Level("build", "1.0.0", 1).Wins));

        // Two installs a side: every comparison says so instead of guessing.
        Assert.NotEmpty(s.Differences);
        Assert.All(s.Differences, d => Assert.Equal("too few installs to tell", d.Verdict));
        var firstTry = Assert.Single(s.Differences, d => d.Metric == "hint: won level 1 at the first try");
        // An install counts here only once its first try has an end. For b that leaves I3 alone,
        // who won: 1 of 1. For a, I1 failed first and I4 won: 1 of 2, and I1's later win does not
        // help.
        Assert.Equal((1, 1.0, 2, 0.5), (firstTry.VariantInstalls, firstTry.VariantValue, firstTry.ControlInstalls, firstTry.ControlValue));

        // Rows go by format, then network, with "load" ahead of the placements. Interstitial and
        // rewarded requests stand under "load" and apart from their shows, while a banner's
        // request and show share the row of its placement. Revenue comes from shows alone, so the
        // "load" rows earn 0.
        Assert.Equal(
            [
                new FormatRow("banner", "AdMob", "GamePlayBanner", 1, 1, 0, 1, 0.001),
                new FormatRow("banner", "AdMob", "OtherBanner", 0, 0, 0, 1, 0.001),
                new FormatRow("big-banner", "AdMob", "MainMenuSceneBB", 1, 1, 0, 1, 0.002),
                new FormatRow("interstitial", "AdMob", "load", 2, 1, 1, 0, 0),
                new FormatRow("interstitial", "AdMob", "LevelFailInterstitial", 0, 0, 0, 1, 0.01),
                new FormatRow("interstitial", "Unity", "load", 1, 1, 0, 0, 0),
                new FormatRow("interstitial", "Unity", "LevelCompleteInterstitial", 0, 0, 0, 1, 0.008),
                new FormatRow("rewarded", "Unity", "load", 1, 1, 0, 0, 0),
                new FormatRow("rewarded", "Unity", "Rewarded", 0, 0, 0, 1, 0.02),
            ],
            s.Ads.Select(a => a with { Revenue = Math.Round(a.Revenue, 6) }));

        // Ads per format within each split, every network and placement together.
        SplitAdRow Ad(string dimension, string value, string format) =>
            Assert.Single(s.AdSplits, r => r.Dimension == dimension && r.Value == value && r.Format == format) is var r ? r with { Revenue = Math.Round(r.Revenue, 6) } : null!;
        // Two placements fall together here: GamePlayBanner and OtherBanner give 2 shows at 0.001
        // each, from a single request.
        Assert.Equal(new SplitAdRow("variant of hint", "a", "banner", 1, 1, 0, 2, 0.002), Ad("variant of hint", "a", "banner"));
        Assert.Equal(new SplitAdRow("variant of hint", "a", "rewarded", 1, 1, 0, 1, 0.02), Ad("variant of hint", "a", "rewarded"));
        Assert.Equal(new SplitAdRow("variant of hint", "b", "interstitial", 2, 1, 1, 1, 0.008), Ad("variant of hint", "b", "interstitial"));
        Assert.Equal(0.5, Ad("build", "1.1.0", "interstitial").FillRate);
        Assert.Equal(new SplitAdRow("build", "1.0.0", "interstitial", 1, 1, 0, 1, 0.01), Ad("build", "1.0.0", "interstitial"));
        // The platform's 3 requests are the 2 of build 1.1.0 and the 1 of build 1.0.0, the same
        // records split another way.
        Assert.Equal((3L, 2L, 2L), (Ad("platform", "linux-x64", "interstitial").Requests, Ad("platform", "linux-x64", "interstitial").Fills, Ad("platform", "linux-x64", "interstitial").Shows));
        // A split value without ad figures gets no row. The fault rows below differ: variant a
        // keeps its row of zeros, because there the number of installs matters as well.
        Assert.DoesNotContain(s.AdSplits, r => r.Value == "win-x64");

        // After the installs come crashes, installs with a crash, errors and installs with an
        // error. Variant b shows why both are kept: 2 crashes hit 2 installs, but its 2 errors
        // come from one.
        Assert.Equal(
            [
                new SplitFaultRow("build", "1.0.0", 2, 1, 1, 0, 0),
                new SplitFaultRow("build", "1.1.0", 2, 1, 1, 2, 1),
                new SplitFaultRow("platform", "linux-x64", 3, 1, 1, 2, 1),
                new SplitFaultRow("platform", "win-x64", 1, 1, 1, 0, 0),
                new SplitFaultRow("variant of hint", "a", 2, 0, 0, 0, 0),
                new SplitFaultRow("variant of hint", "b", 2, 2, 2, 2, 1),
            ],
            s.FaultSplits);

        // The last two numbers are how often and how many coins. Over the variants they add up to
        // the totals in s.Economy, while build 1.1.0 saw only one of the two purchases of
        // crackers.
        Assert.Equal(
            [new SplitEconomyRow("variant of hint", "a", new EconomyRow("earn", "bonus", 1, 50)), new SplitEconomyRow("variant of hint", "a", new EconomyRow("spend", "crackers", 2, 400)), new SplitEconomyRow("variant of hint", "b", new EconomyRow("spend", "duck", 1, 200))],
            s.EconomySplits.Where(r => r.Dimension == "variant of hint"));
        Assert.Equal([new EconomyRow("spend", "crackers", 1, 200), new EconomyRow("spend", "duck", 1, 200)], s.EconomySplits.Where(r => r.Value == "1.1.0").Select(r => r.Row));

        // The same figures variant against variant, each under its own section.
        (int, double, int, double, string) Versus(string metric) =>
            Assert.Single(s.Differences, d => d.Metric == "hint: " + metric) is var d ? (d.VariantInstalls, d.VariantValue, d.ControlInstalls, d.ControlValue, d.Topic) : default;
        Assert.Equal((1, 0.5, 1, 1.0, "ads"), Versus("interstitial fill rate"));
        // Fill rates count only installs that made a request. Variant b asked for no banner, so it
        // stands at 0 installs, and its 0.0 is no measured rate.
        Assert.Equal((0, 0.0, 1, 1.0, "ads"), Versus("banner fill rate"));
        // Figures per install divide by every install of the side, with or without ads: 1 show
        // over 2 installs is 0.5 on both.
        Assert.Equal((2, 0.5, 2, 0.5, "ads"), Versus("interstitial shows per install"));
        Assert.Equal((2, 1.0, 2, 0.0, "faults"), Versus("installs with a crash"));
        Assert.Equal((2, 1.0, 2, 0.0, "faults"), Versus("errors per install"));
        // Spending is spread over the side's two installs: 200 coins for b make 100 each, 400 for
        // a make 200.
        Assert.Equal((2, 100.0, 2, 200.0, "coins"), Versus("coins spent per install"));

        // The crash occurs in both builds, so its first and last build differ; the error is known
        // from 1.1.0 only.
        Assert.Collection(
            s.Faults,
            crash => Assert.Equal(("crash", "c0ffee01", 2L, 2, "1.0.0", "1.1.0"), (crash.Kind, crash.Signature, crash.Count, crash.Installs, crash.FirstBuild, crash.LastBuild)),
            error => Assert.Equal(("error", "0badf00d", 2L, 1, "1.1.0", "1.1.0"), (error.Kind, error.Signature, error.Count, error.Installs, error.FirstBuild, error.LastBuild)));

        Assert.Equal(
            [new EconomyRow("earn", "bonus", 1, 50), new EconomyRow("spend", "crackers", 2, 400), new EconomyRow("spend", "duck", 1, 200)],
            s.Economy);

        string page = HtmlReport.Render(figures, ["fixture"], new DateTime(2026, 12, 10, 0, 0, 0, DateTimeKind.Utc));
        foreach (string shown in new[] { "too few installs to tell", "c0ffee01", "Retention by install cohort", "Session length", "Coin economy", "0.04" })
        {
            Assert.Contains(shown, page, StringComparison.Ordinal);
        }

        Assert.DoesNotContain("<script", page, StringComparison.OrdinalIgnoreCase);
    }

    [Theory]
    [InlineData(2000, "higher")]
    [InlineData(40, "too few installs to tell")]
    public void A_generated_population_shows_the_planted_difference_only_when_there_are_enough_installs(int installs, string verdict)
    {
        var now = new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc);
        // A fixed seed and end date keep the population the same on each run, so the verdicts do
        // not change by chance. The planted 0.1 is the difference the first-try figure has to
        // find.
        var model = new PopulationModel(seed: 23, days: 30, end: now, planted: 0.1);
        var studio = new StudioBuilder(EcpmTable.None, now);
        for (int i = 0; i < installs; i++)
        {
            foreach (var e in model.Install(i))
            {
                // Events go through their JSON text and the parser, as they would from a file, so
                // a record the parser cannot read would fail the test here.
                studio.Add(AnalyticsRecord.Parse(e.Json)!);
            }
        }

        var figures = studio.Build();
        var firstTry = Assert.Single(figures.Differences, d => d.Metric == $"{PopulationModel.ExperimentName}: won level 1 at the first try");
        // The verdict speaks of the variant against the control, so "higher" means that b wins
        // level 1 at the first try more often than a.
        Assert.Equal(("b", "a"), (firstTry.Variant, firstTry.Control));
        Assert.Equal(verdict, firstTry.Verdict);
        // With 40 installs every share is too noisy for these checks, so they run for the large
        // population only.
        if (installs >= 1000)
        {
            // The split follows the weights, and a figure nothing was planted in finds nothing.
            Assert.InRange(firstTry.VariantInstalls / (double)installs, 0.45, 0.55);
            foreach (string unplanted in new[] { "ad revenue per install", "interstitial fill rate", "interstitial shows per install", "installs with a crash", "errors per install" })
            {
                // Matching by the end of the name leaves out the experiment; Assert.Single then
                // holds only as long as the population has one experiment.
                Assert.Equal("no clear difference", Assert.Single(figures.Differences, d => d.Metric.EndsWith(": " + unplanted, StringComparison.Ordinal)).Verdict);
            }
        }
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_fill_rate_interval_takes_the_install_as_the_unit(bool mixed)
    {
        // 40 installs a side, two requests each. Mixed: in the control half the installs fill both, half
        // neither; in the variant every install fills one. Both rates are 50 %. Over installs the control's spread is
        // 40 / 80^2 * 40/39 and the variant's none, so the interval is +-1.96 * 0.0801 = +-0.157; the requests
        // taken one by one would say +-0.155 for any mix, and miss that the control's spread is all between installs.
        var now = new DateTime(2027, 1, 4, 0, 0, 0, DateTimeKind.Utc);
        var studio = new StudioBuilder(EcpmTable.None, now);
        // All records are one day old, with one session per install, so the two sides differ in
        // nothing but variant and fills.
        void Ad(string install, string variant, string e) => studio.Add(new AnalyticsRecord
        {
            Timestamp = now.AddDays(-1), Session = install + "-s", Kind = "ad", Install = install, Event = e, Network = "AdMob", Source = "High",
            Format = "interstitial", Placement = "load", Variants = [new("fill", variant)],
        });
        for (int i = 0; i < 40; i++)
        {
            // Both requests of a control install share one outcome. Mixed, even numbers fill both
            // and odd ones neither, which gives 40 fills of 80; unmixed, all 80 fill.
            foreach (bool filled in new[] { !mixed || i % 2 == 0, !mixed || i % 2 == 0 })
            {
                Ad($"c{i}", "a", "request");
                Ad($"c{i}", "a", filled ? "fill" : "no-fill");
            }

            // Mixed, every variant install fills its first request and not its second, so no
            // install strays from the rate of 50 %.
            foreach (bool filled in new[] { true, !mixed })
            {
                Ad($"v{i}", "b", "request");
                Ad($"v{i}", "b", filled ? "fill" : "no-fill");
            }
        }

        // Unmixed, every request fills on both sides: the same rate, nothing between, not "too few".
        var rate = Assert.Single(studio.Build().Differences, d => d.Metric == "fill: interstitial fill rate");
        // The counts are 40 installs, not 80 requests: the install is the unit for the sample size
        // too.
        Assert.Equal((40, mixed ? 0.5 : 1, 40, mixed ? 0.5 : 1), (rate.VariantInstalls, rate.VariantValue, rate.ControlInstalls, rate.ControlValue));
        // Each control install is one fill away from the expected 0.5 * 2, so the squared
        // deviations add up to 40. Divided by the 80 requests squared and corrected by 40 / 39,
        // that is a variance of about 0.0064, whose root is 0.0801. Unmixed, nothing deviates and
        // the interval shrinks to a point.
        double half = mixed ? 1.959964 * Math.Sqrt(40.0 / (80 * 80) * 40 / 39) : 0;
        // The two rates are equal, so the interval lies evenly around zero.
        Assert.Equal(-half, rate.Low!.Value, 9);
        Assert.Equal(half, rate.High!.Value, 9);
        Assert.Equal("no clear difference", rate.Verdict);
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
