/*
 * Turns one JSON line into a flat record that the tallies can read without touching JSON again.
 * Parse guards against broken text and hands the root element to Read, which insists on a time and
 * a kind and fills the other fields through Text, Number and VariantsOf. An optional field that is
 * missing or of the wrong JSON type becomes null or empty instead of costing the whole record, so
 * consumers must handle those values.
 */
using System.Globalization;
using System.Text.Json;

namespace FuseTown.Report;

/// <summary>One line of an events file (or one row of the collector's database), with the fields the report reads.</summary>
internal sealed record AnalyticsRecord
{
    /// <summary>
    /// In UTC: a time with an offset is converted, so 10:00+02:00 becomes 08:00, and one without is
    /// taken as UTC already.
    /// </summary>
    public DateTime Timestamp { get; init; }

    /// <summary>
    /// Empty when the line names none; FigureBuilder then counts no session for it.
    /// </summary>
    public string Session { get; init; } = "";

    public string Kind { get; init; } = "";

    /// <summary>
    /// Null makes FigureBuilder count the record as without envelope and leave it out of the
    /// per-install days.
    /// </summary>
    public string? Install { get; init; }

    public long? Seq { get; init; }

    public string? Name { get; init; }

    public string? Status { get; init; }

    public string? Part1 { get; init; }

    public string? Event { get; init; }

    /// <summary>
    /// A "level" record without this is left out of the level tallies. A fraction is cut off, so
    /// 3.7 reads as 3.
    /// </summary>
    public int? Level { get; init; }

    public int? Round { get; init; }

    public bool? Video { get; init; }

    public string? Result { get; init; }

    /// <summary>
    /// Read for a failed level end, where null is tallied as "unknown".
    /// </summary>
    public string? Cause { get; init; }

    /// <summary>
    /// A win without it still counts as a win but adds nothing to the times to win.
    /// </summary>
    public double? Seconds { get; init; }

    public int? Coins { get; init; }

    public string? Network { get; init; }

    public string? Source { get; init; }

    public int? Priority { get; init; }

    public string? Format { get; init; }

    /// <summary>
    /// Null on an ad record is tallied under "?".
    /// </summary>
    public string? Placement { get; init; }

    public string? Build { get; init; }

    public string? Platform { get; init; }

    /// <summary>The configuration's version the record was made under, when it names one.</summary>
    public string? Config { get; init; }

    /// <summary>Experiment to variant, in the record's order; empty without experiments.</summary>
    public IReadOnlyList<KeyValuePair<string, string>> Variants { get; init; } = [];

    public string? Signature { get; init; }

    public string? What { get; init; }

    public string? Message { get; init; }

    /// <summary>
    /// Held to the int range: a JSON number of 3,000,000,000 becomes 2,147,483,647.
    /// </summary>
    public int? Amount { get; init; }

    public string? Reason { get; init; }

    public int? Balance { get; init; }

    /// <summary>The record of a JSON line, or null when the line is not a record (torn, not an object, no time).</summary>
    public static AnalyticsRecord? Parse(string line)
    {
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(line);
        }
        catch (JsonException)
        {
            return null;
        }

        using (document)
        {
            try
            {
                // GetString makes strings of their own, so the record stays usable after the
                // document is disposed.
                return Read(document.RootElement);
            }
            catch (InvalidOperationException)
            {
                // Text that is not text (a lone surrogate escape, invalid UTF-8): an unreadable line.
                return null;
            }
        }
    }

    private static AnalyticsRecord? Read(JsonElement root)
    {
        {
            // The object test comes first because TryGetProperty throws on any other kind of
            // element.
            if (root.ValueKind != JsonValueKind.Object ||
                Text(root, "ts") is not { } ts ||
                !DateTime.TryParse(ts, CultureInfo.InvariantCulture, DateTimeStyles.AdjustToUniversal | DateTimeStyles.AssumeUniversal, out var timestamp) ||
                Text(root, "kind") is not { } kind)
            {
                return null;
            }

            return new AnalyticsRecord
            {
                Timestamp = timestamp,
                Session = Text(root, "session") ?? "",
                Kind = kind,
                Install = Text(root, "install"),
                Seq = Number(root, "seq") is { } seq ? (long)seq : null,
                Name = Text(root, "name"),
                Status = Text(root, "status"),
                Part1 = Text(root, "part1"),
                Event = Text(root, "event"),
                Level = Number(root, "level") is { } level ? (int)level : null,
                Round = Number(root, "round") is { } round ? (int)round : null,
                Video = root.TryGetProperty("video", out var video) && video.ValueKind is JsonValueKind.True or JsonValueKind.False ? video.GetBoolean() : null,
                Result = Text(root, "result"),
                Cause = Text(root, "cause"),
                Seconds = Number(root, "seconds"),
                Coins = Number(root, "coins") is { } coins ? (int)coins : null,
                Network = Text(root, "network"),
                Source = Text(root, "source"),
                Priority = Number(root, "priority") is { } priority ? (int)priority : null,
                Format = Text(root, "format"),
                Placement = Text(root, "placement"),
                Build = Text(root, "build"),
                Platform = Text(root, "platform"),
                Config = Text(root, "config"),
                Variants = VariantsOf(root),
                Signature = Text(root, "signature"),
                What = Text(root, "what"),
                Message = Text(root, "message"),
                Amount = Number(root, "amount") is { } amount ? (int)Math.Clamp(amount, int.MinValue, int.MaxValue) : null,
                Reason = Text(root, "reason"),
                Balance = Number(root, "balance") is { } balance ? (int)Math.Clamp(balance, int.MinValue, int.MaxValue) : null,
            };
        }
    }

    private static IReadOnlyList<KeyValuePair<string, string>> VariantsOf(JsonElement root)
    {
        if (!root.TryGetProperty("variants", out var variants) || variants.ValueKind != JsonValueKind.Object)
        {
            return [];
        }

        var list = new List<KeyValuePair<string, string>>();
        foreach (var p in variants.EnumerateObject())
        {
            // Takes the first 16 string values in the line's order; other values are skipped and
            // do not use up a place.
            if (p.Value.ValueKind == JsonValueKind.String && list.Count < 16)
            {
                list.Add(new(p.Name, p.Value.GetString()!));
            }
        }

        return list;
    }

    /// <summary>
    /// Null for a missing property and for one that is not a string, so the number 5 under "name"
    /// reads as null.
    /// </summary>
    private static string? Text(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String ? value.GetString() : null;

    /// <summary>
    /// The finite test drops a number too large for a double, such as 1e999, which would otherwise
    /// spoil sums and casts.
    /// </summary>
    private static double? Number(JsonElement root, string name) =>
        root.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.Number && value.TryGetDouble(out double d) && double.IsFinite(d) ? d : null;
}
