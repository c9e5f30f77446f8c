/*
 * Covers the limits on how often interstitials appear and the reading of those limits from a
 * configuration document. The first test drives a whole rig along a timeline, asks the mediation
 * manager for an ad at given moments and notes whether one opened. The second feeds JSON text to
 * ServerIntegrationManager and checks the values that end up in MonetizationData.
 */
using FuseTown.Game.Advertising;
using FuseTown.Host.Ads;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>Interstitial pacing from the ad configuration, asked through the mediation manager at set moments of real time.</summary>
public sealed class InterstitialPacingTests
{
    // Ask times in seconds since the session began; "S" shown, "H" held back.
    [Theory]
    [InlineData(0f, 0f, 0, "1 2 3", "S S S")]
    [InlineData(90f, 0f, 0, "1 50 95", "S H S")]
    [InlineData(0f, 60f, 0, "10 59 61", "H H S")]
    [InlineData(0f, 0f, 2, "1 2 3 200", "S S H H")]
    [InlineData(30f, 20f, 2, "10 25 40 56 90", "H S H S H")]
    public void Interstitials_are_held_back_by_gap_start_delay_and_cap(float gap, float delay, int cap, string asks, string expected)
    {
        using var rig = new AdRig();
        // The limits are written before Start, so they are in force for the whole session.
        rig.Data.InterstitialMinIntervalSeconds = gap;
        rig.Data.InterstitialStartDelaySeconds = delay;
        rig.Data.InterstitialSessionCap = cap;
        rig.Start().LoadAll();

        var outcome = new List<string>();
        // In the last row (gap 30, delay 20, cap 2), 10 is before the delay ends, 25 is shown, 40
        // is only 15 after that, 56 is 31 after and shown, and 90 meets the cap of two.
        foreach (double at in asks.Split(' ').Select(double.Parse))
        {
            // Ask times are absolute but RunFor takes a duration, so the time already used,
            // including the frames run after an ad, is subtracted.
            rig.Headless.RunFor(at - rig.Game.Host.Clock.RealTime);
            rig.Manager.ShowInterstitial(true);
            bool shown = rig.Networks.OpenAd is { Kind: AdKind.Interstitial };
            outcome.Add(shown ? "S" : "H");
            if (shown)
            {
                // The ad is closed and its background events awaited; the frames then let a
                // replacement load. Otherwise a later ask could fail for lack of an ad and be
                // counted as held back by pacing.
                Assert.True(rig.Networks.SkipOpenAd());
                Assert.True(rig.Networks.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)));
                rig.Frames(3);
            }
        }

        Assert.Equal(expected, string.Join(' ', outcome));
        int held = outcome.Count(o => o == "H");
        // Matching counts show that each "H" came from pacing and not from an ad that was not
        // ready.
        Assert.Equal(held, rig.Logged("[Ads] interstitial held back by pacing: ").Count);
        Assert.Equal(outcome.Count - held, rig.Manager.Pacing.Shown);
    }

    [Theory]
    [InlineData("""{"InterstitialMinIntervalSeconds":"90","InterstitialStartDelaySeconds":"60","InterstitialSessionCap":"5","ResultBeforeInterstitial":"true"}""", 90f, 60f, 5, true, "")]
    [InlineData("{}", 0f, 0f, 0, false, "")]
    [InlineData("""{"InterstitialMinIntervalSeconds":"soon","InterstitialSessionCap":"-3"}""", 0f, 0f, 0, false, "not a number of 0 or more")]
    [InlineData("""{"InterstitialStartDelaySeconds":"12.5","ResultBeforeInterstitial":"yes"}""", 0f, 12.5f, 0, false, "")]
    public void The_pacing_keys_are_optional_and_a_bad_value_counts_as_absent(string document, float gap, float delay, int cap, bool resultFirst, string warning)
    {
        using var game = new GameTestHost();
        // Starting from 7 and true shows that a missing or bad key resets the value to 0 or false
        // and does not keep the old one.
        var data = new MonetizationData { InterstitialMinIntervalSeconds = 7, InterstitialSessionCap = 7, ResultBeforeInterstitial = true };
        var manager = new SceneObject("Server").AddComponent<ServerIntegrationManager>();
        manager.MData = data;
        manager.ApplyBody(document, "test");

        Assert.Equal((gap, delay, cap, resultFirst), (data.InterstitialMinIntervalSeconds, data.InterstitialStartDelaySeconds, data.InterstitialSessionCap, data.ResultBeforeInterstitial));
        // An empty warning text means the log is not checked for that row, not that it must be
        // silent.
        if (warning.Length > 0)
        {
            Assert.Contains(game.LogSink.Messages(LogLevel.Warning), m => m.Contains(warning, StringComparison.Ordinal));
        }
    }
}
