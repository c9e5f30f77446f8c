namespace FuseTown.Game.Advertising;

/// <summary>
/// The full-screen half of an ad source: interstitials and rewarded videos, which the mediation manager
/// loads at start, asks in the configured order and shows from the first that is ready.
/// </summary>
public abstract class FullScreenAdapter : AdAdapter
{
    /// <summary>Starts preparing an interstitial; readiness comes later.</summary>
    public abstract void LoadInterstitial();

    /// <summary>True when an interstitial can be shown now; may start a new preparation when it answers false.</summary>
    public abstract bool IsInterstitialLoaded();

    /// <summary>Shows the prepared interstitial; called right after <see cref="IsInterstitialLoaded"/> said true.</summary>
    public abstract void ShowInterstitial();

    public abstract void LoadRewarded();

    /// <summary>True when a rewarded video can be shown now; may start a new preparation when it answers false.</summary>
    public abstract bool IsRewardedLoaded();

    /// <summary>Shows the prepared rewarded video; an earned reward reaches <c>GameManager.OnWatchVideoReward</c>.</summary>
    public abstract void ShowRewarded();
}
