/*
 * Walks the list of experiments and yields findings lazily, first on each experiment's shape and
 * name, then through CheckVariants on its variants. Findings are keyed by a readable path built up
 * on the way down. For a variant with overrides, the base document and the overrides are merged
 * and sent through AdConfigCheck.Check, and only errors on keys the variant sets are kept. The
 * root element has to stay alive until the sequence has been read to its end.
 */
using System.Globalization;
using System.Text.Json;
using Json.Schema;

namespace FuseTown.AdConfigServer;

/// <summary>
/// Checks the optional "Experiments" key: its shape, names used once, weights that add up to 100, and each
/// variant's keys as the game reads them. Every variant's own document (the base with its keys written
/// over) is checked with the schema too, so a value a variant sets is held to the same rules as the base.
/// </summary>
internal static class ExperimentCheck
{
    public const string Key = "Experiments";

    public static IEnumerable<AdConfigProblem> Check(JsonElement root, JsonSchema schema, IReadOnlyDictionary<string, string[]> known)
    {
        // The key is optional, so its absence yields nothing.
        if (!root.TryGetProperty(Key, out var list))
        {
            yield break;
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            yield return Error(Key, $"a JSON {Describe(list.ValueKind)}, not a list of experiments; the game runs no experiment.");
            yield break;
        }

        // Compared by exact characters, so names that differ only in case count as two
        // experiments.
        var names = new HashSet<string>(StringComparer.Ordinal);
        int index = 0;
        foreach (var experiment in list.EnumerateArray())
        {
            // Until a name has been read, the position is the only way to point at an experiment;
            // it counts from 0, and the name replaces it below.
            string where = $"{Key}[{index++}]";
            if (experiment.ValueKind != JsonValueKind.Object)
            {
                yield return Error(where, $"a JSON {Describe(experiment.ValueKind)}, not an experiment ({{\"Name\": ..., \"Variants\": [...]}}); the game leaves it out.");
                continue;
            }

            foreach (var extra in experiment.EnumerateObject().Where(p => p.Name is not ("Name" or "Variants")))
            {
                yield return Warning($"{where}.{extra.Name}", "not a key of an experiment (\"Name\", \"Variants\"); it is ignored.");
            }

            string? name = Name(experiment);
            if (name is null)
            {
                yield return Error(where + ".Name", "missing or not 1 to 64 letters, digits, '_', '.' or '-'; the game leaves the experiment out.");
                continue;
            }

            where = $"{Key} \"{name}\"";
            // The first use of a name wins. A later experiment with the same name is reported once
            // and its variants are not looked at.
            if (!names.Add(name))
            {
                yield return Error(where, "named twice; the game runs only the first.");
                continue;
            }

            // The order of the tests matters: variants is only set when the property exists, and
            // GetArrayLength throws on anything but an array. An empty list counts as none, so
            // CheckVariants gets at least one item.
            if (!experiment.TryGetProperty("Variants", out var variants) || variants.ValueKind != JsonValueKind.Array || variants.GetArrayLength() == 0)
            {
                yield return Error(where, "has no \"Variants\" list; the game leaves it out.");
                continue;
            }

            foreach (var problem in CheckVariants(root, where, variants, schema, known))
            {
                yield return problem;
            }
        }
    }

