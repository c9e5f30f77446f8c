/*
 * Selects which of an event's fields AnalyticsEvent.ToJsonLine writes.
 */
namespace FuseTown.Host.Analytics;

public enum AnalyticsEventKind
{
    Design,
    Progression,
    Level,
    Ad,
    /// <summary>
    /// The written kind is RecordData's own Kind, such as "session".
    /// </summary>
    Record,
}
