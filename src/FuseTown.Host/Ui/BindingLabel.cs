using System.Text;
using FuseTown.Host.Input;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Ui;

/// <summary>
/// A label naming bound keys: each "{Action}" in <see cref="format"/> becomes that action's key
/// ("{Use} to use" reads "E to use"), kept up to date when a key is rebound. With <see cref="key"/>
/// the format is that text of the string tables, in the language in force.
/// </summary>
public class BindingLabel : Component
{
    public string format = "";

    /// <summary>The string table's message to use as the format (its placeholders are action names).</summary>
    public string key = "";

    private int _seen = -1;
    private int _seenLanguage = -1;

    public override void OnStart() => Refresh(force: true);

    public override void OnFrame() => Refresh(force: false);

    /// <summary>The text with every "{Action}" replaced by its key; unknown names stay as written.</summary>
    public static string Expand(string format, KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var sb = new StringBuilder();
        int i = 0;
        while (i < (format ?? "").Length)
        {
            int open = format!.IndexOf('{', i);
            int close = open < 0 ? -1 : format.IndexOf('}', open + 1);
            if (open < 0 || close < 0)
            {
                sb.Append(format, i, format.Length - i);
                break;
            }

            sb.Append(format, i, open - i);
            var name = format.Substring(open + 1, close - open - 1);
            if (Enum.TryParse<InputAction>(name, out var a) && a != InputAction.None)
            {
                sb.Append(KeyBindings.KeyName(bindings[a]));
            }
            else
            {
                sb.Append(format, open, close - open + 1);
            }

            i = close + 1;
        }

        return sb.ToString();
    }

    /// <summary>The table's message with each action's key in its placeholder.</summary>
    public static string Format(string key, KeyBindings bindings)
    {
        ArgumentNullException.ThrowIfNull(bindings);
        var actions = KeyBindings.Actions;
        var args = new (string, object?)[actions.Count];
        for (int i = 0; i < actions.Count; i++)
        {
            args[i] = (actions[i].ToString(), KeyBindings.KeyName(bindings[actions[i]]));
        }

        return Strings.Format(key, args);
    }

    private void Refresh(bool force)
    {
        if (GameHost.Current is not { } host || GetComponent<Text>() is not { } text)
        {
            return;
        }

        var bindings = SettingsService.For(host).Settings.Bindings;
        int language = TextService.For(host).Version;
        if (!force && bindings.Version == _seen && language == _seenLanguage)
        {
            return;
        }

        _seen = bindings.Version;
        _seenLanguage = language;
        text.text = key.Length > 0 ? Format(key, bindings) : Expand(format, bindings);
    }
}
