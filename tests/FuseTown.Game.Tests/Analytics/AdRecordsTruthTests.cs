using System.Text.Json;
using FuseTown.Game.Advertising;
using FuseTown.Game.Tests.Menus;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Analytics;

/// <summary>
/// A scripted session in the real town that shows banners, big banners, interstitials and rewarded videos
/// from each network: a win with Unity Ads first in the order, a time-out with Unity's rewarded video, then
/// AdMob first and another time-out with AdMob's. The ad records must say what the simulated networks
/// did, which their own trace tells: every load started is one request, every load's answer one fill or
/// no-fill, every show and close one record.
/// </summary>
public sealed class AdRecordsTruthTests
{
    private const string Canvas = TownPlaythrough.Canvas;

    [StartsFirst]
    [Theory]
    [InlineData("Admob")]
    [InlineData("Unity")]
    public void The_ad_records_count_what_the_networks_did(string bannerSource)
    {
        using var run = new TownPlaythrough(levelCompleted: 1, beforeBoot: game =>
        {
            game.Services.Ads.MobileAds.DefaultFill = AdFill.Filled(0.4);
            game.Services.Ads.UnityAds.DefaultFill = AdFill.Filled(0.4);

            // One unit that never fills, so no-fills are counted too.
            game.Services.Ads.MobileAds.SetFill("fusetown-admob/low-rewarded", AdFill.Failing(0.2));
        });
        var data = run.Manager.MData!;
        var sources = AdSourceTable.Default;
        MenuGame.AllPlacements(run.Game, true);
        data.FirstPriorityBanner = AdSourceTable.Default.BannerIndexOf(bannerSource == "Unity" ? "Unity" : "Admob");
        Order(data, sources, "Unity");
        var ads = run.Game.Services.Ads;

        run.ToLevel(0);
        CloseInterstitials(run);
        run.PlayMission(0);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");
        CloseInterstitials(run);
        run.Headless.ClickWidget(Canvas + "/WinPanel/Frame/NextBtn");
        Assert.True(run.Headless.RunUntil(() => run.Manager.levelSelected == 1 && run.Host.FindByPath("Player") is { ActiveSelf: true }, 30), "the next level never began");
        CloseInterstitials(run);

        TimeOutAndWatch(run);
        CloseInterstitials(run);
        Order(data, sources, "High");
        run.Headless.ClickWidget(Canvas + "/FailedPanel/Frame/RestartBtn");
        Assert.True(run.Headless.RunUntil(() => run.Host.FindByPath("Player") is { ActiveSelf: true }, 30), "the restart never began");
        CloseInterstitials(run);
        TimeOutAndWatch(run);
        CloseInterstitials(run);
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        Assert.Empty(run.Game.LogSink.Messages(LogLevel.Error));

        // The two networks whose trace this reads; a network added to the table has its own rows in AdSourceRowTests.
        var records = run.AnalyticsFile().Where(l => Text(l, "kind") == "ad" && Text(l, "network") is "AdMob" or "Unity").ToList();
        var trace = ads.Trace.Where(t => t.Network is MobileAdsNetwork.Name or UnityAdsNetwork.Name).ToList();

        // Full-screen formats and the AdMob banners: the networks' own words, counted.
        var truth = trace.Select(Truth).OfType<string>().GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        // (A banner's shows are its placements', and Unity's banner records follow the game's asks: both below.)
        var counted = records.Where(r => !(Text(r, "format") is "banner" or "big-banner" && (Text(r, "event") == "show" || Text(r, "network") == "Unity")))
            .Select(r => $"{Text(r, "event")} {Text(r, "network")} {Text(r, "source")} {Text(r, "format")}")
            .GroupBy(t => t).ToDictionary(g => g.Key, g => g.Count());
        Assert.Equal(truth.OrderBy(p => p.Key, StringComparer.Ordinal), counted.OrderBy(p => p.Key, StringComparer.Ordinal));

        // The session did show every format from each network.
        foreach (string shown in new[] { "show Unity Unity interstitial", "show AdMob High interstitial", "show Unity Unity rewarded", "show AdMob High rewarded", "no-fill AdMob Low rewarded" })
        {
            Assert.True(counted.GetValueOrDefault(shown) > 0, $"no \"{shown}\" in the session");
        }

        string bannerNetwork = bannerSource == "Unity" ? "Unity" : "AdMob";
        var banners = records.Where(r => Text(r, "format") is "banner" or "big-banner").ToList();
        Assert.All(banners, b => Assert.NotEqual(AdReport.LoadPlacement, Text(b, "placement")));
        Assert.All(banners, b => Assert.EndsWith(Text(b, "format") == "banner" ? "Banner" : "BB", Text(b, "placement")));
        foreach (var (network, format) in new[] { (bannerNetwork, "banner"), ("AdMob", "big-banner") })
        {
            var these = banners.Where(b => Text(b, "network") == network && Text(b, "format") == format).ToList();
            var request = Assert.Single(these, b => Text(b, "event") == "request");
            var fill = Assert.Single(these, b => Text(b, "event") == "fill");
            Assert.Equal(Text(request, "placement"), Text(fill, "placement"));
            var shows = these.Where(b => Text(b, "event") == "show").ToList();
            Assert.NotEmpty(shows);
            Assert.True(Seq(request) < Seq(fill) && Seq(fill) < shows.Min(Seq), $"{network} {format}: request, fill and show out of order");
        }

        Assert.Contains(banners, b => Text(b, "event") == "show" && Text(b, "placement") == "GamePlayBanner");
        if (bannerSource == "Admob")
        {
            // Each time the network put a banner up, or had it up for one more placement.
            foreach (var (unit, format) in new[] { ("fusetown-admob/banner", "banner"), ("fusetown-admob/big-banner", "big-banner") })
            {
                int up = trace.Count(t => t.Subject == "banner " + unit && (t is { Action: "show", Answer: "shown" } || t is { Action: "load", Answer: "filled (on screen)" }));
                Assert.Equal(up, banners.Count(b => Text(b, "event") == "show" && Text(b, "format") == format));
            }
        }

        // The report's figures per format and network are the same count: the networks' words for loads,
        // fills and full-screen shows, each time an AdMob banner went up or stayed up for one more placement,
        // and Unity's one banner asked for and put up once (its later shows are the records' own).
        run.Game.Services.Analytics.Flush();
        var report = FuseTown.Report.ReportFigures.Compute(FuseTown.Report.RecordLoader.Load([Path.Combine(run.Game.DataDir, "analytics", "events.jsonl")], []));
        long Sum(string what, string network, string format) => truth.Where(p => Matches(p.Key, what, network, format)).Sum(p => p.Value);
        long Up(string unit) => trace.Count(t => t.Subject == "banner " + unit && (t is { Action: "show", Answer: "shown" } || t is { Action: "load", Answer: "filled (on screen)" }));
        Assert.Equal(
            new[] { "big-banner AdMob", $"banner {bannerNetwork}", "interstitial AdMob", "interstitial Unity", "rewarded AdMob", "rewarded Unity" }.Order(StringComparer.Ordinal),
            report.Studio.Ads.Where(a => a.Network is "AdMob" or "Unity").Select(a => $"{a.Format} {a.Network}").Distinct().Order(StringComparer.Ordinal));
        foreach (var format in report.Studio.Ads.Where(a => a.Network is "AdMob" or "Unity").GroupBy(a => (a.Format, a.Network)))
        {
            var (f, n) = format.Key;
            var expected = (f, n) switch
            {
                ("banner", "Unity") => (1L, (long)trace.Count(t => t.Network == UnityAdsNetwork.Name && t.Action == "show banner" && t.Answer.StartsWith("shown", StringComparison.Ordinal)), 0L,
                    (long)banners.Count(b => Text(b, "event") == "show" && Text(b, "network") == "Unity")),
                ("banner" or "big-banner", _) => (Sum("request", n, f), Sum("fill", n, f), Sum("no-fill", n, f), Up("fusetown-admob/" + f)),
                _ => (Sum("request", n, f), Sum("fill", n, f), Sum("no-fill", n, f), Sum("show", n, f)),
            };
            Assert.Equal(expected, (format.Sum(a => a.Requests), format.Sum(a => a.Fills), format.Sum(a => a.NoFills), format.Sum(a => a.Shows)));
        }

        // Each full-screen ad's own records come in the order request, fill, show, close.
        foreach (var group in records.Where(r => Text(r, "format") is "interstitial" or "rewarded").GroupBy(r => (Text(r, "network"), Text(r, "source"), Text(r, "format"))))
        {
            string? last = null;
            foreach (var r in group.OrderBy(Seq))
            {
                string what = Text(r, "event")!;
                Assert.True(Follows(last, what), $"{group.Key}: \"{what}\" after \"{last}\"");
                last = what;
            }
        }
    }

