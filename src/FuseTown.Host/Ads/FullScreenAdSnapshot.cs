namespace FuseTown.Host.Ads;

/// <summary>The full-screen ad that is up right now, as the window layer draws it.</summary>
/// <param name="CountdownSecondsLeft">Rewarded videos: seconds until the reward; 0 for interstitials.</param>
/// <param name="SecondsUntilCloseAllowed">0 once the close button may be pressed.</param>
public readonly record struct FullScreenAdSnapshot(
    AdKind Kind,
    string Network,
    string Unit,
    bool IsTestAd,
    double CountdownSecondsLeft,
    bool CloseAllowed,
    double SecondsUntilCloseAllowed,
    bool RewardEarned);
