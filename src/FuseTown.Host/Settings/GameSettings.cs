using System.Text;
using FuseTown.Host.Input;
using FuseTown.Host.Localization;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>
/// The player's settings: one value for each row of <see cref="SettingsTable"/> (volumes and sound
/// switches, the window, frame pacing, the mouse, the interface scale, the key bindings). Each is
/// stored as a text of its own under a "settings." key of the preference store, beside (never inside)
/// the progress and the sound key. The properties are the table's rows by name.
/// </summary>
public sealed class GameSettings
{
    public const string Prefix = "settings.";
    /// <summary>
    /// Starts with Prefix, so bindings live in the same key space: an action's key is this text
    /// followed by the action.
    /// </summary>
    public const string BindingPrefix = "settings.key.";
    /// <summary>
    /// Load applies these limits to stored values; a stored sensitivity of 5 becomes 3, for
    /// example.
    /// </summary>
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 3f;
    public const int MinUiScale = 90;
    public const int MaxUiScale = 150;
    public const int MinWindowWidth = 480;
    public const int MinWindowHeight = 270;

    private readonly object?[] _values;

    public GameSettings()
    {
        var rows = SettingsTable.All;
        _values = new object?[rows.Count];
        for (int i = 0; i < rows.Count; i++)
        {
            _values[i] = rows[i].NewValue();
        }
    }

    public float MasterVolume { get => Get(SettingsTable.MasterVolume); set => Set(SettingsTable.MasterVolume, value); }

    public float MusicVolume { get => Get(SettingsTable.MusicVolume); set => Set(SettingsTable.MusicVolume, value); }

    public float EffectsVolume { get => Get(SettingsTable.EffectsVolume); set => Set(SettingsTable.EffectsVolume, value); }

    public bool MusicOn { get => Get(SettingsTable.MusicOn); set => Set(SettingsTable.MusicOn, value); }

    public bool EffectsOn { get => Get(SettingsTable.EffectsOn); set => Set(SettingsTable.EffectsOn, value); }

    public bool Fullscreen { get => Get(SettingsTable.Fullscreen); set => Set(SettingsTable.Fullscreen, value); }

    public int WindowWidth { get => Get(SettingsTable.WindowWidth); set => Set(SettingsTable.WindowWidth, value); }

    public int WindowHeight { get => Get(SettingsTable.WindowHeight); set => Set(SettingsTable.WindowHeight, value); }

    /// <summary>The window's top-left corner on the desktop; null until the window has been placed once.</summary>
    public int? WindowX { get => Get(SettingsTable.WindowPlace).X; set => Set(SettingsTable.WindowPlace, (value, WindowY)); }

    public int? WindowY { get => Get(SettingsTable.WindowPlace).Y; set => Set(SettingsTable.WindowPlace, (WindowX, value)); }

    public FrameCap FrameCap { get => Get(SettingsTable.FrameCap); set => Set(SettingsTable.FrameCap, value); }

    public bool Antialiasing { get => Get(SettingsTable.Antialiasing); set => Set(SettingsTable.Antialiasing, value); }

    /// <summary>Look speed of the mouse, 1 for the standard speed.</summary>
    public float MouseSensitivity { get => Get(SettingsTable.MouseSensitivity); set => Set(SettingsTable.MouseSensitivity, value); }

    public bool InvertY { get => Get(SettingsTable.InvertY); set => Set(SettingsTable.InvertY, value); }

    /// <summary>The interface's size in percent of its standard size.</summary>
    public int UiScale { get => Get(SettingsTable.UiScale); set => Set(SettingsTable.UiScale, value); }

    public KeyBindings Bindings => (KeyBindings)_values[SettingsTable.Keys.Index]!;

    /// <summary>The gamepad buttons that stand in for the action keys in play.</summary>
    public PadBindings Pad => (PadBindings)_values[SettingsTable.Pad.Index]!;

