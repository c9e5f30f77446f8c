namespace FuseTown.Host.Localization;

/// <summary>The language codes and tables, and what "System" means on this machine.</summary>
public static class Languages
{
    public static readonly IReadOnlyList<Language> All = Enum.GetValues<Language>();

    public static string Code(Language language) => language switch
    {
        Language.German => "de",
        _ => "en",
    };

    public static Language Resolve(LanguageChoice choice, Func<string, string?>? environment = null) => choice switch
    {
        LanguageChoice.English => Language.English,
        LanguageChoice.Deutsch => Language.German,
        _ => FromEnvironment(environment ?? Environment.GetEnvironmentVariable),
    };

    /// <summary>
    /// The language the system asks for, in gettext's order: LANGUAGE (a colon list, unless the locale
    /// is C), then LC_ALL, LC_MESSAGES and LANG; the first one that names a language the game has wins,
    /// English when none does.
    /// </summary>
    public static Language FromEnvironment(Func<string, string?> environment)
    {
        ArgumentNullException.ThrowIfNull(environment);
        string? locale = First(environment("LC_ALL"), environment("LC_MESSAGES"), environment("LANG"));
        bool plain = locale is null or "C" or "POSIX" || locale.StartsWith("C.", StringComparison.Ordinal);
        if (!plain && environment("LANGUAGE") is { Length: > 0 } list)
        {
            foreach (var entry in list.Split(':', StringSplitOptions.RemoveEmptyEntries))
            {
                if (Known(entry) is { } l)
                {
                    return l;
                }
            }
        }

        return locale != null && Known(locale) is { } found ? found : Language.English;
    }

    private static string? First(params string?[] values) => values.FirstOrDefault(v => !string.IsNullOrEmpty(v));

    private static Language? Known(string locale)
    {
        int cut = locale.IndexOfAny(['_', '.', '@', '-']);
        string code = (cut < 0 ? locale : locale[..cut]).ToLowerInvariant();
        return code switch
        {
            "de" => Language.German,
            "en" => Language.English,
            _ => null,
        };
    }
}
