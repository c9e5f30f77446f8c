/*
 * Turns the progress record into one line of JSON text and reads such text back. Write builds the
 * text piece by piece, with AppendString quoting and escaping the strings. TryRead parses the
 * text, then passes each member through MatchField to find its field and Assign to convert the
 * value. The Read helpers return null on success or a phrase saying what is wrong, which TryRead
 * completes into its error. A record is handed out only after the whole object has been read, so a
 * bad value never yields a half-filled one.
 */
using System.Globalization;
using System.Text;
using System.Text.Json;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Core;

/// <summary>
/// The stored form of <see cref="GameData"/>: one compact JSON object, keys in field order, then "name".
/// Written by hand so the text is the same byte for byte on every run and platform.
/// </summary>
internal static class GameDataJson
{
    /// <summary>
    /// Used for reading only: Write spells the same keys itself and Assign switches on them, so a
    /// field added to the record needs a change in all three places.
    /// </summary>
    private static readonly string[] FieldKeys = ["LevelCompleted", "Coins", "TotalScores", "PlayerName", "SetPlayerName"];

    public static string Write(GameData data)
    {
        ArgumentNullException.ThrowIfNull(data);
        var sb = new StringBuilder(128);
        // The invariant culture keeps the minus sign a plain hyphen; some cultures use another
        // sign, which JSON does not accept.
        sb.Append("{\"LevelCompleted\":").Append(data.LevelCompleted.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"Coins\":").Append(data.Coins.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"TotalScores\":").Append(data.TotalScores.ToString(CultureInfo.InvariantCulture));
        sb.Append(",\"PlayerName\":");
        // A missing name is written as a bare null, not as "", so reading it back keeps no name
        // distinct from an empty one.
        if (data.PlayerName is null)
        {
            sb.Append("null");
        }
        else
        {
            AppendString(sb, data.PlayerName);
        }

        sb.Append(",\"SetPlayerName\":").Append(data.SetPlayerName ? "true" : "false");
        sb.Append(",\"name\":");
        AppendString(sb, data.AssetName ?? string.Empty);
        sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Reads a stored text. True with a record, or true with null when nothing is stored (empty text or the
    /// literal null); false with the reason when the text is not a readable record.
    /// </summary>
    public static bool TryRead(string? text, out GameData? record, out string? error)
    {
        record = null;
        error = null;
        // Tested before parsing, because the parser rejects empty text as invalid JSON while here
        // it means that nothing is stored.
        if (string.IsNullOrWhiteSpace(text))
        {
            return true;
        }

        JsonDocument document;
        try
        {
            document = JsonDocument.Parse(text);
        }
        catch (JsonException e)
        {
            error = "it is not valid JSON (" + e.Message + ")";
            return false;
        }
        catch (ArgumentException e)
        {
            // Half a surrogate pair in the text itself: it cannot even be handed to the reader.
            error = "it holds text that cannot be read (" + e.Message + ")";
            return false;
        }

        // Elements can be read only until the document is disposed, so all conversion happens
        // inside this block; the strings taken out are independent of it.
        using (document)
        {
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                return true;
            }

            if (root.ValueKind != JsonValueKind.Object)
            {
                error = "it holds a JSON " + Kind(root.ValueKind) + " instead of an object";
                return false;
            }

            // Keys absent from the text keep the new record's defaults: {"Coins":5} gives 5 coins,
            // 0 for both other numbers, no name and false.
            var temp = new GameData();
            try
            {
                // A repeated key is assigned again, so the last one wins: {"Coins":1,"coins":2}
                // gives 2. The earlier value must still be readable, or the whole text is refused.
                foreach (var member in root.EnumerateObject())
                {
                    var key = MatchField(member.Name);
                    if (key is null)
                    {
                        continue;
                    }

                    var problem = Assign(temp, key, member.Value);
                    if (problem is not null)
                    {
                        // Quotes the key as the text spells it, for example: the value of "coins"
                        // (1.5) is not a whole number that fits in 32 bits.
                        error = $"the value of \"{member.Name}\" {problem}";
                        return false;
                    }
                }
            }
            catch (InvalidOperationException e)
            {
                // A text that escapes half of a surrogate pair cannot become a .NET string.
                error = "it holds text that cannot be read (" + e.Message + ")";
                return false;
            }

            record = temp;
            return true;
        }
    }

    // The exact key first; otherwise one that differs only in letter case. "name" and unknown keys match nothing.
    private static string? MatchField(string key)
    {
        foreach (var f in FieldKeys)
        {
            if (string.Equals(f, key, StringComparison.Ordinal))
            {
                return f;
            }
        }

        foreach (var f in FieldKeys)
        {
            if (string.Equals(f, key, StringComparison.OrdinalIgnoreCase))
            {
                // Returns the listed spelling rather than the caller's, since the switch in Assign
                // is case-sensitive: "coins" comes back as "Coins".
                return f;
            }
        }

        return null;
    }

    private static string? Assign(GameData data, string field, JsonElement value)
    {
        switch (field)
        {
            case "LevelCompleted":
                return ReadInt(value, out data.LevelCompleted);
            case "Coins":
                return ReadInt(value, out data.Coins);
            case "TotalScores":
                return ReadInt(value, out data.TotalScores);
            case "PlayerName":
                return ReadText(value, out data.PlayerName);
            // Stands for SetPlayerName, the one listed key without its own case; a new key without
            // a case would land here and be read as a boolean.
            default:
                return ReadBool(value, out data.SetPlayerName);
        }
    }

    private static string? ReadInt(JsonElement value, out int result)
    {
        result = 0;
        switch (value.ValueKind)
        {
            case JsonValueKind.Number:
                // Fractions and values beyond the int range are refused, not rounded or clamped:
                // 1.5 and 3000000000 both fail.
                return value.TryGetInt32(out result) ? null : $"({value.GetRawText()}) is not a whole number that fits in 32 bits";
            case JsonValueKind.String:
                // A number written as text still counts; any other text does not.
                var s = value.GetString();
                // Only a leading sign is allowed around the digits: "-3" reads as -3, while " 3",
                // "1,000" and "" are refused.
                return int.TryParse(s, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out result)
                    ? null
                    : $"(\"{s}\") is not a whole number";
            default:
                return $"is a JSON {Kind(value.ValueKind)}, not a whole number";
        }
    }

    private static string? ReadText(JsonElement value, out string? result)
    {
        result = null;
        switch (value.ValueKind)
        {
            case JsonValueKind.String:
                result = value.GetString();
                return null;
            case JsonValueKind.Null:
                return null;
            case JsonValueKind.Number:
            case JsonValueKind.True:
            case JsonValueKind.False:
                // A bare number or boolean is kept as a name exactly as written, so 1.50 becomes
                // "1.50" and true becomes "true".
                result = value.GetRawText();
                return null;
            default:
                return $"is a JSON {Kind(value.ValueKind)}, not a text";
        }
    }

    private static string? ReadBool(JsonElement value, out bool result)
    {
        result = false;
        switch (value.ValueKind)
        {
            case JsonValueKind.True:
                result = true;
                return null;
            case JsonValueKind.False:
                return null;
            case JsonValueKind.String:
                var s = value.GetString();
                // Letter case and surrounding white space do not matter, so "True" is accepted;
                // "1" and "yes" are not.
                return bool.TryParse(s, out result) ? null : $"(\"{s}\") is not true or false";
            default:
                return $"is a JSON {Kind(value.ValueKind)}, not true or false";
        }
    }

    private static string Kind(JsonValueKind kind) => kind switch
    {
        JsonValueKind.Object => "object",
        JsonValueKind.Array => "array",
        JsonValueKind.String => "string",
        JsonValueKind.Number => "number",
        JsonValueKind.True or JsonValueKind.False => "boolean",
        JsonValueKind.Null => "null",
        _ => "value",
    };

    private static void AppendString(StringBuilder sb, string s)
    {
        sb.Append('"');
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            switch (c)
            {
                case '"':
                    sb.Append("\\\"");
                    break;
                case '\\':
                    sb.Append("\\\\");
                    break;
                case '\n':
                    sb.Append("\\n");
                    break;
                case '\r':
                    sb.Append("\\r");
                    break;
                case '\t':
                    sb.Append("\\t");
                    break;
                case '\f':
                    sb.Append("\\f");
                    break;
                case '\b':
                    sb.Append("\\b");
                    break;
                default:
                    if (c < ' ' || c is '\u0085' or '\u2028' or '\u2029')
                    {
                        sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                    }
                    else if (char.IsHighSurrogate(c) && i + 1 < s.Length && char.IsLowSurrogate(s[i + 1]))
                    {
                        sb.Append(c).Append(s[i + 1]);
                        // Skips the low half just written with its partner; otherwise the next
                        // round would take it for a lone half and add a replacement character.
                        i++;
                    }
                    else if (char.IsSurrogate(c))
                    {
                        // Half a pair is no character: it could be neither stored as UTF-8 nor read back.
                        sb.Append('\uFFFD');
                    }
                    else
                    {
                        sb.Append(c);
                    }

                    break;
            }
        }

        sb.Append('"');
    }
}
