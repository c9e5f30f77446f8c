using System.Text.Json;

namespace FuseTown.Host.Analytics;

/// <summary>
/// A studio record beside the design and progression events: its kind, whether it may be sent, and its own
/// fields, written after "kind" and before the envelope.
/// </summary>
public interface IAnalyticsRecord
{
    string Kind { get; }

    /// <summary>Null when the record may be sent, else why not (for the log).</summary>
    string? Problem();

    void WriteFields(Utf8JsonWriter writer);
}
