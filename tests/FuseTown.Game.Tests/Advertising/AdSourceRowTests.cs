/*
 * Runs the mediation once per row of the default source table, with that row as the only choice,
 * and follows it from loading to the analytics file. The test shows and closes an interstitial,
 * then a rewarded video, flushes the analytics and reads the records back from disk. Shown drives
 * the asking, one try per frame, and Text reads optional fields from the records. The order
 * matters: each ad must be closed before the next is asked for, and background events must have
 * arrived before the flush.
 */
using System.Text.Json;
using FuseTown.Game.Advertising;
using FuseTown.Host.Ads;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>
/// Every source of the table, whatever network serves it, is asked in its place and shown, and the records
/// its adapter writes pass the collector's schema under the row's names.
/// </summary>
public sealed class AdSourceRowTests
{
    /// <summary>
    /// Read from the table itself, so a new row is tested without a change here.
    /// </summary>
    public static TheoryData<string> Sources => [.. AdSourceTable.Default.Sources.Select(s => s.Name)];

    [Theory]
    [MemberData(nameof(Sources))]
    public void Each_source_of_the_table_alone_in_the_order_shows_both_formats_and_its_records_pass_the_schema(string source)
    {
        using var rig = new AdRig();
        // AdRig sets an immediate fill for two networks only; a row served by another unit network
        // needs one too.
        foreach (var network in rig.Networks.Networks.OfType<UnitAdNetwork>())
        {
            network.DefaultFill = AdFill.Filled(0);
        }

        rig.Game.Services.Analytics.Initialize();
        var row = AdSourceTable.Default.Sources.Single(s => s.Name == source);
        int code = AdSourceTable.Default.CodeFromServer(source);
        // The same code fills all four places, so no other source can step in and hide a row that
        // does not work.
        MediationWalkTests.SetPriorities(rig.Data, MediationWalkTests.Kind.Interstitial, [code, code, code, code]);
        MediationWalkTests.SetPriorities(rig.Data, MediationWalkTests.Kind.Rewarded, [code, code, code, code]);
        rig.Start().LoadAll();

        Assert.True(rig.Headless.RunUntil(() => Shown(rig, () => rig.Manager.ShowInterstitial(true)), 10), $"{source} never showed an interstitial");
        // The interstitial has to be gone first: Shown returns true for any open ad, and would
        // take it for the rewarded video.
        Assert.True(rig.Networks.SkipOpenAd());
        Assert.True(rig.Headless.RunUntil(() => Shown(rig, rig.Manager.ShowRewardedVideoMediation), 10), $"{source} never showed a rewarded video");
        // The countdown is finished before closing, so the video counts as watched to its end.
        Assert.True(rig.Networks.FinishCountdown());
        Assert.True(rig.Networks.CloseOpenAd());
        rig.Frames(2);
        // Events still on their way from background threads would miss the flush, and their
        // records would be absent from the file read below.
        Assert.True(rig.Networks.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
        rig.Game.Services.Analytics.Flush();

        var records = File.ReadAllLines(Path.Combine(rig.Game.DataDir, "analytics", "events.jsonl"))
            .Select(l => JsonDocument.Parse(l).RootElement.Clone())
            .Where(r => r.GetProperty("kind").GetString() == "ad" && r.TryGetProperty("source", out var s) && s.GetString() == source)
            .ToList();
        foreach (string format in new[] { "interstitial", "rewarded" })
        {
            // Priority 1 is expected because the first of the four equal places should already
            // serve the ad.
            Assert.Contains(records, r => Text(r, "event") == "show" && Text(r, "format") == format && r.GetProperty("priority").GetInt32() == 1);
        }

        // The checks above have proved the list is not empty, so Assert.All has records to test
        // here and in the schema check.
        Assert.All(records, r => Assert.Equal(row.Network, Text(r, "network")));
        Assert.All(records, r => Assert.True(RecordSchema.Value.Evaluate(r).IsValid, r.GetRawText()));
    }

    // Asks once a frame until an ad is up; a source not yet ready starts its load again when asked.
    private static bool Shown(AdRig rig, Action ask)
    {
        if (!rig.Networks.HasOpenAd)
        {
            ask();
        }

        // Read again after asking, so an ad that opens at once ends the wait in the same frame.
        return rig.Networks.HasOpenAd;
    }

    /// <summary>
    /// Gives null for a missing field, so records of other events, which may lack a format, simply
    /// do not match.
    /// </summary>
    private static string? Text(JsonElement r, string name) => r.TryGetProperty(name, out var v) ? v.GetString() : null;
}
