/*
 * Plays a scripted session through the headless game and then checks the analytics file it wrote.
 * The script drives the game by running simulated time until a panel or level appears, clicking
 * widgets and closing ads. The checks then go from the fields common to the lines, through the
 * schema, to the level records and the ad records, which are flattened to short strings for
 * comparison. The order of the script matters, because the expected level list follows it step by
 * step.
 */
using System.Text.Json;
using FuseTown.Game.Tests.Menus;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Ads;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Platform;
using FuseTown.Host.Scenes;
using Json.Schema;

namespace FuseTown.Game.Tests.Analytics;

/// <summary>
/// One scripted session in the real town with every ad placement on: a win, then the next level run out of
/// time, a rewarded video for 50 seconds more, and the fail. The analytics file carries the envelope on
/// every line, the level and ad records, and passes the record schema the collector checks.
/// </summary>
public sealed class AnalyticsRecordsTests
{
    private const string Canvas = TownPlaythrough.Canvas;

    [Fact]
    public void A_session_of_a_win_a_video_and_a_fail_writes_numbered_enveloped_level_and_ad_records()
    {
        // The fill answers are set before the game boots, so that ads requested during start-up
        // already get them.
        using var run = new TownPlaythrough(levelCompleted: 1, beforeBoot: game =>
        {
            game.Services.Ads.MobileAds.DefaultFill = AdFill.Filled(0);
            game.Services.Ads.UnityAds.DefaultFill = AdFill.Filled(0);
        });
        MenuGame.AllPlacements(run.Game, true);
        run.ToLevel(0);
        CloseInterstitials(run);

        run.PlayMission(0);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");
        CloseInterstitials(run);
        run.Headless.ClickWidget(Canvas + "/WinPanel/Frame/NextBtn");
        // levelSelected counts from zero while the records count from one, so 1 here is the level
        // written as 2/1 below.
        Assert.True(run.Headless.RunUntil(() => run.Manager.levelSelected == 1 && run.Host.FindByPath("Player") is { ActiveSelf: true }, 30), "level 2 never began");

        Assert.True(run.Headless.RunUntil(() => run.Ui.ContinuePanel!.ActiveSelf, 400), "the time never ran out");
        CloseInterstitials(run);
        run.Headless.ClickWidget(Canvas + "/ContinuePanel/Frame/WatchBtn");
        var ads = run.Game.Services.Ads;
        // Runs just past the rewarded countdown before closing, because the session needs a video
        // that earns its reward.
        run.Headless.RunFor(AdNetworks.RewardedCountdownSeconds + 0.2);
        Assert.True(ads.CloseOpenAd());
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        Assert.True(run.Headless.RunUntil(() => !run.Ui.ContinuePanel!.ActiveSelf, 5), "the reward never came");
        Assert.True(run.Headless.RunUntil(() => run.Ui.FailedPanel!.ActiveSelf, 120), "the second time-out never came");
        CloseInterstitials(run);
        // Lets pending ad events arrive before the file is read, so that records they cause are
        // not missed.
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        Assert.Empty(run.Game.LogSink.Messages(LogLevel.Error));

        var lines = run.AnalyticsFile();
        string install = run.Game.Prefs.GetString(AnalyticsEnvelope.InstallIdKey);

        // Every line: the envelope, numbered in file order from the install's first number.
        Assert.All(lines, l =>
        {
            Assert.Equal(1, l.GetProperty("schema").GetInt32());
            Assert.Equal(GameVersion.Current, l.GetProperty("build").GetString());
            Assert.Equal(install, l.GetProperty("install").GetString());
            Assert.False(string.IsNullOrEmpty(l.GetProperty("platform").GetString()));
        });
        // With three lines the numbers must be 0, 1, 2 in file order; a gap, a repeat or a swap
        // fails.
        Assert.Equal(Enumerable.Range(0, lines.Count).Select(i => (long)i), lines.Select(l => l.GetProperty("seq").GetInt64()));
        Assert.Single(lines.Select(l => l.GetProperty("session").GetString()).Distinct());

        // Each line is a record the collector takes.
        var schema = RecordSchema.Value;
        Assert.All(lines, l => Assert.True(schema.Evaluate(l).IsValid, l.GetRawText()));

        // A line with a video field becomes "start 1/1 video=False"; the others show result and
        // cause. A win has no cause, which leaves a trailing space that TrimEnd removes.
        var levels = lines.Where(l => Kind(l) == "level").Select(l =>
            $"{Text(l, "event")} {l.GetProperty("level").GetInt32()}/{l.GetProperty("round").GetInt32()} " +
            (l.TryGetProperty("video", out var v) ? $"video={v.GetBoolean()}" : $"{Text(l, "result")} {Text(l, "cause")}".TrimEnd())).ToList();
        // Level 2 runs out of time twice but has one start and one end: the rewarded video
        // continues the round and adds no level record.
        Assert.Equal(["start 1/1 video=False", "end 1/1 win", "start 2/1 video=False", "end 2/1 fail time"], levels);
        var failed = lines.Last(l => Kind(l) == "level");
        Assert.InRange(failed.GetProperty("seconds").GetDouble(), 350, 400);
        Assert.Equal(run.Data.Coins, failed.GetProperty("coins").GetInt32());

        var adRecords = lines.Where(l => Kind(l) == "ad")
            .Select(l => $"{Text(l, "event")} {Text(l, "network")} {Text(l, "source")} {Text(l, "format")} {Text(l, "placement")}").ToList();
        // Loads are checked for Med and Low too, although High comes first in the order: a
        // source's ads are requested before they are needed.
        foreach (string source in new[] { "AdMob High", "AdMob Med", "AdMob Low" })
        {
            Assert.Contains($"request {source} interstitial load", adRecords);
            Assert.Contains($"fill {source} interstitial load", adRecords);
            Assert.Contains($"request {source} rewarded load", adRecords);
            Assert.Contains($"fill {source} rewarded load", adRecords);
        }

        // The server's document never came, so every source order falls back to High first.
        Assert.Contains("show AdMob High interstitial LevelCompleteInterstitial", adRecords);
        Assert.Contains("close AdMob High interstitial LevelCompleteInterstitial", adRecords);
        Assert.Contains("show AdMob High interstitial LevelFailInterstitial", adRecords);
        // Counted rather than merely found, since one watched video must give exactly one show and
        // one reward.
        Assert.Equal(1, adRecords.Count(r => r == "show AdMob High rewarded Rewarded"));
        Assert.Equal(1, adRecords.Count(r => r == "reward AdMob High rewarded Rewarded"));
        Assert.Contains("show AdMob Admob banner GamePlayBanner", adRecords);
        var shown = lines.First(l => Kind(l) == "ad" && Text(l, "event") == "show" && Text(l, "placement") == "Rewarded");
        Assert.Equal(1, shown.GetProperty("priority").GetInt32());
    }

    private static string? Kind(JsonElement line) => Text(line, "kind");

    /// <summary>
    /// Gives null for a missing or non-string field instead of throwing, so lines of different
    /// kinds can go through the same filters. In the strings above, null prints as nothing.
    /// </summary>
    private static string? Text(JsonElement line, string name) =>
        line.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// Returns at once when no interstitial is open, and leaves a rewarded video alone. It loops
    /// because another interstitial may be open after the two frames that follow a close.
    /// </summary>
    private static void CloseInterstitials(TownPlaythrough run)
    {
        var ads = run.Game.Services.Ads;
        while (ads.OpenAd is { Kind: AdKind.Interstitial })
        {
            run.Headless.RunFor(AdNetworks.InterstitialCloseDelaySeconds + 0.1);
            Assert.True(ads.CloseOpenAd());
            Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
            run.Headless.RunFrames(2);
        }
    }
}
