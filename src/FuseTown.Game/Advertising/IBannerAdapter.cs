using System.Collections;

namespace FuseTown.Game.Advertising;

/// <summary>
/// The banner half of an ad source, as the mediation manager walks the banner sources: where the banner
/// goes is a position index (0 top left to 5 bottom right) noted before the banner is shown or moved.
/// </summary>
public interface IBannerAdapter
{
    /// <summary>Turns the noted position index into the network's place for the banner.</summary>
    void PlaceBanner();

    /// <summary>Notes the placement asking (for its records), its place in the order and the position index.</summary>
    void NoteBannerAsk(string? placement, int? priority, int positionIndex);

    /// <summary>The run's first show: shows at once, or returns a sequence for the caller to run until it is up.</summary>
    IEnumerator? OpenBanner();

    /// <summary>Moves the banner to the noted position.</summary>
    void MoveBanner();

    void HideBanner();

    /// <summary>The noted placement has the banner on screen, now or once it fills: its show record.</summary>
    void RecordBannerAsk();
}
