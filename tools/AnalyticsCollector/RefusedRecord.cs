namespace FuseTown.AnalyticsCollector;

/// <summary>One record of a refused batch and why: its place in the batch and, when it has them, its install and seq.</summary>
public sealed record RefusedRecord(int Index, string? Install, long? Seq, string Reason);
