/*
 * Gives a table row typed access to its value, which lives in the GameSettings slot numbered by
 * Index, so one row serves many settings objects. Index starts at -1 and must be set before Get or
 * Set.
 */
namespace FuseTown.Host.Settings;

/// <summary>A setting holding one value of type <typeparamref name="T"/> in each <see cref="GameSettings"/>.</summary>
public abstract class Setting<T> : Setting
{
    protected Setting(string key, T defaultValue, string appliedBy, SettingRow? row)
        : base(key, appliedBy, row)
    {
        Default = defaultValue;
    }

    public T Default { get; }

    internal override object? DefaultValue => Default;

    /// <summary>
    /// Compares with T's own equality, so a pair such as (null, null) matches by content.
    /// </summary>
    public override bool AtDefault(GameSettings settings) => EqualityComparer<T>.Default.Equals(Get(settings), Default);

    public T Get(GameSettings settings)
    {
        ArgumentNullException.ThrowIfNull(settings);
        return settings.Get(this);
    }

    public void Set(GameSettings settings, T value)
    {
        ArgumentNullException.ThrowIfNull(settings);
        settings.Set(this, value);
    }
}
