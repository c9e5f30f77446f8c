using System.Globalization;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Analytics;

/// <summary>
/// One accepted event. A design event has a name and maybe a value; a progression
/// event has a status and one or two parts; level and ad events carry their own data.
/// With an envelope, the line ends with the record form's version, build, install, seq and platform.
/// </summary>
public sealed record AnalyticsEvent(
    DateTime Timestamp,
    Guid Session,
    AnalyticsEventKind Kind,
    string? Name,
    float? Value,
    ProgressionStatus? Status,
    string? Part1,
    string? Part2)
{
    public LevelEventData? LevelData { get; init; }

    public AdEventData? AdData { get; init; }

    /// <summary>A studio record of its own kind (session, error, crash, economy).</summary>
    public IAnalyticsRecord? RecordData { get; init; }

    public AnalyticsEnvelope? Envelope { get; init; }

    /// <summary>The install's sequence number; meaningful with an <see cref="Envelope"/>.</summary>
    public long Seq { get; init; }

    /// <summary>The configuration in force when the record was queued, if one was known.</summary>
    public ConfigurationStamp? Configuration { get; init; }

    public static AnalyticsEvent Level(DateTime timestamp, Guid session, LevelEventData data) =>
        new(timestamp, session, AnalyticsEventKind.Level, null, null, null, null, null) { LevelData = data };

    public static AnalyticsEvent Ad(DateTime timestamp, Guid session, AdEventData data) =>
        new(timestamp, session, AnalyticsEventKind.Ad, null, null, null, null, null) { AdData = data };

    public static AnalyticsEvent Record(DateTime timestamp, Guid session, IAnalyticsRecord data) =>
        new(timestamp, session, AnalyticsEventKind.Record, null, null, null, null, null) { RecordData = data };

    public static AnalyticsEvent Design(DateTime timestamp, Guid session, string name, float? value) =>
        new(timestamp, session, AnalyticsEventKind.Design, name, value, null, null, null);

    public static AnalyticsEvent Progression(DateTime timestamp, Guid session, ProgressionStatus status, string part1, string? part2) =>
        new(timestamp, session, AnalyticsEventKind.Progression, null, null, status, part1, part2);

    /// <summary>The event as one line of the events file, without the line break.</summary>
    public string ToJsonLine()
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("ts", Timestamp.ToUniversalTime().ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("session", Session.ToString("D"));
            if (Kind == AnalyticsEventKind.Design)
            {
                writer.WriteString("kind", "design");
                writer.WriteString("name", Name);
                if (Value is { } value)
                {
                    writer.WriteNumber("value", value);
                }
            }
            else if ((Kind == AnalyticsEventKind.Level ? LevelData : Kind == AnalyticsEventKind.Ad ? AdData : RecordData) is { } record)
            {
                writer.WriteString("kind", record.Kind);
                record.WriteFields(writer);
            }
            else
            {
                writer.WriteString("kind", "progression");
                writer.WriteString("status", (Status ?? ProgressionStatus.Undefined).ToString());
                writer.WriteString("part1", Part1);
                if (Part2 is not null)
                {
                    writer.WriteString("part2", Part2);
                }
            }

            // Last, so a line without them reads exactly as it did before records had them.
            if (Envelope is { } envelope)
            {
                writer.WriteNumber("schema", AnalyticsEnvelope.SchemaVersion);
                writer.WriteString("build", envelope.Build);
                writer.WriteString("install", envelope.Install);
                writer.WriteNumber("seq", Seq);
                writer.WriteString("platform", envelope.Platform);
                if (Configuration is { } configuration)
                {
                    writer.WriteString("config", configuration.Version);
                    if (configuration.Variants.Count > 0)
                    {
                        writer.WriteStartObject("variants");
                        foreach (var (experiment, variant) in configuration.Variants)
                        {
                            writer.WriteString(experiment, variant);
                        }

                        writer.WriteEndObject();
                    }
                }
            }

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
