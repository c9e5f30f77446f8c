/*
 * Checks records against the JSON Schema embedded in the assembly and tells which field names that
 * schema types as integers. One text feeds both: it is parsed once into the evaluator and walked
 * once for the names. Each result is built on first use and then shared for the life of the
 * process.
 */
using System.Reflection;
using System.Text.Json;
using Json.Schema;

namespace FuseTown.AnalyticsCollector;

/// <summary>The record schema (content/analytics/record.schema.json), built into the collector.</summary>
internal static class RecordSchema
{
    private static readonly Lazy<string> Text = new(LoadText);
    /// <summary>
    /// Being lazy, a missing resource shows as an InvalidOperationException on first use, not as a
    /// type initialiser failure.
    /// </summary>
    private static readonly Lazy<JsonSchema> Schema = new(() => JsonSchema.FromText(Text.Value));
    private static readonly Lazy<HashSet<string>> IntegerFields = new(FindIntegerFields);

    /// <summary>True when the schema declares a field of this name an integer, anywhere (the envelope or a kind).</summary>
    public static bool IsIntegerField(string name) => IntegerFields.Value.Contains(name);

    /// <summary>Null when the record is good, else the first problems found, as "/field: message".</summary>
    public static string? Problem(JsonElement record)
    {
        // List output gives a flat list of evaluation results, which the loop below needs; the
        // library's default output tells only valid or not.
        var results = Schema.Value.Evaluate(record, new EvaluationOptions { OutputFormat = OutputFormat.List });
        if (results.IsValid)
        {
            return null;
        }

        var messages = new List<string>();
        foreach (var detail in results.Details ?? [])
        {
            // A kind's "if" that does not hold is how the schema picks the kind's rules, not a fault.
            if (detail.IsValid || detail.Errors is null || detail.EvaluationPath.ToString().Contains("/if", StringComparison.Ordinal))
            {
                continue;
            }

            string where = detail.InstanceLocation.ToString();
            foreach (var error in detail.Errors)
            {
                // An empty location means the record itself, for example when a required field is
                // missing.
                messages.Add($"{(where.Length == 0 ? "record" : where)}: {error.Value}");
            }
        }

        // The fallback covers an invalid result whose details were all skipped above. Distinct
        // drops text repeated through several schema paths, and five messages keep the answer
        // short.
        return messages.Count == 0 ? "does not match the record schema" : string.Join("; ", messages.Distinct().Take(5));
    }

    private static string LoadText()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("record.schema.json")
            ?? throw new InvalidOperationException("The record schema is not built into the collector.");
        using var reader = new StreamReader(stream);
        return reader.ReadToEnd();
    }

    private static HashSet<string> FindIntegerFields()
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        using var document = JsonDocument.Parse(Text.Value);
        Walk(document.RootElement, names);
        // The names are strings of their own, so the set stays usable after the document is
        // disposed.
        return names;
    }

    /// <summary>
    /// Goes through the whole schema depth first, so fields nested under conditions or definitions
    /// are found as well as top-level ones. For {"properties":{"seq":{"type":"integer"}}} it adds
    /// "seq". A type given as an array, such as ["integer","null"], does not count.
    /// </summary>
    private static void Walk(JsonElement node, HashSet<string> names)
    {
        if (node.ValueKind == JsonValueKind.Array)
        {
            foreach (var item in node.EnumerateArray())
            {
                Walk(item, names);
            }

            return;
        }

        if (node.ValueKind != JsonValueKind.Object)
        {
            return;
        }

        foreach (var member in node.EnumerateObject())
        {
            if (member.Name == "properties" && member.Value.ValueKind == JsonValueKind.Object)
            {
                foreach (var field in member.Value.EnumerateObject())
                {
                    if (field.Value.ValueKind == JsonValueKind.Object && field.Value.TryGetProperty("type", out var type) && type.ValueKind == JsonValueKind.String && type.GetString() == "integer")
                    {
                        names.Add(field.Name);
                    }
                }
            }

            Walk(member.Value, names);
        }
    }
}
