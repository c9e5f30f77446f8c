/*
 * Loads, saves and describes the key bindings through the one KeyBindings object that each
 * GameSettings holds in this row's slot. Read and Vary change that object in place and leave the
 * slot alone. The default is null and the slot is not, so the inherited AtDefault is false, and
 * saving and the log line include this row even with standard keys.
 */
using System.Text;
using FuseTown.Host.Input;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>The key bindings, one stored key per action under "settings.key."; the controls panel edits them.</summary>
public sealed class KeyBindingsSetting(string appliedBy)
    : Setting<KeyBindings?>("key.", null, appliedBy, null)
{
    /// <summary>
    /// Each GameSettings gets its own object, or an edit to one would show in the others.
    /// </summary>
    internal override object? NewValue() => new KeyBindings();

    private static KeyBindings Of(GameSettings settings) => settings.Bindings;

    public override void Read(PreferenceStore store, GameSettings settings)
    {
        var bindings = Of(settings);
        foreach (var action in KeyBindings.Actions)
        {
            string key = GameSettings.BindingPrefix + action;
            if (!store.HasKey(key))
            {
                continue;
            }

            string text = store.GetString(key);
            // TryParse also accepts numbers, so IsDefined turns away those that match no key. Set
            // comes last, for defined keys only, and its refusal ends in the same warning.
            if (!Enum.TryParse<Key>(text.Trim(), ignoreCase: true, out var k) || !Enum.IsDefined(k) || !bindings.Set(action, k))
            {
                Warn(key, text, $"is not a key that can be bound; {action} keeps {bindings[action]}.");
            }
        }
    }

    public override void Write(PreferenceStore store, GameSettings settings)
    {
        var bindings = Of(settings);
        foreach (var action in KeyBindings.Actions)
        {
            store.SetString(GameSettings.BindingPrefix + action, bindings[action].ToString());
        }
    }

    public override void Describe(GameSettings settings, StringBuilder line)
    {
        var bindings = Of(settings);
        var keys = string.Join(" ", KeyBindings.Actions.Where(a => bindings[a] != KeyBindings.DefaultKey(a)).Select(a => $"{a}={bindings[a]}"));
        line.Append(", keys ").Append(keys.Length == 0 ? "standard" : keys);
    }

    public override void Vary(GameSettings settings)
    {
        var bindings = Of(settings);
        var action = KeyBindings.Actions[0];
        // Set both tests and makes the change, so the loop stops at the first other key it
        // accepts.
        foreach (var key in Enum.GetValues<Key>())
        {
            if (key != bindings[action] && bindings.Set(action, key))
            {
                return;
            }
        }
    }

    public override string Shown(GameSettings settings)
    {
        var bindings = Of(settings);
        return string.Join(" ", KeyBindings.Actions.Select(a => $"{a}={bindings[a]}"));
    }
}
