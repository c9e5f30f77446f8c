/*
 * Turns the text of an ad configuration into a sorted list of findings, and wraps that in a
 * command that returns an exit code. Check parses the text, evaluates it against the embedded
 * schema, and rewrites each failure as a message about one key, using the allowed texts and
 * defaults it reads from the same schema. ExperimentCheck adds its findings and calls back into
 * Check with one merged document per variant; those documents carry no experiments, so the
 * recursion stops after one level. The schema is loaded once and shared by all calls.
 */
using System.Reflection;
using System.Text.Json;
using Json.Schema;

namespace FuseTown.AdConfigServer;

/// <summary>
/// Checks an ad configuration against content/ads/ads-config.schema.json and says, key by key, what the
/// game would do wrong with it and what was probably meant. The game itself never refuses a document:
/// it falls back silently, which is why the file is checked before it is served.
/// </summary>
internal static class AdConfigCheck
{
    /// <summary>
    /// Loaded by the first Check that gets past parsing, then kept for the life of the process. The
    /// JsonDocument must stay undisposed, because each later Check reads its RootElement again.
    /// </summary>
    private static readonly Lazy<(JsonSchema Schema, JsonDocument Text)> SchemaSource = new(LoadSchema);

    // What people type for a switch when they mean one of its two texts.
    private static readonly Dictionary<string, string> SwitchWords = new(StringComparer.OrdinalIgnoreCase)
    {
        ["yes"] = "true", ["y"] = "true", ["on"] = "true", ["1"] = "true", ["enabled"] = "true", ["enable"] = "true",
        ["no"] = "false", ["n"] = "false", ["off"] = "false", ["0"] = "false", ["disabled"] = "false", ["disable"] = "false",
    };

    /// <summary>Every problem in the document, errors and warnings, in key order.</summary>
    public static IReadOnlyList<AdConfigProblem> Check(string json)
    {
        ArgumentNullException.ThrowIfNull(json);
        var problems = new List<AdConfigProblem>();
        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(json, new JsonDocumentOptions { AllowTrailingCommas = false, CommentHandling = JsonCommentHandling.Disallow });
        }
        catch (JsonException e)
        {
            // An empty Key marks a finding about the whole document. Nothing further can be
            // checked without a parsed root, so this is then the sole finding.
            problems.Add(new AdConfigProblem("", $"not valid JSON ({e.Message}); the game keeps its earlier ad settings.", false));
            return problems;
        }

        // The elements read below are views into this document and die with it. The findings hold
        // plain strings, so they can be returned after it is disposed.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind != JsonValueKind.Object)
            {
                problems.Add(new AdConfigProblem("", $"a JSON {Describe(root.ValueKind)}, not an object; the game keeps its earlier ad settings.", false));
                return problems;
            }

            var (schema, schemaText) = SchemaSource.Value;
            // The List format gives a flat series of results, each with its own InstanceLocation
            // and Errors, so the loop below needs no recursion.
            var results = schema.Evaluate(root, new EvaluationOptions { OutputFormat = OutputFormat.List });
            var known = KnownKeys(schemaText.RootElement);
            var fallBacks = FallBacks(schemaText.RootElement);
            var present = root.EnumerateObject().Select(p => p.Name).ToList();
            // Used twice: as candidates for what a missing key was misspelt as, and for the
            // warnings further down. A misspelt required key therefore gives an error under the
            // right name and a warning under the typed one.
            var unknown = present.Where(k => !known.ContainsKey(k)).ToList();

            if (!results.IsValid)
            {
                var reported = new HashSet<string>(StringComparer.Ordinal);
                foreach (var detail in results.Details ?? [])
                {
                    // The list also holds results that passed, and failed ones that carry no
                    // message of their own; neither has anything to explain.
                    if (detail.IsValid || detail.Errors is not { Count: > 0 } errors)
                    {
                        continue;
                    }

                    string key = KeyOf(detail.InstanceLocation.ToString());
                    if (key.Length == 0)
                    {
                        // The missing keys are worked out again from the schema's own list, rather
                        // than read from the library's message, so that each gets its own finding
                        // and fall-back.
                        if (errors.ContainsKey("required"))
                        {
                            foreach (string missing in Required(schemaText.RootElement).Where(k => !root.TryGetProperty(k, out _)))
                            {
                                string? nearest = Nearest(missing, unknown);
                                problems.Add(new AdConfigProblem(missing, "missing; the game falls back to " + FallBack(missing, fallBacks) +
                                    (nearest is null ? "." : $". Is \"{nearest}\" meant to be this key?"), false));
                            }
                        }

                        // Other failures at the root have no key to explain them by, so the
                        // library's message is passed on as it is.
                        foreach (var error in errors.Where(e => e.Key != "required"))
                        {
                            problems.Add(new AdConfigProblem("", error.Value, false));
                        }

                        continue;
                    }

                    // The experiments are explained on their own, below.
                    if (key == ExperimentCheck.Key)
                    {
                        continue;
                    }

                    // One message per key, however many keywords of its definition failed.
                    if (reported.Add(key) && root.TryGetProperty(key, out var value) && known.TryGetValue(key, out var allowed))
                    {
                        problems.Add(new AdConfigProblem(key, ExplainValue(key, value, allowed, fallBacks), false));
                    }
                }
            }

