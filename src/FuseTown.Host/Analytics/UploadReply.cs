using System.Text.Json;

namespace FuseTown.Host.Analytics;

/// <summary>
/// What the collector answered to one batch: the status (0 when no answer came), the body's text (or why
/// nothing came), its Retry-After, and a note when it was a redirect that was not followed.
/// </summary>
internal sealed record UploadReply(int Status, string Body, TimeSpan? RetryAfter, string? Redirect)
{
    /// <summary>More than any collector's answer; the rest of a long page is not read.</summary>
    public const int MaxBody = 256 * 1024;

    /// <summary>
    /// The duplicates count when the body is a collector's acknowledgement of exactly <paramref name="sent"/>
    /// records ({"accepted": A, "duplicates": D} with A + D = sent); null for anything else (an HTML page,
    /// an empty body, other counts).
    /// </summary>
    public static long? Acknowledged(string body, int sent)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            return root.ValueKind == JsonValueKind.Object &&
                root.TryGetProperty("accepted", out var accepted) && accepted.ValueKind == JsonValueKind.Number && accepted.TryGetInt64(out long a) && a >= 0 &&
                root.TryGetProperty("duplicates", out var duplicates) && duplicates.ValueKind == JsonValueKind.Number && duplicates.TryGetInt64(out long d) && d >= 0 &&
                a + d == sent
                ? d
                : null;
        }
        catch (JsonException)
        {
            return null;
        }
    }

    /// <summary>The collector's "error" text, if the body is its JSON refusal.</summary>
    public static string? Error(string body)
    {
        try
        {
            using var document = JsonDocument.Parse(body);
            return document.RootElement.ValueKind == JsonValueKind.Object &&
                document.RootElement.TryGetProperty("error", out var error) && error.ValueKind == JsonValueKind.String
                ? Oneline(error.GetString())
                : null;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            return null;
        }
    }

    /// <summary>The records a refusal names: {"refused": [{"index", "install", "seq", "reason"}, ...]}.</summary>
    public static List<(int? Index, string? Install, long? Seq, string Reason)> Refused(string body)
    {
        var named = new List<(int?, string?, long?, string)>();
        try
        {
            using var document = JsonDocument.Parse(body);
            if (document.RootElement.ValueKind != JsonValueKind.Object ||
                !document.RootElement.TryGetProperty("refused", out var refused) || refused.ValueKind != JsonValueKind.Array)
            {
                return named;
            }

            foreach (var item in refused.EnumerateArray())
            {
                if (item.ValueKind != JsonValueKind.Object)
                {
                    continue;
                }

                int? index = item.TryGetProperty("index", out var i) && i.ValueKind == JsonValueKind.Number && i.TryGetInt32(out int n) ? n : null;
                string? install = item.TryGetProperty("install", out var s) && s.ValueKind == JsonValueKind.String ? s.GetString() : null;
                long? seq = item.TryGetProperty("seq", out var q) && q.ValueKind == JsonValueKind.Number && q.TryGetInt64(out long m) ? m : null;
                string reason = item.TryGetProperty("reason", out var r) && r.ValueKind == JsonValueKind.String ? Oneline(r.GetString()) : "refused";
                named.Add((index, install, seq, reason));
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException)
        {
            named.Clear();
        }

        return named;
    }

    // The collector's text may hold anything: one line, no control characters, not too long.
    private static string Oneline(string? text)
    {
        if (string.IsNullOrEmpty(text))
        {
            return "";
        }

        var chars = text.Length > 300 ? text[..300].ToCharArray() : text.ToCharArray();
        for (int i = 0; i < chars.Length; i++)
        {
            if (char.IsControl(chars[i]) || char.IsSurrogate(chars[i]))
            {
                chars[i] = '?';
            }
        }

        return new string(chars);
    }
}
