/*
 * Lets the ad tests move an AdNetworks through time by hand, with no real clock. Frame and Settle
 * both fail the test if events are still in progress after ten seconds.
 */
using FuseTown.Host.Ads;

namespace FuseTown.Host.Tests.Ads;

/// <summary>Drives the networks the way the headless host does: tick, then wait for the network threads.</summary>
internal static class AdTestKit
{
    public const string TestInterstitial = "ca-app-pub-3940256099942544/1033173712";
    public const string TestRewarded = "ca-app-pub-3940256099942544/5224354917";
    public const string TestBanner = "ca-app-pub-3940256099942544/6300978111";
    public const string LiveInterstitial = "ca-app-pub-1111111111111111/2222222222";

    /// <summary>
    /// The time is absolute, in seconds, not a step: Frame(1) then Frame(3) advances by two.
    /// </summary>
    public static void Frame(this AdNetworks ads, double realTime)
    {
        ads.Tick(realTime);
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)), "ad events did not settle");
    }

    /// <summary>
    /// For calls such as Show or CloseOpenAd that raise events without a tick; the clock stays
    /// where it is.
    /// </summary>
    public static void Settle(this AdNetworks ads) =>
        Assert.True(ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10)), "ad events did not settle");

    public static List<string> Lines(this AdNetworks ads) => ads.Trace.Select(r => r.ToString()).ToList();
}
