namespace FuseTown.Host.Analytics;

/// <summary>
/// An ad record: a request, fill, no-fill, show, close or reward, on which network, from which of the
/// configuration's sources (and its place in the order tried, when known), in which format and placement.
/// </summary>
public sealed record AdEventData(string Event, string Network, string? Source, int? Priority, string Format, string Placement);
