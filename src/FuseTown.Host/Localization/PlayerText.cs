namespace FuseTown.Host.Localization;

/// <summary>
/// A player's text kept as its key and values, to be put into words in a language chosen later: the
/// start-up refusals are worded for the terminal in English and for the notice window in the player's.
/// </summary>
public sealed class PlayerText(string key, params (string Name, object? Value)[] args)
{
    public string Key { get; } = key;

    public string In(Language language)
    {
        var table = StringTables.For(language);
        if (table.Message(Key) is not { } message)
        {
            table = StringTables.For(Language.English);
            message = table.Message(Key);
        }

        if (message == null)
        {
            return Key;
        }

        // A value that is itself a player's text is worded in the same language.
        var worded = new (string Name, object? Value)[args.Length];
        for (int i = 0; i < args.Length; i++)
        {
            worded[i] = (args[i].Name, args[i].Value is PlayerText inner ? inner.In(language) : args[i].Value);
        }

        return message.Format(table.Culture, worded);
    }

    public override string ToString() => In(Language.English);
}
