namespace FuseTown.Host.Ads;

/// <summary>The network object behind the full-screen ad that is up. Called with the networks' gate held.</summary>
internal interface IFullScreenAdOwner
{
    /// <summary>How the trace names the ad ("interstitial UNIT", a placement id).</summary>
    string TraceSubject { get; }

    void OnRewardEarnedLocked();

    /// <param name="watched">the reward was earned (rewarded) or the player closed it normally (interstitial)</param>
    void OnClosedLocked(bool watched, string how);
}
