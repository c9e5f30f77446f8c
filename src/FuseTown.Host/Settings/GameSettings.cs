using System.Globalization;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Localization;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>
/// The player's settings: volumes and sound switches, the window, frame pacing, the mouse, the
/// interface scale and the key bindings. Each is stored as a text of its own under a "settings."
/// key of the preference store, beside (never inside) the progress and the sound key.
/// </summary>
public sealed class GameSettings
{
    public const string Prefix = "settings.";
    public const string BindingPrefix = "settings.key.";
    public const float MinSensitivity = 0.1f;
    public const float MaxSensitivity = 3f;
    public const int MinUiScale = 90;
    public const int MaxUiScale = 150;
    public const int MinWindowWidth = 480;
    public const int MinWindowHeight = 270;

    public float MasterVolume { get; set; } = 1f;

    public float MusicVolume { get; set; } = 1f;

    public float EffectsVolume { get; set; } = 1f;

    public bool MusicOn { get; set; } = true;

    public bool EffectsOn { get; set; } = true;

    public bool Fullscreen { get; set; }

    public int WindowWidth { get; set; } = 1280;

    public int WindowHeight { get; set; } = 720;

    /// <summary>The window's top-left corner on the desktop; null until the window has been placed once.</summary>
    public int? WindowX { get; set; }

    public int? WindowY { get; set; }

    public FrameCap FrameCap { get; set; } = FrameCap.Fps60;

    public bool Antialiasing { get; set; }

    /// <summary>Look speed of the mouse, 1 for the standard speed.</summary>
    public float MouseSensitivity { get; set; } = 1f;

    public bool InvertY { get; set; }

    /// <summary>The interface's size in percent of its standard size.</summary>
    public int UiScale { get; set; } = 100;

    public KeyBindings Bindings { get; } = new();

    /// <summary>The language of the texts; "System" follows the OS locale variables.</summary>
    public LanguageChoice Language { get; set; }

    /// <summary>The level clock at half speed or stopped; off keeps the 300-second rule.</summary>
    public RelaxedTime RelaxedTime { get; set; }

    /// <summary>Explosions and fireworks light the scene at a third at most, and nothing brightens the whole screen.</summary>
    public bool ReduceFlashes { get; set; }

    /// <summary>Esc and the pause button work in the cut-scenes too.</summary>
    public bool PauseAnywhere { get; set; }

    /// <summary>The clock's name in the analytics records: normal, half or none.</summary>
    public string ClockName => RelaxedTime switch
    {
        RelaxedTime.HalfSpeed => "half",
        RelaxedTime.NoTimeLimit => "none",
        _ => "normal",
    };

    /// <summary>Any option beyond the standard game is on (the run's analytics then say which).</summary>
    public bool AnyPlayOption => RelaxedTime != RelaxedTime.Off || ReduceFlashes || PauseAnywhere || Language != LanguageChoice.System;

    /// <summary>"Share anonymous play data": off, nothing is uploaded (the local events file is still written).</summary>
    public bool ShareAnalytics { get; set; } = true;

    /// <summary>The frames per second the window holds (0 for uncapped).</summary>
    public int TargetFps => FrameCap switch
    {
        FrameCap.Fps30 => 30,
        FrameCap.Fps60 => 60,
        FrameCap.Fps120 => 120,
        _ => 0,
    };

    /// <summary>One line for the log: what the player set, keys that differ from the standard ones included.</summary>
    public string Describe()
    {
        var keys = string.Join(" ", KeyBindings.Actions.Where(a => Bindings[a] != KeyBindings.DefaultKey(a)).Select(a => $"{a}={Bindings[a]}"));
        return string.Create(CultureInfo.InvariantCulture, $"volume {MasterVolume:0.##}/{MusicVolume:0.##}/{EffectsVolume:0.##}, music {(MusicOn ? "on" : "off")}, effects {(EffectsOn ? "on" : "off")}, ")
            + string.Create(CultureInfo.InvariantCulture, $"window {WindowWidth}x{WindowHeight}{(WindowX is { } x && WindowY is { } y ? $" at {x},{y}" : "")}{(Fullscreen ? " full screen" : "")}, frame cap {FrameCap}, smoothing {(Antialiasing ? "on" : "off")}, ")
            + string.Create(CultureInfo.InvariantCulture, $"mouse {MouseSensitivity:0.##}x{(InvertY ? " inverted" : "")}, interface {UiScale} %, keys {(keys.Length == 0 ? "standard" : keys)}")
            + Extras();
    }

