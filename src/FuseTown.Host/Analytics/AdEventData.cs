using System.Text.Json;

namespace FuseTown.Host.Analytics;

/// <summary>
/// An ad record: a request, fill, no-fill, show, close or reward, on which network, from which of the
/// configuration's sources (and its place in the order tried, when known), in which format and placement.
/// </summary>
public sealed record AdEventData(string Event, string Network, string? Source, int? Priority, string Format, string Placement) : IAnalyticsRecord
{
    /// <summary>
    /// Good and bad ad records, for the tests that hold these rules and the schema's to each other. The names
    /// of networks and sources are the ad source table's, which its own test holds the schema to.
    /// </summary>
    public static readonly RecordKind Examples = new("ad",
        [new AdEventData("show", "AdMob", "High", 2, "interstitial", "PauseButtonInterstitial"), new AdEventData("request", "Unity", null, null, "rewarded", "load"),
            new AdEventData("no-fill", "AdMob", "Admob", 4, "big-banner", "GamePlayBigBanner"), new AdEventData("reward", "Unity", "Unity", 1, "rewarded", "ContinueRewarded")],
        [new AdEventData("click", "AdMob", "High", 1, "interstitial", "load"), new AdEventData("show", "AdMob", "High", 5, "interstitial", "load"), new AdEventData("show", "AdMob", "High", 0, "banner", "load"),
            new AdEventData("show", "AdMob", "High", 1, "video", "load"), new AdEventData("fill", "AdMob", "High", 1, "banner", "")]);

    public string Kind => "ad";

    public string? Problem()
    {
        string? problem = Event is "request" or "fill" or "no-fill" or "show" or "close" or "reward"
            ? null
            : $"the event \"{AnalyticsService.Shorten(Event)}\" is not request, fill, no-fill, show, close or reward";
        problem ??= Format is "interstitial" or "rewarded" or "banner" or "big-banner" ? null : $"the format \"{AnalyticsService.Shorten(Format)}\" is not known";
        problem ??= AnalyticsService.CheckProgressionPart(Network, "network") ?? AnalyticsService.CheckProgressionPart(Placement, "placement");
        if (problem is null && Source is not null)
        {
            problem = AnalyticsService.CheckProgressionPart(Source, "source");
        }

        if (problem is null && Priority is < 1 or > 4)
        {
            problem = $"priority {Priority} is not 1 to 4";
        }

        return problem;
    }

    public void WriteFields(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString("event", Event);
        writer.WriteString("network", Network);
        if (Source is not null)
        {
            writer.WriteString("source", Source);
        }

        if (Priority is { } priority)
        {
            writer.WriteNumber("priority", priority);
        }

        writer.WriteString("format", Format);
        writer.WriteString("placement", Placement);
    }
}
