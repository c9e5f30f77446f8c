using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Localization;

/// <summary>
/// The language a host shows its texts in. Changing it re-reads every keyed label at once, open or
/// not, and tells whoever writes texts of their own (<see cref="Changed"/>).
/// </summary>
public sealed class TextService : IHostService
{
    private readonly HashSet<string> _warned = new(StringComparer.Ordinal);

    public TextService(Language language) => Language = language;

    public Language Language { get; private set; }

    /// <summary>Counts the language changes.</summary>
    public int Version { get; private set; }

    public event Action? Changed;

    public StringTable Table => StringTables.For(Language);

    public static TextService For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<TextService>() ?? host.AddService(new TextService(Language.English));
    }

    public void Set(GameHost host, Language language)
    {
        ArgumentNullException.ThrowIfNull(host);
        if (language == Language)
        {
            return;
        }

        Language = language;
        Version++;
        foreach (var obj in host.Objects.AllObjects())
        {
            foreach (var t in obj.GetComponents<Text>())
            {
                t.Relocalize();
            }
        }

        Changed?.Invoke();
    }

    /// <summary>The message in this language, else in English; a key in neither is shown as itself and logged once.</summary>
    public MessageFormat? Find(string key, out StringTable table)
    {
        table = Table;
        if (table.Message(key) is { } m)
        {
            return m;
        }

        var english = StringTables.For(Language.English);
        if (english.Message(key) is { } e)
        {
            Warn(key, $"Texts: \"{key}\" is missing from the {table.Code} table; it is shown in English.");
            table = english;
            return e;
        }

        Warn(key, $"Texts: \"{key}\" is in no table; the key itself is shown.");
        return null;
    }

    private void Warn(string key, string message)
    {
        lock (_warned)
        {
            if (_warned.Add(key))
            {
                Log.Warning(message);
            }
        }
    }
}
