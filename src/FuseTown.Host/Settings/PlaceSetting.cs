using System.Globalization;
using System.Text;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>
/// The window's top-left corner on the desktop, as two whole numbers under their own keys; unset until
/// the window has been placed once, and written only as a pair.
/// </summary>
public sealed class PlaceSetting(string keyX, string keyY, string appliedBy)
    : Setting<(int? X, int? Y)>(keyX, (null, null), appliedBy, null)
{
    private const int Min = -32768;
    private const int Max = 32767;

    public string StoredKeyY => GameSettings.Prefix + keyY;

    public override void Read(PreferenceStore store, GameSettings settings) =>
        Set(settings, (IntSetting.Parse(store, StoredKey, Min, Max), IntSetting.Parse(store, StoredKeyY, Min, Max)));

    public override void Write(PreferenceStore store, GameSettings settings)
    {
        if (Get(settings) is (int x, int y))
        {
            store.SetString(StoredKey, x.ToString(CultureInfo.InvariantCulture));
            store.SetString(StoredKeyY, y.ToString(CultureInfo.InvariantCulture));
        }
    }

    public override void Describe(GameSettings settings, StringBuilder line)
    {
        if (Get(settings) is (int x, int y))
        {
            line.Append(CultureInfo.InvariantCulture, $" at {x},{y}");
        }
    }

    public override void Vary(GameSettings settings) => Set(settings, (40, 30));

    public override string Shown(GameSettings settings) => Get(settings) is (int x, int y) ? string.Create(CultureInfo.InvariantCulture, $"{x},{y}") : "unset";
}
