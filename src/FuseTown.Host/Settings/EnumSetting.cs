using System.Globalization;
using System.Text;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>One of an enumeration's values, stored by name; a button that steps through them on the panel.</summary>
/// <param name="describe">Its piece of the log line, {0} for the value's name.</param>
/// <param name="show">The value as the panel's button shows it.</param>
/// <param name="named">The value's name in the log line, when not the enumeration's own.</param>
public sealed class EnumSetting<T>(string key, T defaultValue, string describe, Func<T, string> show, string appliedBy, SettingRow? row, Func<T, string>? named = null)
    : Setting<T>(key, defaultValue, appliedBy, row), IChoiceSetting
    where T : struct, Enum
{
    public string ShowValue(GameSettings settings) => show(Get(settings));

    /// <summary>Moves to the next value, after the last back to the first.</summary>
    public void Next(GameSettings settings)
    {
        var all = Enum.GetValues<T>();
        Set(settings, all[(Array.IndexOf(all, Get(settings)) + 1) % all.Length]);
    }

    public override void Read(PreferenceStore store, GameSettings settings)
    {
        if (Text(store) is not { } text)
        {
            return;
        }

        if (!Enum.TryParse<T>(text.Trim(), ignoreCase: true, out var v) || !Enum.IsDefined(v) || int.TryParse(text, out _))
        {
            Warn(StoredKey, text, $"is not one of {string.Join(", ", Enum.GetNames<T>())}; {Get(settings)} is used.");
            return;
        }

        Set(settings, v);
    }

    public override void Write(PreferenceStore store, GameSettings settings) => store.SetString(StoredKey, Get(settings).ToString());

    public override void Describe(GameSettings settings, StringBuilder line) => line.Append(string.Format(CultureInfo.InvariantCulture, describe, named is null ? Get(settings).ToString() : named(Get(settings))));

    public override void Vary(GameSettings settings) => Next(settings);

    public override string Shown(GameSettings settings) => Get(settings).ToString();
}
