using System.Text.Json;

namespace FuseTown.Host.Analytics;

/// <summary>
/// A run's start and its end with its length in seconds of real time. A run that is killed writes no end;
/// the report takes its last record's time for it.
/// </summary>
public sealed record SessionRecord(string Event, double? Seconds = null) : IAnalyticsRecord
{
    /// <summary>Good and bad session records, for the tests that hold these rules and the schema's to each other.</summary>
    public static readonly RecordKind Examples = new("session",
        [Start(), End(0), End(3600.5)],
        [new SessionRecord("end"), End(-1), End(-0.01), new SessionRecord("pause")]);

    public string Kind => "session";

    public static SessionRecord Start() => new("start");

    public static SessionRecord End(double seconds) => new("end", seconds);

    public string? Problem() => Event switch
    {
        "start" => null,
        "end" => Seconds is { } s && double.IsFinite(s) && s >= 0 ? null : "an end needs its seconds, a finite number from 0",
        _ => $"the event \"{Event}\" is not start or end",
    };

    public void WriteFields(Utf8JsonWriter writer)
    {
        ArgumentNullException.ThrowIfNull(writer);
        writer.WriteString("event", Event);
        if (Seconds is { } seconds)
        {
            writer.WriteNumber("seconds", Math.Round(seconds, 2));
        }
    }
}
