using System.Globalization;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Analytics;

/// <summary>
/// One accepted event. A design event has a name and maybe a value; a progression
/// event has a status and one or two parts.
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

            writer.WriteEndObject();
        }

        return Encoding.UTF8.GetString(buffer.GetBuffer(), 0, (int)buffer.Length);
    }
}
