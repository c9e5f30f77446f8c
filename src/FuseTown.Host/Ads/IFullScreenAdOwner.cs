namespace FuseTown.Host.Ads;

/// <summary>The network object behind the full-screen ad that is up. Called with the networks' gate held.</summary>
internal interface IFullScreenAdOwner
{
    void OnRewardEarnedLocked();

    /// <param name="watched">the reward was earned (rewarded) or the player closed it normally (interstitial)</param>
    void OnClosedLocked(bool watched, string how);
}
