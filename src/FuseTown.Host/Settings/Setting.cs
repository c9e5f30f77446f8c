using System.Globalization;
using System.Text;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>
/// One row of <see cref="SettingsTable"/>: a setting's key under "settings.", its default and range,
/// how it is read, written and described, where it takes effect, and its row on the settings panel.
/// Loading, saving, the log line, the panel and the round-trip test all go through these rows.
/// </summary>
public abstract class Setting
{
    protected Setting(string key, string appliedBy, SettingRow? row)
    {
        Key = key;
        AppliedBy = appliedBy;
        Row = row;
    }

    /// <summary>
    /// Left out of the log line and the file while at its default (unless the file has it already), so
    /// a row added later changes neither for a player who never touched it.
    /// </summary>
    public bool QuietAtDefault { get; init; }

    /// <summary>Run once a screen has changed it and stored the change, for what must follow at once (the texts' language).</summary>
    public Action<GameHost, GameSettings>? Applied { get; init; }

    /// <summary>The name under <see cref="GameSettings.Prefix"/> in the preference store.</summary>
    public string Key { get; }

    public string StoredKey => GameSettings.Prefix + Key;

    /// <summary>Who applies it and when, for the reader of the table (shown nowhere).</summary>
    public string AppliedBy { get; }

    /// <summary>Its row on the settings panel; null when the panel does not show it.</summary>
    public SettingRow? Row { get; }

    /// <summary>Its place in the table, which is also its slot in every <see cref="GameSettings"/>.</summary>
    internal int Index { get; set; } = -1;

    internal abstract object? DefaultValue { get; }

    public abstract bool AtDefault(GameSettings settings);

    /// <summary>The value a new <see cref="GameSettings"/> starts with (a fresh object where the value is one).</summary>
    internal virtual object? NewValue() => DefaultValue;

    /// <summary>Reads the stored value into the settings; one that cannot be read keeps the default and says so in the log.</summary>
    public abstract void Read(PreferenceStore store, GameSettings settings);

    public abstract void Write(PreferenceStore store, GameSettings settings);

    /// <summary>Its piece of the one-line description in the log.</summary>
    public abstract void Describe(GameSettings settings, StringBuilder line);

    /// <summary>Sets a value other than the default, as a player would (the round-trip test uses it).</summary>
    public abstract void Vary(GameSettings settings);

    /// <summary>The value as text, to compare two settings by.</summary>
    public abstract string Shown(GameSettings settings);

    protected string? Text(PreferenceStore store) => Text(store, StoredKey);

    protected static string? Text(PreferenceStore store, string storedKey) => store.HasKey(storedKey) ? store.GetString(storedKey) : null;

    protected static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    protected static string B(bool v) => v ? "true" : "false";

    protected static void Warn(string storedKey, string text, string why) => Log.Warning($"Settings: \"{storedKey}\" holds \"{text}\", which {why}");
}
