namespace FuseTown.AnalyticsCollector;

/// <summary>
/// Where the collector keeps records. A record is identified by (install, seq): storing one that is already
/// there is a no-op, so a batch sent twice is counted once. A batch is stored whole or not at all.
/// </summary>
public interface IEventStore : IDisposable
{
    StoreOutcome Add(IReadOnlyList<CollectedEvent> batch);

    long Count();

    /// <summary>
    /// Null when the store answers and takes a write, else what is wrong. Cheap: one small write, no
    /// count, so a balancer may ask it often.
    /// </summary>
    string? Problem();
}
