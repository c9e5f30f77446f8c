using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Ui;

/// <summary>
/// Ties a button's shortcut to a bound action, and its key badge's letter to that key, so a rebound
/// key works and shows at once.
/// </summary>
public class ActionShortcut : Component
{
    public InputAction action;

    /// <summary>The badge text that names the key; may be absent.</summary>
    public Text? letter;

    private int _seen = -1;

    public override void OnStart() => Refresh(force: true);

    public override void OnEnabled() => Refresh(force: true);

    public override void OnFrame() => Refresh(force: false);

    private void Refresh(bool force)
    {
        if (GameHost.Current is not { } host)
        {
            return;
        }

        var bindings = SettingsService.For(host).Settings.Bindings;
        if (!force && bindings.Version == _seen)
        {
            return;
        }

        _seen = bindings.Version;
        var key = bindings[action];
        if (GetComponent<Button>() is { } button)
        {
            button.shortcut = key;
        }

        if (letter != null)
        {
            letter.text = KeyBindings.KeyName(key);
        }
    }
}
