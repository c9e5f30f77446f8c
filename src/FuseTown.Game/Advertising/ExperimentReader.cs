/*
 * Walks the "Experiments" list of the parsed configuration from experiment to variant to override
 * and builds the records that later pick an install's variant. A fault costs only the level it
 * sits on: a value that is not a list yields no experiments, a bad name, weight or variant drops
 * its own experiment, and a bad override drops just that entry. Faults in the content are reported
 * through Warn, not thrown. No state is kept between calls; the caller supplies the set of keys a
 * variant may set.
 */
using System.Globalization;
using System.Text.Json;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Game.Advertising;

/// <summary>
/// Reads the configuration's optional "Experiments" key as leniently as the rest of the document: a part
/// that cannot be used is left out with a warning that says why, and the install keeps the base values.
/// An experiment whose weights do not add up to 100, or whose name came before, is left out whole.
/// </summary>
internal static class ExperimentReader
{
    public const string Key = "Experiments";

    /// <summary>The experiments of the document; empty when it has none.</summary>
    public static IReadOnlyList<Experiment> Read(JsonElement root, IReadOnlySet<string> overridable)
    {
        // The kind test must come first, because TryGetProperty throws on an element that is not
        // an object. A missing key is the normal case and gives no warning.
        if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(Key, out var list))
        {
            return [];
        }

        if (list.ValueKind != JsonValueKind.Array)
        {
            Warn($"\"{Key}\" is a JSON {Kind(list)}, not a list; no experiment runs.");
            return [];
        }

        var experiments = new List<Experiment>();
        int index = 0;
        foreach (var item in list.EnumerateArray())
        {
            // The index advances for refused items too, so the number in a warning is the item's
            // place in the document, counted from 1.
            if (ReadExperiment(item, index++, overridable) is { } experiment)
            {
                // Only accepted experiments are compared, so a refused one does not block a later,
                // usable one of the same name. The match is case-sensitive.
                if (experiments.Any(e => e.Name == experiment.Name))
                {
                    Warn($"experiment \"{experiment.Name}\" is named twice; only the first runs.");
                    continue;
                }

                experiments.Add(experiment);
            }
        }

        return experiments;
    }

    /// <summary>
    /// Returns null at the first fault, after one warning naming it; Read then goes on with the
    /// next item.
    /// </summary>
    private static Experiment? ReadExperiment(JsonElement item, int index, IReadOnlySet<string> overridable)
    {
        string where = $"experiment {index + 1}";
        if (item.ValueKind != JsonValueKind.Object)
        {
            Warn($"{where} is a JSON {Kind(item)}, not an object; it is left out.");
            return null;
        }

        if (Text(item, "Name") is not { } name)
        {
            Warn($"{where} has no \"Name\" of 1 to 64 letters, digits, '_', '.' or '-'; it is left out.");
            return null;
        }

        where = $"experiment \"{name}\"";
        if (!item.TryGetProperty("Variants", out var variantList) || variantList.ValueKind != JsonValueKind.Array)
        {
            Warn($"{where} has no \"Variants\" list; it is left out.");
            return null;
        }

        var variants = new List<ExperimentVariant>();
        foreach (var v in variantList.EnumerateArray())
        {
            if (v.ValueKind != JsonValueKind.Object || Text(v, "Name") is not { } variantName)
            {
                Warn($"{where} has a variant without a \"Name\" text; the experiment is left out.");
                return null;
            }

            if (variants.Any(x => x.Name == variantName))
            {
                Warn($"{where} names the variant \"{variantName}\" twice; the experiment is left out.");
                return null;
            }

            // A number too large for a double, such as 1e999, can parse as infinity, hence the
            // finite test. A weight of 0 passes: the variant stays listed but draws no install.
            if (!v.TryGetProperty("Weight", out var w) || w.ValueKind != JsonValueKind.Number || !w.TryGetDouble(out double weight) || !double.IsFinite(weight) || weight < 0)
            {
                Warn($"{where}, variant \"{variantName}\": \"Weight\" is not a number of 0 or more; the experiment is left out.");
                return null;
            }

            variants.Add(new ExperimentVariant(variantName, weight, Overrides(v, $"{where}, variant \"{variantName}\"", overridable)));
        }

        // The tolerance absorbs floating-point drift, not rounded shares: three weights of 33.33
        // give 99.99 and are refused. A total near 100 also guarantees a variant with a weight
        // above 0, which Experiment.VariantFor needs for its last-resort pick.
        double total = variants.Sum(v => v.Weight);
        if (variants.Count == 0 || Math.Abs(total - Experiment.TotalWeight) > 1e-6)
        {
            Warn(string.Create(CultureInfo.InvariantCulture, $"{where}: the weights add up to {total:0.###}, not {Experiment.TotalWeight:0}; the experiment is left out."));
            return null;
        }

        return new Experiment(name, variants);
    }

    /// <summary>
    /// Never fails the experiment: whatever is dropped here, the variant keeps its weight, so the
    /// sum checked by ReadExperiment is unaffected.
    /// </summary>
    private static List<KeyValuePair<string, string>> Overrides(JsonElement variant, string where, IReadOnlySet<string> overridable)
    {
        var overrides = new List<KeyValuePair<string, string>>();
        // Absent or null is a valid way to write a variant that keeps the base values, so neither
        // warns.
        if (!variant.TryGetProperty("Overrides", out var o) || o.ValueKind == JsonValueKind.Null)
        {
            return overrides;
        }

        if (o.ValueKind != JsonValueKind.Object)
        {
            Warn($"{where}: \"Overrides\" is a JSON {Kind(o)}, not an object; the variant changes nothing.");
            return overrides;
        }

        foreach (var member in o.EnumerateObject())
        {
            if (!overridable.Contains(member.Name))
            {
                Warn($"{where}: \"{member.Name}\" is not a key a variant can set; it is ignored.");
            }
            else if (member.Value.ValueKind != JsonValueKind.String)
            {
                Warn($"{where}: \"{member.Name}\" holds a JSON {Kind(member.Value)}, not a text; the base value stays.");
            }
            else
            {
                // The value stays an unparsed text. A key written twice is added twice, in
                // document order.
                overrides.Add(new(member.Name, member.Value.GetString()!));
            }
        }

        return overrides;
    }

    // Names go into every record, so they keep to a short, plain form.
    private static string? Text(JsonElement item, string name) =>
        item.TryGetProperty(name, out var value) && value.ValueKind == JsonValueKind.String && value.GetString() is { } text && IsName(text) ? text : null;

    /// <summary>1 to 64 letters, digits, '_', '.' or '-'.</summary>
    public static bool IsName(string text) =>
        text.Length is > 0 and <= 64 && text.All(c => char.IsAsciiLetterOrDigit(c) || c is '_' or '.' or '-');

    /// <summary>
    /// True and False are separate kinds in JsonValueKind, so they are folded into one word; the
    /// others use their lower-cased name, such as "number" or "null".
    /// </summary>
    private static string Kind(JsonElement e) => e.ValueKind switch
    {
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => e.ValueKind.ToString().ToLowerInvariant(),
    };

    private static void Warn(string message) => Log.Warning("The ad configuration's experiments: " + message);
}
