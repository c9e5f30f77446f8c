using System.Text;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Ui;

/// <summary>
/// A label naming bound keys: each "{Action}" in <see cref="format"/> becomes that action's key
/// ("{Use} to use" reads "E to use"), kept up to date when a key is rebound.
/// </summary>
public class BindingLabel : Component
{
    public string format = "";

    private int _seen = -1;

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

    private void Refresh(bool force)
    {
        if (GameHost.Current is not { } host || GetComponent<Text>() is not { } text)
        {
            return;
        }

        var bindings = SettingsService.For(host).Settings.Bindings;
        if (!force && bindings.Version == _seen)
        {
            return;
        }

        _seen = bindings.Version;
        text.text = Expand(format, bindings);
    }
}
