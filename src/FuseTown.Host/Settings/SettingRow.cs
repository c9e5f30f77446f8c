namespace FuseTown.Host.Settings;

/// <summary>
/// A setting's row on the settings panel: the row object's name, its label's and note's keys in the
/// string table, its column, and whether it is one of the music and effects switches (the main menu's
/// panel has its own above the sheet; elsewhere they head their column). Rows keep the table's order
/// within their column. A wide row's button takes room from its label (long choices).
/// </summary>
public sealed record SettingRow(string Name, string TextKey, SettingsColumn Column, string? NoteKey = null, bool SoundSwitch = false, bool Wide = false);
