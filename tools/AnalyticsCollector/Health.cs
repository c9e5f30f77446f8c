namespace FuseTown.AnalyticsCollector;

/// <summary>The health check's answer: "ok" and how many records the store holds.</summary>
public sealed record Health(string Status, long Events);
