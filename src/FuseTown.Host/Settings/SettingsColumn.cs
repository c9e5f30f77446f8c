namespace FuseTown.Host.Settings;

/// <summary>Where a row sits on the settings panel: one of its two columns, or the play options' row under both, two to a line.</summary>
public enum SettingsColumn
{
    Left,
    Right,
    Across,
}