    /// <summary>The settings added since the line's first form, named only when they differ from their defaults.</summary>
    private string Extras()
    {
        var parts = new List<string>();
        if (Language != LanguageChoice.System)
        {
            parts.Add("language " + Language);
        }

        if (RelaxedTime != RelaxedTime.Off)
        {
            parts.Add("clock " + ClockName);
        }

        if (ReduceFlashes)
        {
            parts.Add("flashes reduced");
        }

        if (PauseAnywhere)
        {
            parts.Add("pause anywhere");
        }

        if (!ShareAnalytics)
        {
            parts.Add("play data not shared");
        }

        return parts.Count == 0 ? "" : ", " + string.Join(", ", parts);
    }

    /// <summary>Reads every setting there is; a value that cannot be read keeps its default and says so in the log.</summary>
    public static GameSettings Load(PreferenceStore? store)
    {
        var s = new GameSettings();
        if (store == null)
        {
            return s;
        }

        s.MasterVolume = ReadFloat(store, "master_volume", s.MasterVolume, 0f, 1f);
        s.MusicVolume = ReadFloat(store, "music_volume", s.MusicVolume, 0f, 1f);
        s.EffectsVolume = ReadFloat(store, "effects_volume", s.EffectsVolume, 0f, 1f);
        s.MusicOn = ReadBool(store, "music_on", s.MusicOn);
        s.EffectsOn = ReadBool(store, "effects_on", s.EffectsOn);
        s.Fullscreen = ReadBool(store, "fullscreen", s.Fullscreen);
        s.WindowWidth = ReadInt(store, "window_width", s.WindowWidth, MinWindowWidth, 16384) ?? s.WindowWidth;
        s.WindowHeight = ReadInt(store, "window_height", s.WindowHeight, MinWindowHeight, 16384) ?? s.WindowHeight;
        s.WindowX = ReadInt(store, "window_x", null, -32768, 32767);
        s.WindowY = ReadInt(store, "window_y", null, -32768, 32767);
        s.FrameCap = ReadEnum(store, "frame_cap", s.FrameCap);
        s.Antialiasing = ReadBool(store, "antialiasing", s.Antialiasing);
        s.MouseSensitivity = ReadFloat(store, "mouse_sensitivity", s.MouseSensitivity, MinSensitivity, MaxSensitivity);
        s.InvertY = ReadBool(store, "invert_y", s.InvertY);
        s.UiScale = ReadInt(store, "ui_scale", s.UiScale, MinUiScale, MaxUiScale) ?? s.UiScale;
        s.Language = ReadEnum(store, "language", s.Language);
        s.RelaxedTime = ReadEnum(store, "relaxed_time", s.RelaxedTime);
        s.ReduceFlashes = ReadBool(store, "reduce_flashes", s.ReduceFlashes);
        s.PauseAnywhere = ReadBool(store, "pause_anywhere", s.PauseAnywhere);
        s.ShareAnalytics = ReadBool(store, "share_analytics", s.ShareAnalytics);
        foreach (var action in KeyBindings.Actions)
        {
            string key = BindingPrefix + action;
            if (!store.HasKey(key))
            {
                continue;
            }

            string text = store.GetString(key);
            if (!Enum.TryParse<Key>(text.Trim(), ignoreCase: true, out var k) || !Enum.IsDefined(k) || !s.Bindings.Set(action, k))
            {
                Log.Warning($"Settings: \"{key}\" holds \"{text}\", which is not a key that can be bound; {action} keeps {s.Bindings[action]}.");
            }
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

        Write(store, "master_volume", F(MasterVolume));
        Write(store, "music_volume", F(MusicVolume));
        Write(store, "effects_volume", F(EffectsVolume));
        Write(store, "music_on", B(MusicOn));
        Write(store, "effects_on", B(EffectsOn));
        Write(store, "fullscreen", B(Fullscreen));
        Write(store, "window_width", WindowWidth.ToString(CultureInfo.InvariantCulture));
        Write(store, "window_height", WindowHeight.ToString(CultureInfo.InvariantCulture));
        if (WindowX is { } x && WindowY is { } y)
        {
            Write(store, "window_x", x.ToString(CultureInfo.InvariantCulture));
            Write(store, "window_y", y.ToString(CultureInfo.InvariantCulture));
        }

        Write(store, "frame_cap", FrameCap.ToString());
        Write(store, "antialiasing", B(Antialiasing));
        Write(store, "mouse_sensitivity", F(MouseSensitivity));
        Write(store, "invert_y", B(InvertY));
        Write(store, "ui_scale", UiScale.ToString(CultureInfo.InvariantCulture));
        // Written once they differ from the standard, so a file that never had them stays as it was.
        WriteSet(store, "language", Language.ToString(), Language != LanguageChoice.System);
        WriteSet(store, "relaxed_time", RelaxedTime.ToString(), RelaxedTime != RelaxedTime.Off);
        WriteSet(store, "reduce_flashes", B(ReduceFlashes), ReduceFlashes);
        WriteSet(store, "pause_anywhere", B(PauseAnywhere), PauseAnywhere);

        if (!ShareAnalytics || store.HasKey(Prefix + "share_analytics"))
        {
            Write(store, "share_analytics", B(ShareAnalytics));
        }

        foreach (var action in KeyBindings.Actions)
        {
            store.SetString(BindingPrefix + action, Bindings[action].ToString());
        }
    }

    private static string F(float v) => v.ToString("0.###", CultureInfo.InvariantCulture);

    private static string B(bool v) => v ? "true" : "false";

    private static void Write(PreferenceStore store, string name, string value) => store.SetString(Prefix + name, value);

    private static void WriteSet(PreferenceStore store, string name, string value, bool changed)
    {
        if (changed || store.HasKey(Prefix + name))
        {
            Write(store, name, value);
        }
    }

    private static string? Text(PreferenceStore store, string name) => store.HasKey(Prefix + name) ? store.GetString(Prefix + name) : null;

    private static float ReadFloat(PreferenceStore store, string name, float fallback, float min, float max)
    {
        if (Text(store, name) is not { } text)
        {
            return fallback;
        }

        if (!float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !float.IsFinite(v))
        {
            Log.Warning($"Settings: \"{Prefix}{name}\" holds \"{text}\", which is not a number; {F(fallback)} is used.");
            return fallback;
        }

        return Math.Clamp(v, min, max);
    }

    private static int? ReadInt(PreferenceStore store, string name, int? fallback, int min, int max)
    {
        if (Text(store, name) is not { } text)
        {
            return fallback;
        }

        if (!int.TryParse(text.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
        {
            Log.Warning($"Settings: \"{Prefix}{name}\" holds \"{text}\", which is not a whole number; the default is used.");
            return fallback;
        }

        return Math.Clamp(v, min, max);
    }

    private static bool ReadBool(PreferenceStore store, string name, bool fallback)
    {
        if (Text(store, name) is not { } text)
        {
            return fallback;
        }

        if (!bool.TryParse(text.Trim(), out var v))
        {
            Log.Warning($"Settings: \"{Prefix}{name}\" holds \"{text}\", which is neither true nor false; {B(fallback)} is used.");
            return fallback;
        }

        return v;
    }

    private static T ReadEnum<T>(PreferenceStore store, string name, T fallback)
        where T : struct, Enum
    {
        if (Text(store, name) is not { } text)
        {
            return fallback;
        }

        if (!Enum.TryParse<T>(text.Trim(), ignoreCase: true, out var v) || !Enum.IsDefined(v) || int.TryParse(text, out _))
        {
            Log.Warning($"Settings: \"{Prefix}{name}\" holds \"{text}\", which is not one of {string.Join(", ", Enum.GetNames<T>())}; {fallback} is used.");
            return fallback;
        }

        return v;
    }
}
