using FuseTown.Host.Objects;

namespace FuseTown.Host.Localization;

/// <summary>
/// The texts a player reads, by key, in the language of the host bound to this thread (English where
/// there is none). A message with variable parts is one message with placeholders:
/// <c>Strings.Format("reach.too_far", ("thing", "crate"))</c>.
/// </summary>
public static class Strings
{
    private static readonly TextService Fallback = new(Language.English);

    public static TextService Service => GameHost.Current is { } host ? TextService.For(host) : Fallback;

    public static Language Language => Service.Language;

    public static string Get(string key) => Format(key);

    public static string Format(string key, params ReadOnlySpan<(string Name, object? Value)> args)
    {
        ArgumentNullException.ThrowIfNull(key);
        var message = Service.Find(key, out var table);
        return message == null ? key : message.Format(table.Culture, args);
    }
}
