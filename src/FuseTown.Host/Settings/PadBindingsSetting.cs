/*
 * Keeps the gamepad buttons in the store as differences from the standard ones, working on the
 * PadBindings object that each GameSettings holds in this row's slot. Write stores a changed
 * button and removes the key of one that is standard again, so Read takes a missing key to mean no
 * change. An action may have no button, which is null in memory and a word of its own in the
 * store.
 */
using System.Text;
using FuseTown.Host.Input;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>
/// The gamepad's buttons, one stored key per action under "settings.pad." that differs from the standard
/// (a player who never moves a button keeps the file and the log line as they were); the Controls panel
/// edits them.
/// </summary>
public sealed class PadBindingsSetting(string appliedBy)
    : Setting<PadBindings?>("pad.", null, appliedBy, null)
{
    /// <summary>Stored for an action that has no button.</summary>
    public const string NoButton = "None";

    internal override object? NewValue() => new PadBindings();

    private static PadBindings Of(GameSettings settings) => settings.Pad;

    /// <summary>
    /// The default is null, so the inherited comparison would be false even with standard buttons;
    /// the object has to answer for itself.
    /// </summary>
    public override bool AtDefault(GameSettings settings) => Of(settings).AtDefault();

    public override void Read(PreferenceStore store, GameSettings settings)
    {
        var pad = Of(settings);
        foreach (var action in PadBindings.Actions)
        {
            string key = StoredKey + action;
            if (!store.HasKey(key))
            {
                continue;
            }

            string text = store.GetString(key).Trim();
            GamepadButton? button = null;
            // Two texts count as read: "none" in any case leaves button null, and a defined
            // button's name is put into button by the last operand. For other text read stays
            // false, which keeps that null from clearing the action's button below.
            bool read = text.Equals(NoButton, StringComparison.OrdinalIgnoreCase)
                || (Enum.TryParse<GamepadButton>(text, ignoreCase: true, out var b) && Enum.IsDefined(b) && (button = b) != null);
            if (!read || !pad.Set(action, button))
            {
                Warn(key, text, $"is not a gamepad button that can be bound; {action} keeps {Stored(pad[action])}.");
            }
        }
    }

    public override void Write(PreferenceStore store, GameSettings settings)
    {
        var pad = Of(settings);
        foreach (var action in PadBindings.Actions)
        {
            string key = StoredKey + action;
            // A key left behind here would bring the old button back at the next load.
            if (pad[action] != PadBindings.DefaultButton(action))
            {
                store.SetString(key, Stored(pad[action]));
            }
            else if (store.HasKey(key))
            {
                store.DeleteKey(key);
            }
        }
    }

    public override void Describe(GameSettings settings, StringBuilder line)
    {
        var pad = Of(settings);
        if (pad.AtDefault())
        {
            return;
        }

        line.Append(", pad ").Append(string.Join(" ", PadBindings.Actions.Where(a => pad[a] != PadBindings.DefaultButton(a)).Select(a => $"{a}={Stored(pad[a])}")));
    }

    public override void Vary(GameSettings settings) => Of(settings).Step(PadBindings.Actions[0]);

    public override string Shown(GameSettings settings)
    {
        var pad = Of(settings);
        return string.Join(" ", PadBindings.Actions.Select(a => $"{a}={Stored(pad[a])}"));
    }

    /// <summary>
    /// Null becomes the word that Read turns back into null, so an action without a button survives
    /// saving and loading.
    /// </summary>
    private static string Stored(GamepadButton? button) => button?.ToString() ?? NoButton;
}
