using System.Text;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>A switch, stored as true or false; an ON/OFF button on the panel.</summary>
/// <param name="whenOn">Its piece of the log line when on.</param>
/// <param name="whenOff">Its piece of the log line when off.</param>
public sealed class BoolSetting(string key, bool defaultValue, string whenOn, string whenOff, string appliedBy, SettingRow? row)
    : Setting<bool>(key, defaultValue, appliedBy, row)
{
    public override void Read(PreferenceStore store, GameSettings settings)
    {
        if (Text(store) is not { } text)
        {
            return;
        }

        if (!bool.TryParse(text.Trim(), out var v))
        {
            Warn(StoredKey, text, $"is neither true nor false; {B(Get(settings))} is used.");
            return;
        }

        Set(settings, v);
    }

    public override void Write(PreferenceStore store, GameSettings settings) => store.SetString(StoredKey, B(Get(settings)));

    public override void Describe(GameSettings settings, StringBuilder line) => line.Append(Get(settings) ? whenOn : whenOff);

    public override void Vary(GameSettings settings) => Set(settings, !Default);

    public override string Shown(GameSettings settings) => B(Get(settings));
}
