namespace FuseTown.Host.Diagnostics;

/// <summary>
/// An address as it may appear in the log: the user and password part becomes "***", and so does the
/// value of every query parameter whose name looks secret (token, key, password, signature...).
/// The rest is kept letter for letter, so a reader still sees which server and document it was.
/// </summary>
public static class LoggedUrl
{
    private const string Hidden = "***";

    private static readonly string[] SecretNames =
    [
        "token", "key", "secret", "pass", "pwd", "auth", "sig", "session", "credential", "cookie", "code", "ticket",
    ];

    public static string Redact(string? url)
    {
        if (string.IsNullOrEmpty(url))
        {
            return url ?? string.Empty;
        }

        string text = url;
        int scheme = text.IndexOf("://", StringComparison.Ordinal);
        int authorityStart = scheme < 0 ? (text.StartsWith("//", StringComparison.Ordinal) ? 2 : -1) : scheme + 3;
        if (authorityStart >= 0)
        {
            int authorityEnd = text.IndexOfAny(['/', '?', '#'], authorityStart);
            if (authorityEnd < 0)
            {
                authorityEnd = text.Length;
            }

            int at = text.LastIndexOf('@', authorityEnd - 1, authorityEnd - authorityStart);
            if (at >= authorityStart)
            {
                text = string.Concat(text.AsSpan(0, authorityStart), Hidden, text.AsSpan(at));
            }
        }

        int query = text.IndexOf('?', StringComparison.Ordinal);
        if (query < 0)
        {
            return text;
        }

        int fragment = text.IndexOf('#', query);
        int end = fragment < 0 ? text.Length : fragment;
        var parts = text[(query + 1)..end].Split('&');
        for (int i = 0; i < parts.Length; i++)
        {
            int eq = parts[i].IndexOf('=', StringComparison.Ordinal);
            if (eq > 0 && LooksSecret(parts[i][..eq]))
            {
                parts[i] = parts[i][..(eq + 1)] + Hidden;
            }
        }

        return string.Concat(text.AsSpan(0, query + 1), string.Join('&', parts), text.AsSpan(end));
    }

    private static bool LooksSecret(string name)
    {
        string plain = Uri.UnescapeDataString(name).ToLowerInvariant();
        foreach (var word in SecretNames)
        {
            if (plain.Contains(word, StringComparison.Ordinal))
            {
                return true;
            }
        }

        return false;
    }
}
