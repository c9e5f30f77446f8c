namespace FuseTown.Game.Advertising;

/// <summary>
/// One ad network as the game's design names it: the full-screen operations and the banner and big banner
/// operations (the typos are the design's own and stay here, at the edge). Where a banner goes is not an
/// argument: each adapter holds position index fields that the mediation manager writes before it calls
/// the banner operations. A new network derives from <see cref="FullScreenAdapter"/> and, to serve
/// banners, implements <see cref="IBannerAdapter"/>.
/// </summary>
public abstract class AdsManager : FullScreenAdapter
{
    public abstract void RequestInterstitial();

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
