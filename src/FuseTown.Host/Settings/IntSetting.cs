using System.Globalization;
using System.Text;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>A whole number in a range (clamped when read); a slider on the panel when it has a row.</summary>
/// <param name="describe">Its piece of the log line, {0} for the value.</param>
/// <param name="step">The slider's step.</param>
/// <param name="show">The value as the panel shows it beside the slider.</param>
/// <param name="snap">Clicks and drags land on whole steps.</param>
public sealed class IntSetting(string key, int defaultValue, int min, int max, string describe, int step, Func<float, string>? show, bool snap, string appliedBy, SettingRow? row)
    : Setting<int>(key, defaultValue, appliedBy, row)
{
    public int Min => min;

    public int Max => max;

    public int Step => step;

    public bool Snap => snap;

    public string ShowValue(float v) => show?.Invoke(v) ?? v.ToString("0", CultureInfo.InvariantCulture);

    /// <summary>The stored whole number, clamped; null (and a warning) when the text is not one.</summary>
    internal static int? Parse(PreferenceStore store, string storedKey, int min, int max)
    {
        if (Text(store, storedKey) is not { } text)
        {
            return null;
        }

        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Warn(storedKey, text, "is not a whole number; the default is used.");
            return null;
        }

        return Math.Clamp(v, min, max);
    }

    public override void Read(PreferenceStore store, GameSettings settings)
    {
        if (Parse(store, StoredKey, min, max) is { } v)
        {
            Set(settings, v);
        }
    }

    public override void Write(PreferenceStore store, GameSettings settings) => store.SetString(StoredKey, Get(settings).ToString(CultureInfo.InvariantCulture));

    public override void Describe(GameSettings settings, StringBuilder line) =>
        line.Append(string.Format(CultureInfo.InvariantCulture, describe, Get(settings).ToString(CultureInfo.InvariantCulture)));

    public override void Vary(GameSettings settings) => Set(settings, Default + step <= max ? Default + step : Default - step);

    public override string Shown(GameSettings settings) => Get(settings).ToString(CultureInfo.InvariantCulture);
}
