namespace FuseTown.AnalyticsCollector;

/// <summary>One checked record of a batch: its identity (install, seq), a few fields to query by, and the line as sent.</summary>
public sealed record CollectedEvent(string Install, long Seq, string Timestamp, string Session, string Kind, string Json);