    private static IEnumerable<AdConfigProblem> CheckVariants(JsonElement root, string where, JsonElement variants, JsonSchema schema, IReadOnlyDictionary<string, string[]> known)
    {
        var names = new HashSet<string>(StringComparer.Ordinal);
        double total = 0;
        // Turns false as soon as one variant's weight could not be counted. The sum would then be
        // wrong for a reason already reported, so the check on 100 is dropped.
        bool weightsRead = true;
        int index = 0;
        foreach (var variant in variants.EnumerateArray())
        {
            // Unnamed variants are numbered from 1, unlike the experiments, which are shown by an
            // index from 0.
            string at = $"{where} variant {index++ + 1}";
            if (variant.ValueKind != JsonValueKind.Object || Name(variant) is not { } name)
            {
                yield return Error(at, "has no \"Name\" of 1 to 64 letters, digits, '_', '.' or '-'; the game leaves the experiment out.");
                weightsRead = false;
                continue;
            }

            at = $"{where} variant \"{name}\"";
            if (!names.Add(name))
            {
                // No continue here: the weight and overrides of a variant with a repeated name are
                // still checked, and its weight still counts.
                yield return Error(at, "named twice in the experiment; the game leaves the experiment out.");
            }

            foreach (var extra in variant.EnumerateObject().Where(p => p.Name is not ("Name" or "Weight" or "Overrides")))
            {
                yield return Warning($"{at}.{extra.Name}", "not a key of a variant (\"Name\", \"Weight\", \"Overrides\"); it is ignored.");
            }

            // A weight written as text, such as "50" in quotes, fails the kind test before
            // TryGetDouble is called, which would throw on a text. Both 0 and 100 are allowed.
            if (!variant.TryGetProperty("Weight", out var w) || w.ValueKind != JsonValueKind.Number || !w.TryGetDouble(out double weight) || weight < 0 || weight > 100)
            {
                string shown = variant.TryGetProperty("Weight", out var given) ? given.GetRawText() : "missing";
                yield return Error(at + ".Weight", $"{Shorten(shown)} is not a number from 0 to 100 (a JSON number, not a text); the game leaves the experiment out.");
                weightsRead = false;
            }
            else
            {
                total += weight;
            }

            // A variant without overrides plays the base as it is. Its weight has been added by
            // now, so leaving early does not disturb the sum.
            if (!variant.TryGetProperty("Overrides", out var overrides) || overrides.ValueKind == JsonValueKind.Null)
            {
                continue;
            }

            if (overrides.ValueKind != JsonValueKind.Object)
            {
                yield return Error(at + ".Overrides", $"a JSON {Describe(overrides.ValueKind)}, not an object of keys; the variant changes nothing.");
                continue;
            }

            // The document as this variant would see it: the base's keys, then the overrides on
            // top. Leaving out the experiments keeps the nested Check from coming back here
            // without end.
            var effective = new Dictionary<string, JsonElement>(StringComparer.Ordinal);
            foreach (var member in root.EnumerateObject().Where(p => p.Name != Key))
            {
                effective[member.Name] = member.Value;
            }

            foreach (var member in overrides.EnumerateObject())
            {
                // A refused key is reported here and kept out of the merged document, so the
                // nested Check does not mention it again.
                if (member.Name is Key or "ConfigVersion" || !known.ContainsKey(member.Name))
                {
                    string? nearest = AdConfigCheck.Nearest(member.Name, known.Keys.Where(k => k is not (Key or "ConfigVersion")));
                    yield return Error($"{at}.Overrides.{member.Name}", "not a key a variant can set; the game ignores it." + (nearest is null ? "" : $" Did you mean \"{nearest}\"?"));
                    continue;
                }

                effective[member.Name] = member.Value;
            }

            // The variant's keys, held to the base's rules through the schema itself.
            using var document = JsonDocument.Parse(JsonSerializer.Serialize(effective));
            // Check takes text, so the merged keys are written out and parsed anew. It returns
            // findings on the base's keys as well.
            foreach (var problem in AdConfigCheck.Check(document.RootElement.GetRawText()))
            {
                // Errors in the base were already reported by the outer Check and would otherwise
                // repeat for each variant. With a bad base value on one key and a bad override on
                // another, only the second passes.
                if (!problem.IsWarning && problem.Key.Length > 0 && overrides.TryGetProperty(problem.Key, out _))
                {
                    yield return problem with { Key = $"{at}.Overrides.{problem.Key}" };
                }
            }
        }

        // The tolerance absorbs binary rounding in the sum, not careless weights: three times
        // 33.33 makes 99.99 and is reported, while 33.3, 33.3 and 33.4 pass.
        if (weightsRead && Math.Abs(total - 100) > 1e-6)
        {
            yield return Error(where, string.Create(CultureInfo.InvariantCulture, $"the variants' weights add up to {total:0.###}, not 100; the game leaves the experiment out."));
        }
    }

    /// <summary>
    /// Gives null alike for a missing, non-text, empty, overlong or oddly spelt name, so callers
    /// need a single test. Only ASCII letters and digits pass; an accented letter does not. The
    /// item must be an object, which both callers test first.
    /// </summary>
    private static string? Name(JsonElement item) =>
        item.TryGetProperty("Name", out var n) && n.ValueKind == JsonValueKind.String && n.GetString() is { Length: > 0 and <= 64 } text &&
        text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-') ? text : null;

    private static AdConfigProblem Error(string key, string message) => new(key, message, false);

    /// <summary>
    /// Warnings are shown but leave the exit code of AdConfigCheck.Run at 0.
    /// </summary>
    private static AdConfigProblem Warning(string key, string message) => new(key, message, true);

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => kind.ToString().ToLowerInvariant(),
    };

    private static string Shorten(string text) => text.Length <= 40 ? text : text[..40] + "...";
}