            // ExperimentCheck.Check is a lazy iterator over root. AddRange runs it to the end
            // here, while the document is still open.
            problems.AddRange(ExperimentCheck.Check(root, schema, known));

            foreach (string key in unknown)
            {
                string? nearest = Nearest(key, known.Keys);
                problems.Add(new AdConfigProblem(key, "not a key the game reads; it is ignored" +
                    (nearest is null ? "." : $". Did you mean \"{nearest}\"?"), true));
            }

            // Findings follow the schema's key order: document-wide ones get -1 and come first,
            // while keys the schema lacks, such as "Experiments[0].Name", get int.MaxValue and
            // come last, sorted by text. The sort is stable, so several findings on one key keep
            // the order they were added in.
            var order = known.Keys.Select((k, i) => (k, i)).ToDictionary(p => p.k, p => p.i, StringComparer.Ordinal);
            return [.. problems.OrderBy(p => p.Key.Length == 0 ? -1 : order.GetValueOrDefault(p.Key, int.MaxValue)).ThenBy(p => p.Key, StringComparer.Ordinal)];
        }
    }

    /// <summary>
    /// The command: prints every problem, one a line, and a closing verdict. 0 when the file has no errors
    /// (warnings allowed), 1 when it has, 2 when it cannot be read.
    /// </summary>
    public static int Run(string path, TextWriter output, TextWriter errors)
    {
        ArgumentNullException.ThrowIfNull(output);
        ArgumentNullException.ThrowIfNull(errors);
        string text;
        try
        {
            // The StreamReader swallows a leading byte order mark. Left in the string, it would
            // make JsonDocument.Parse reject the text.
            using (var reader = new StreamReader(new MemoryStream(BoundedFile.Read(path)), System.Text.Encoding.UTF8))
            {
                text = reader.ReadToEnd();
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            // Reading alone is guarded. Broken JSON is not an exception here: Check reports it as
            // a finding, which gives 1 and not 2.
            errors.WriteLine($"Could not read \"{path}\": {e.Message}");
            return 2;
        }

        var problems = Check(text);
        foreach (var problem in problems)
        {
            (problem.IsWarning ? output : errors).WriteLine(problem);
        }

        int errorCount = problems.Count(p => !p.IsWarning);
        int warningCount = problems.Count - errorCount;
        if (errorCount > 0)
        {
            errors.WriteLine($"{path}: {errorCount} error(s), {warningCount} warning(s).");
            return 1;
        }

        output.WriteLine($"{path}: good ({warningCount} warning(s)).");
        return 0;
    }

    /// <summary>
    /// Called for a key whose value failed the schema; it only words the failure and decides
    /// nothing. An empty allowed array means the definition has no enum, so a new key without one
    /// gets the number wording unless it has its own branch before that test.
    /// </summary>
    private static string ExplainValue(string key, JsonElement value, string[] allowed, Dictionary<string, string> fallBacks)
    {
        if (key == "ConfigVersion")
        {
            return $"{Shorten(value.GetRawText())} is not a text of 1 to 64 letters, digits, '_', '.' or '-'; the records carry a version made from the document instead.";
        }

        if (key == "AnalyticsUrl")
        {
            string shown = value.ValueKind == JsonValueKind.String ? $"\"{Shorten(value.GetString() ?? "")}\"" : $"a JSON {Describe(value.ValueKind)}";
            return $"{shown} is not an http or https address as text (for example \"http://127.0.0.1:8788/v1/batches\"); the game uploads nothing from it.";
        }

        // The pacing keys take a number, as text, rather than one of a list.
        if (allowed.Length == 0)
        {
            string shown = value.ValueKind == JsonValueKind.String ? $"\"{Shorten(value.GetString() ?? "")}\"" : $"a JSON {Describe(value.ValueKind)} ({Shorten(value.GetRawText())})";
            return $"{shown} is not a number of 0 or more written as text (for example \"90\"); the game counts it as absent, which holds no interstitial back.";
        }

        string choices = string.Join(", ", allowed.Select(a => $"\"{a}\""));
        if (value.ValueKind != JsonValueKind.String)
        {
            string raw = value.GetRawText();
            // An unquoted scalar can still be matched by its raw text: the number 1 on a
            // true/false key is looked up as "1" and suggests "true". Objects, arrays and null
            // have no text worth matching.
            string? meant = value.ValueKind switch
            {
                JsonValueKind.True or JsonValueKind.False or JsonValueKind.Number => Suggest(raw, allowed),
                _ => null,
            };
            return $"a JSON {Describe(value.ValueKind)} ({Shorten(raw)}), but the game reads only texts: it counts as absent and falls back to {FallBack(key, fallBacks)}. " +
                (meant is null ? $"Use one of {choices}." : $"Did you mean \"{meant}\" (in quotes)?");
        }

        string text = value.GetString() ?? "";
        string? suggestion = Suggest(text, allowed);
        return $"\"{Shorten(text)}\" is not one of {choices}; the game falls back to {FallBack(key, fallBacks)}." +
            (suggestion is null ? "" : $" Did you mean \"{suggestion}\"?");
    }

    // The value the game uses instead: its definition's default (the source table's fall-back), else off.
    private static string FallBack(string key, Dictionary<string, string> fallBacks) =>
        fallBacks.TryGetValue(key, out var fallBack) ? $"\"{fallBack}\"" : "off";

    /// <summary>
    /// Tries the surest match first: same letters in another case, then a switch word, then the
    /// nearest spelling. So " high " gives "High" where that is allowed, and "off" gives "false" on
    /// a switch.
    /// </summary>
    private static string? Suggest(string text, string[] allowed)
    {
        string trimmed = text.Trim();
        var sameLetters = allowed.FirstOrDefault(a => string.Equals(a, trimmed, StringComparison.OrdinalIgnoreCase));
        if (sameLetters is not null)
        {
            return sameLetters;
        }

        // Switch words count only where "true" is among the choices; elsewhere "on" or "1" goes on
        // to the spelling comparison.
        if (allowed.Contains("true") && SwitchWords.TryGetValue(trimmed, out var word))
        {
            return word;
        }

        return Nearest(trimmed, allowed);
    }

    /// <summary>The closest candidate within a couple of typing slips, or null.</summary>
    internal static string? Nearest(string text, IEnumerable<string> candidates)
    {
        string? best = null;
        int bestDistance = int.MaxValue;
        foreach (string candidate in candidates)
        {
            int distance = Distance(text.ToUpperInvariant(), candidate.ToUpperInvariant());
            // Strictly less, so the earlier candidate wins a tie. With no candidates bestDistance
            // stays at int.MaxValue and the result is null.
            if (distance < bestDistance)
            {
                best = candidate;
                bestDistance = distance;
            }
        }

        // The allowance grows with the length of the text, from 1 to 3 slips: 4 letters allow 1, 7
        // allow 2, and 9 or more allow 3. Without it, short words would match nearly anything.
        int limit = Math.Max(1, Math.Min(3, text.Length / 3));
        return bestDistance <= limit ? best : null;
    }

    // Edit distance counting a swap of two neighbours as one slip ("Hihg" is one away from "High").
    private static int Distance(string a, string b)
    {
        // d[i, j] is the number of slips between the first i letters of a and the first j of b.
        // Each cell needs its upper, left and diagonal neighbours, so the edges are filled first
        // and the rest row by row.
        var d = new int[a.Length + 1, b.Length + 1];
        for (int i = 0; i <= a.Length; i++)
        {
            d[i, 0] = i;
        }

        for (int j = 0; j <= b.Length; j++)
        {
            d[0, j] = j;
        }

        for (int i = 1; i <= a.Length; i++)
        {
            for (int j = 1; j <= b.Length; j++)
            {
                int cost = a[i - 1] == b[j - 1] ? 0 : 1;
                d[i, j] = Math.Min(Math.Min(d[i - 1, j] + 1, d[i, j - 1] + 1), d[i - 1, j - 1] + cost);
                // The swap step looks two cells back. For "HIHG" and "HIGH" at i = j = 4 the last
                // two letters are crossed, so the result is d[2, 2] + 1 = 1, where plain
                // replacements would cost 2.
                if (i > 1 && j > 1 && a[i - 1] == b[j - 2] && a[i - 2] == b[j - 1])
                {
                    d[i, j] = Math.Min(d[i, j], d[i - 2, j - 2] + 1);
                }
            }
        }

        return d[a.Length, b.Length];
    }

    /// <summary>
    /// Takes the first segment of a JSON pointer, or an empty string for the root.
    /// "/Experiments/0/Name" gives "Experiments", which is how Check recognises and skips failures
    /// at any depth inside the experiments.
    /// </summary>
    private static string KeyOf(string pointer)
    {
        // "/FirstPriorityInterstitial" -> the key; deeper pointers cannot happen in a flat document.
        if (pointer.Length < 2)
        {
            return "";
        }

        string first = pointer[1..].Split('/')[0];
        // "~1" must be decoded before "~0". The escaped "~01" stands for "~1"; the other way round
        // it would first become "~1" and then wrongly "/".
        return first.Replace("~1", "/", StringComparison.Ordinal).Replace("~0", "~", StringComparison.Ordinal);
    }

    // Key -> its allowed texts, in the schema's order.
    private static Dictionary<string, string[]> KnownKeys(JsonElement schema)
    {
        // A schema without "$defs" or "properties" throws here.
        var defs = schema.GetProperty("$defs");
        var keys = new Dictionary<string, string[]>(StringComparer.Ordinal);
        foreach (var property in schema.GetProperty("properties").EnumerateObject())
        {
            var definition = property.Value;
            if (definition.TryGetProperty("$ref", out var reference))
            {
                // Only the last segment of the reference is used, so it has to name a direct entry
                // of "$defs": "#/$defs/Name" looks up "Name".
                definition = defs.GetProperty(reference.GetString()!.Split('/')[^1]);
            }

            // An empty array stands for "no fixed list of texts"; ExplainValue relies on that
            // meaning.
            keys[property.Name] = definition.TryGetProperty("enum", out var values)
                ? [.. values.EnumerateArray().Select(v => v.GetString() ?? "")]
                : [];
        }

        return keys;
    }

    // Key -> the text the game takes in place of one it does not know, where its definition names one.
    private static Dictionary<string, string> FallBacks(JsonElement schema)
    {
        var defs = schema.GetProperty("$defs");
        var fallBacks = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var property in schema.GetProperty("properties").EnumerateObject())
        {
            // Where there is a "$ref", the default is looked for in the referenced definition
            // alone; one written beside the reference is not read.
            var definition = property.Value.TryGetProperty("$ref", out var reference)
                ? defs.GetProperty(reference.GetString()!.Split('/')[^1])
                : property.Value;
            // Keys without a text default stay out of the dictionary, and FallBack then words them
            // as "off".
            if (definition.TryGetProperty("default", out var fallBack) && fallBack.ValueKind == JsonValueKind.String)
            {
                fallBacks[property.Name] = fallBack.GetString()!;
            }
        }

        return fallBacks;
    }

    private static IEnumerable<string> Required(JsonElement schema) =>
        schema.TryGetProperty("required", out var required) ? required.EnumerateArray().Select(v => v.GetString() ?? "") : [];

    /// <summary>
    /// The same text is parsed twice: as a JsonSchema for evaluation, and as plain JSON from which
    /// the key order, enums and defaults are read. A missing resource throws, and Run does not
    /// catch that.
    /// </summary>
    private static (JsonSchema, JsonDocument) LoadSchema()
    {
        using var stream = Assembly.GetExecutingAssembly().GetManifestResourceStream("ads-config.schema.json")
            ?? throw new InvalidOperationException("The ad configuration schema is not built into the server.");
        using var reader = new StreamReader(stream);
        string text = reader.ReadToEnd();
        return (JsonSchema.FromText(text), JsonDocument.Parse(text));
    }

    private static string Describe(JsonValueKind kind) => kind switch
    {
        JsonValueKind.True or JsonValueKind.False => "boolean",
        _ => kind.ToString().ToLowerInvariant(),
    };

    /// <summary>
    /// Keeps a finding on one line of output: line breaks become spaces, and a text of 41 or more
    /// characters is cut to 40 plus "...".
    /// </summary>
    private static string Shorten(string text)
    {
        string oneLine = text.ReplaceLineEndings(" ");
        return oneLine.Length <= 40 ? oneLine : oneLine[..40] + "...";
    }
}
