namespace FuseTown.Host.Ads;

/// <summary>An ad object waiting for its load to answer. Called with the networks' gate held.</summary>
internal interface ILoadTarget
{
    /// <param name="generation">which load this answers; a later load on the same object makes it stale</param>
    void CompleteLoadLocked(int generation, AdFill fill);
}
