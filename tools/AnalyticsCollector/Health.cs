namespace FuseTown.AnalyticsCollector;

/// <summary>The health check's answer: "ok", or "unavailable" with the store's problem.</summary>
public sealed record Health(string Status, string? Error = null);
