namespace FuseTown.Host.Ads;

/// <summary>How a UnityAds show ended.</summary>
public enum ShowResult
{
    Failed,
    Skipped,
    Finished,
}
