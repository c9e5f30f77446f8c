/*
 * Holds what is on screen and since when, and derives its remaining times from the clock value
 * passed in, so nothing here needs ticking. Rewarded ads use the countdown, other kinds the close
 * delay, and the forced flag zeroes both.
 */
namespace FuseTown.Host.Ads;

/// <summary>The full-screen ad that is up, with its timers. Guarded by the networks' gate.</summary>
internal sealed class OpenFullScreenAd(AdKind kind, SimulatedAdNetwork network, string unit, bool isTestAd, double shownAt, IFullScreenAdOwner owner)
{
    public AdKind Kind { get; } = kind;

    public SimulatedAdNetwork Network { get; } = network;

    public string Unit { get; } = unit;

    public bool IsTestAd { get; } = isTestAd;

    public double ShownAt { get; } = shownAt;

    public IFullScreenAdOwner Owner { get; } = owner;

    public bool CountdownForcedDone { get; set; }

    public bool RewardEarned { get; set; }

    public double CountdownLeft(double now) => Kind != AdKind.Rewarded || CountdownForcedDone
        ? 0
        : Math.Max(0, AdNetworks.RewardedCountdownSeconds - (now - ShownAt));

    /// <summary>
    /// Rewarded ads may be closed from the start, before the reward is earned. For others, shown at
    /// 100 and asked at 102, the result is the delay minus 2, floored at 0.
    /// </summary>
    public double CloseLeft(double now) => Kind == AdKind.Rewarded || CountdownForcedDone
        ? 0
        : Math.Max(0, AdNetworks.InterstitialCloseDelaySeconds - (now - ShownAt));

    public FullScreenAdSnapshot Snapshot(double now)
    {
        double closeLeft = CloseLeft(now);
        return new FullScreenAdSnapshot(Kind, Network.NetworkName, Unit, IsTestAd, CountdownLeft(now), closeLeft <= 0, closeLeft, RewardEarned);
    }
}
