namespace FuseTown.AnalyticsCollector;

/// <summary>What a store did with a batch: records new to it, and records it already had.</summary>
public sealed record StoreOutcome(int Added, int Duplicates);
