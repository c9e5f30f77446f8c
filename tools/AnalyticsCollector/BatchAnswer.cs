namespace FuseTown.AnalyticsCollector;

/// <summary>The answer to a stored batch: records new to the store and records it already had.</summary>
public sealed record BatchAnswer(int Accepted, int Duplicates);
