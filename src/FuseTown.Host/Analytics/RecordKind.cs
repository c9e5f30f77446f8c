namespace FuseTown.Host.Analytics;

/// <summary>
/// A kind of studio record as its type declares it: the name its records carry in "kind", and records of it
/// that its own rules and its part of content/analytics/record.schema.json must both take (good) and both
/// refuse (bad), so the two cannot drift apart unseen.
/// </summary>
public sealed record RecordKind(string Name, IReadOnlyList<IAnalyticsRecord> Good, IReadOnlyList<IAnalyticsRecord> Bad);
