namespace FuseTown.Host.Ads;

/// <summary>
/// What the UnityAds network tells about its placements, on a thread-pool thread as the SDK does: a load it
/// started on its own (at Initialize and after each show), the load's answer, a show going up and its end.
/// </summary>
public interface IUnityAdsListener
{
    void OnUnityAdsLoadStarted(string placementId);

    void OnUnityAdsReady(string placementId);

    void OnUnityAdsFailedToLoad(string placementId, string message);

    void OnUnityAdsDidStart(string placementId);

    void OnUnityAdsDidFinish(string placementId, ShowResult result);
}
