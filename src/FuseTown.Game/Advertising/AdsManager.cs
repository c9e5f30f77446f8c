using FuseTown.Host.Analytics;

namespace FuseTown.Game.Advertising;

/// <summary>
/// One ad network as the mediation manager sees it: prepare, test, show, hide and place the four kinds of
/// advertisement. Where a banner goes is not an argument: each adapter holds position index fields that the
/// mediation manager writes before it calls the banner operations.
/// </summary>
public abstract class AdsManager
{
    /// <summary>The configuration's name for this source ("High", "Unity", "Admob"); set by the mediation manager.</summary>
    internal string AnalyticsSource { get; set; } = "";

    /// <summary>
    /// Where this adapter's ad records go: the running host's service, handed over by the mediation manager,
    /// because the networks answer on threads of their own.
    /// </summary>
    internal AnalyticsService? Analytics { get; set; }

    /// <summary>The placement and place in the order of the show in progress, for its analytics records.</summary>
    internal string ShowPlacement { get; set; } = AdReport.LoadPlacement;

    internal int? ShowPriority { get; set; }

    /// <summary>Notes where the next show comes from, for its records.</summary>
    internal void Placed(string? placement, int? priority)
    {
        ShowPlacement = placement ?? AdReport.UnknownPlacement;
        ShowPriority = priority;
    }
    /// <summary>Starts preparing an interstitial; readiness comes later.</summary>
    public abstract void LoadInterstitial();

    /// <summary>True when an interstitial can be shown now; may start a new preparation when it answers false.</summary>
    public abstract bool IsInterstitialLoaded();

    /// <summary>Shows the prepared interstitial; called right after <see cref="IsInterstitialLoaded"/> said true.</summary>
    public abstract void ShowInterstitial();

    public abstract void RequestInterstitial();

    public abstract void LoadRewarded();

    /// <summary>True when a rewarded video can be shown now; may start a new preparation when it answers false.</summary>
    public abstract bool IsRewardedLoaded();

    /// <summary>Shows the prepared rewarded video; an earned reward reaches <c>GameManager.OnWatchVideoReward</c>.</summary>
    public abstract void ShowRewarded();

    public abstract void RequestRewarded();

    /// <summary>Turns the banner position index into the network's screen position.</summary>
    public abstract void AssignBannerPoition();

    /// <summary>Shows the banner, creating and loading it on first use.</summary>
    public abstract void ShowBanner();

    /// <summary>Hides the banner but keeps it for a later show.</summary>
    public abstract void HideBanner();

    /// <summary>Moves the banner to the place the current position index names.</summary>
    public abstract void ChangePositionBanner();

    public abstract void AssignBigBannerPoition();

    public abstract void ShowBigBanner();

    public abstract void HideBigBanner();

    public abstract void ChangePositionBigBanner();
}
