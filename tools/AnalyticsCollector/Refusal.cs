namespace FuseTown.AnalyticsCollector;

/// <summary>The answer to a refused batch.</summary>
public sealed record Refusal(string Error);
