namespace FuseTown.AnalyticsCollector;

/// <summary>
/// The answer to a refused request. <see cref="Refused"/> names each bad record of a batch, so the sender can
/// set those aside and send the rest again; it is absent when the batch as a whole is wrong.
/// </summary>
public sealed record Refusal(string Error, IReadOnlyList<RefusedRecord>? Refused = null);