    // "show AdMob High interstitial" is a show of AdMob's interstitials, whichever source.
    private static bool Matches(string key, string what, string network, string format)
    {
        var parts = key.Split(' ');
        return parts[0] == what && parts[1] == network && parts[3] == format;
    }

    // What may follow what in one source's records of one format.
    private static bool Follows(string? last, string next) => (last, next) switch
    {
        (null or "fill" or "no-fill" or "close", "request") => true,
        ("request", "fill" or "no-fill") => true,
        ("fill", "show") => true,
        ("show", "reward" or "close") => true,
        ("reward", "close") => true,
        _ => false,
    };

    private static void Order(MonetizationData data, AdSourceTable sources, string first)
    {
        int code = sources.CodeFromServer(first);
        int[] rest = [.. Enumerable.Range(0, sources.Sources.Count).Where(c => c != code)];
        data.FirstPriorityInterstitial = data.FirstPriorityRewarded = code;
        data.SecondPriorityInterstitial = data.SecondPriorityRewarded = rest[0];
        data.ThirdPriorityInterstitial = data.ThirdPriorityRewarded = rest[1];
        data.FourthPriorityInterstitial = data.FourthPriorityRewarded = rest[2];
    }

    /// <summary>A trace line as the record it stands for, or null when it stands for none.</summary>
    private static string? Truth(AdTraceRecord t)
    {
        string? what = (t.Action, t.Answer) switch
        {
            ("load", "started") => "request",
            ("load", "filled" or "ready" or "filled (on screen)" or "filled (hidden)") => "fill",
            ("load", var a) when a.StartsWith("failed", StringComparison.Ordinal) => "no-fill",
            ("show", "shown") when !t.Subject.StartsWith("banner", StringComparison.Ordinal) => "show",
            ("close", var a) when !a.StartsWith("refused", StringComparison.Ordinal) => "close",
            ("reward", _) => "reward",
            _ => null,
        };
        if (what is null)
        {
            return null;
        }

        if (t.Network == UnityAdsNetwork.Name)
        {
            string? format = t.Subject switch
            {
                UnityAdsNetwork.DefaultPlacementId => "interstitial",
                UnityAdsNetwork.RewardedVideoPlacementId => "rewarded",
                _ => null,
            };
            return format is null ? null : $"{what} Unity Unity {format}";
        }

        // "interstitial fusetown-admob/high-interstitial", "banner fusetown-admob/big-banner"
        string unit = t.Subject[(t.Subject.IndexOf('/', StringComparison.Ordinal) + 1)..];
        if (unit is "banner" or "big-banner")
        {
            // A banner's shows are its placements', counted on their own above.
            return what == "show" ? null : $"{what} AdMob Admob {unit}";
        }

        string source = char.ToUpperInvariant(unit[0]) + unit[1..unit.IndexOf('-', StringComparison.Ordinal)];
        return $"{what} AdMob {source} {unit[(unit.IndexOf('-', StringComparison.Ordinal) + 1)..]}";
    }

