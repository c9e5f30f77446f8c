namespace FuseTown.AnalyticsCollector;

/// <summary>
/// Where the collector keeps records. A record is identified by (install, seq): storing one that is already
/// there is a no-op, so a batch sent twice is counted once. A batch is stored whole or not at all.
/// </summary>
public interface IEventStore : IDisposable
{
    StoreOutcome Add(IReadOnlyList<CollectedEvent> batch);

    long Count();
}
