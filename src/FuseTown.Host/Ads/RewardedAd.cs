namespace FuseTown.Host.Ads;

/// <summary>A rewarded video of a unit network (MobileAds'): the reward comes when its countdown ends, before the player closes it.</summary>
public sealed class RewardedAd : FullScreenAd
{
    /// <summary>A rewarded video of the running network (the running host's <see cref="AdNetworks"/>).</summary>
    public RewardedAd(string adUnitId)
        : this(AdNetworks.OfRunningHost(nameof(RewardedAd))?.MobileAds, adUnitId)
    {
    }

    public RewardedAd(UnitAdNetwork? network, string adUnitId)
        : base(network, adUnitId)
    {
    }

    public event AdEventHandler<AdFailedToShowEventArgs>? FailedToShow;

    public event AdEventHandler<RewardEventArgs>? UserEarnedReward;

    private protected override AdKind Kind => AdKind.Rewarded;

    private protected override string CloseAnswer(bool watched, string how) =>
        watched ? $"{how} (reward earned)" : $"{how} early (no reward)";

    private protected override void OnShowFailedLocked(string message)
    {
        var args = new AdFailedToShowEventArgs(message);
        Network?.Post(() => FailedToShow?.Invoke(this, args));
    }

    private protected override void OnRewardEarnedLocked()
    {
        if (Network is not { } network)
        {
            return;
        }

        var args = new RewardEventArgs(network.RewardType, network.RewardAmount);
        network.Host.TraceLocked(network.NetworkName, "reward", Subject, FormattableString.Invariant($"{args.Type} x{args.Amount}"));
        network.Post(() => UserEarnedReward?.Invoke(this, args));
    }
}