    private static void TimeOutAndWatch(TownPlaythrough run)
    {
        var ads = run.Game.Services.Ads;
        Assert.True(run.Headless.RunUntil(() => run.Ui.ContinuePanel!.ActiveSelf, 400), "the time never ran out");
        CloseInterstitials(run);
        run.Headless.ClickWidget(Canvas + "/ContinuePanel/Frame/WatchBtn");
        run.Headless.RunFor(AdNetworks.RewardedCountdownSeconds + 0.2);
        Assert.True(ads.CloseOpenAd());
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        Assert.True(run.Headless.RunUntil(() => !run.Ui.ContinuePanel!.ActiveSelf, 5), "the reward never came");
        Assert.True(run.Headless.RunUntil(() => run.Ui.FailedPanel!.ActiveSelf, 120), "the second time-out never came");
    }

    private static long Seq(JsonElement line) => line.GetProperty("seq").GetInt64();

    private static string? Text(JsonElement line, string name) =>
        line.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    private static void CloseInterstitials(TownPlaythrough run)
    {
        var ads = run.Game.Services.Ads;
        run.Headless.RunFrames(2);
        while (ads.OpenAd is { Kind: AdKind.Interstitial })
        {
            run.Headless.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.1);
            Assert.True(ads.CloseOpenAd());
            Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
            run.Headless.RunFrames(2);
        }
    }
}
