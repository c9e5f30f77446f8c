using System.Globalization;
using System.Text;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>A number in a range (stored to three decimals, clamped when read); a slider on the panel.</summary>
/// <param name="describe">Its piece of the log line, {0} for the value.</param>
/// <param name="step">The slider's step.</param>
/// <param name="show">The value as the panel shows it beside the slider.</param>
/// <param name="snap">Clicks and drags land on whole steps.</param>
public sealed class FloatSetting(string key, float defaultValue, float min, float max, string describe, float step, Func<float, string> show, bool snap, string appliedBy, SettingRow? row)
    : Setting<float>(key, defaultValue, appliedBy, row)
{
    public float Min => min;

    public float Max => max;

    public float Step => step;

    public bool Snap => snap;

    public string ShowValue(float v) => show(v);

    public override void Read(PreferenceStore store, GameSettings settings)
    {
        if (Text(store) is not { } text)
        {
            return;
        }

        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            Warn(StoredKey, text, $"is not a number; {F(Get(settings))} is used.");
            return;
        }

        Set(settings, Math.Clamp(v, min, max));
    }

    public override void Write(PreferenceStore store, GameSettings settings) => store.SetString(StoredKey, F(Get(settings)));

    public override void Describe(GameSettings settings, StringBuilder line) =>
        line.Append(string.Format(CultureInfo.InvariantCulture, describe, Get(settings).ToString("0.##", CultureInfo.InvariantCulture)));

    public override void Vary(GameSettings settings) => Set(settings, Default - step >= min ? Default - step : Default + step);

    public override string Shown(GameSettings settings) => F(Get(settings));
}
