/*
 * Checks one record against the JSON schema embedded in the assembly and sums up what is wrong
 * with it. The schema is loaded on the first call to Problem and shared by later ones; a failed
 * load is kept by the Lazy and thrown again.
 */
using System.Reflection;
using System.Text.Json;
using Json.Schema;

namespace FuseTown.AnalyticsCollector;

/// <summary>The record schema (content/analytics/record.schema.json), built into the collector.</summary>
internal static class RecordSchema
{
    private static readonly Lazy<JsonSchema> Schema = new(Load);

    /// <summary>Null when the record is good, else the first problems found, as "/field: message".</summary>
    public static string? Problem(JsonElement record)
    {
        var results = Schema.Value.Evaluate(record, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (results.IsValid)
        {
            return null;
        }

        var messages = new List<string>();
        // List output is flat, one entry per evaluated subschema, so passing entries and those
        // without messages are skipped.
        foreach (var detail in results.Details ?? [])
        {
            if (detail.IsValid || detail.Errors is null)
            {
                continue;
            }

            string where = detail.InstanceLocation.ToString();
            foreach (var error in detail.Errors)
            {
                messages.Add($"{(where.Length == 0 ? "record" : where)}: {error.Value}");
            }
        }

        // Several subschemas can report the same fault, so repeats are dropped before the first
        // five are kept.
        return messages.Count == 0 ? "does not match the record schema" : string.Join("; ", messages.Distinct().Take(5));
    }

    private static JsonSchema Load()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("record.schema.json")
            ?? throw new InvalidOperationException("The record schema is not built into the collector.");
        using var reader = new StreamReader(stream);
        return JsonSchema.FromText(reader.ReadToEnd());
    }
}
