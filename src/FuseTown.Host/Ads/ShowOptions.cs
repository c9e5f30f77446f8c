namespace FuseTown.Host.Ads;

/// <summary>Options of a UnityAds show.</summary>
public sealed class ShowOptions
{
    /// <summary>Called once on the main thread, during the frame after the show ended (or failed).</summary>
    public Action<ShowResult>? ResultCallback { get; set; }
}