    /// <summary>The language of the texts; "System" follows the OS locale variables.</summary>
    public LanguageChoice Language { get => Get(SettingsTable.Language); set => Set(SettingsTable.Language, value); }

    /// <summary>The level clock at half speed or stopped; off keeps the 300-second rule.</summary>
    public RelaxedTime RelaxedTime { get => Get(SettingsTable.RelaxedTime); set => Set(SettingsTable.RelaxedTime, value); }

    /// <summary>Explosions and fireworks light the scene at a third at most, and nothing brightens the whole screen.</summary>
    public bool ReduceFlashes { get => Get(SettingsTable.ReduceFlashes); set => Set(SettingsTable.ReduceFlashes, value); }

    /// <summary>Esc and the pause button work in the cut-scenes too.</summary>
    public bool PauseAnywhere { get => Get(SettingsTable.PauseAnywhere); set => Set(SettingsTable.PauseAnywhere, value); }

    /// <summary>The objective markers, the target ring, the reach glow and the clock's warning also differ by shape or text, not only by colour.</summary>
    public bool ColourAids { get => Get(SettingsTable.ColourAids); set => Set(SettingsTable.ColourAids, value); }

    /// <summary>The clock's name in the analytics records: normal, half or none.</summary>
    public string ClockName => SettingsTable.ClockName(RelaxedTime);

    /// <summary>Any option beyond the standard game is on (the run's analytics then say which).</summary>
    public bool AnyPlayOption => RelaxedTime != RelaxedTime.Off || ReduceFlashes || PauseAnywhere || ColourAids || Language != LanguageChoice.System;

    /// <summary>"Share anonymous play data": off, nothing is uploaded (the local events file is still written).</summary>
    public bool ShareAnalytics { get => Get(SettingsTable.ShareAnalytics); set => Set(SettingsTable.ShareAnalytics, value); }

    /// <summary>Every level run in the window is kept as a replay in the data folder's replays/ (the newest 20).</summary>
    public bool RecordReplays { get => Get(SettingsTable.RecordReplays); set => Set(SettingsTable.RecordReplays, value); }

    /// <summary>The frames per second the window holds (0 for uncapped).</summary>
    public int TargetFps => FrameCap switch
    {
        FrameCap.Fps30 => 30,
        FrameCap.Fps60 => 60,
        FrameCap.Fps120 => 120,
        _ => 0,
    };

    public T Get<T>(Setting<T> setting)
    {
        ArgumentNullException.ThrowIfNull(setting);
        return (T)_values[setting.Index]!;
    }

    public void Set<T>(Setting<T> setting, T value)
    {
        ArgumentNullException.ThrowIfNull(setting);
        _values[setting.Index] = value;
    }

    /// <summary>One line for the log: what the player set, keys that differ from the standard ones included.</summary>
    public string Describe()
    {
        var line = new StringBuilder();
        foreach (var row in SettingsTable.All)
        {
            // Rows added after the line's first form are named only when they differ from their defaults.
            if (!(row.QuietAtDefault && row.AtDefault(this)))
            {
                row.Describe(this, line);
            }
        }

        return line.ToString();
    }

    /// <summary>Reads every setting there is; a value that cannot be read keeps its default and says so in the log.</summary>
    public static GameSettings Load(PreferenceStore? store)
    {
        var s = new GameSettings();
        if (store == null)
        {
            return s;
        }

        foreach (var row in SettingsTable.All)
        {
            row.Read(store, s);
        }

        return s;
    }

    /// <summary>Writes every setting under its own key (the store writes the file a moment later, or at quit).</summary>
    public void Save(PreferenceStore? store)
    {
        if (store == null)
        {
            return;
        }

        foreach (var row in SettingsTable.All)
        {
            // Those rows leave a file without them as it was until they are set.
            if (!(row.QuietAtDefault && row.AtDefault(this) && !store.HasKey(row.StoredKey)))
            {
                row.Write(store, this);
            }
        }
    }
}
