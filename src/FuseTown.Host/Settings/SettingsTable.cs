/*
 * Builds the settings as static objects that enter one shared list while the class initialises.
 * Each field creates a typed setting and passes it to Add, which numbers it, appends it and hands
 * it back, so the same object is reachable by field name and through All. C# runs static
 * initialisers in textual order, so moving a field changes its index and its place in the list.
 * The naming functions near the end turn values into texts, either through the string table for
 * the player or as fixed words for the log line.
 */
using System.Globalization;
using FuseTown.Host.Localization;

namespace FuseTown.Host.Settings;

/// <summary>
/// Every setting there is, one row each, in the order of the log line. A new setting is one row here
/// (read it with <c>Row.Get(settings)</c>); loading, saving, the log line, the settings panel (rows with
/// a <see cref="SettingRow"/>) and the round-trip test take it from the list.
/// </summary>
public static class SettingsTable
{
    // First, so the rows below (initialised in the order written) can join it.
    private static readonly List<Setting> Rows = [];

    /// <summary>
    /// Holds a fraction from 0 to 1; Percent only turns it into the text shown, so 0.05 moves the
    /// display by five points. Having no leading comma, its log text suits only the first row.
    /// </summary>
    public static readonly FloatSetting MasterVolume = Add(new FloatSetting("master_volume", 1f, 0f, 1f, "volume {0}", 0.05f, Percent, false,
        "Desktop/DesktopRunner: the sound device's volume, at once", new SettingRow("MASTER VOLUME", "settings.master_volume", SettingsColumn.Left)));

    /// <summary>
    /// The log text starts with a slash because it continues the master volume's fragment, so the
    /// volume rows have to stay together.
    /// </summary>
    public static readonly FloatSetting MusicVolume = Add(new FloatSetting("music_volume", 1f, 0f, 1f, "/{0}", 0.05f, Percent, false,
        "the game's SoundManager: the music channel, at once and at every screen's start", new SettingRow("MUSIC VOLUME", "settings.music_volume", SettingsColumn.Left)));

    public static readonly FloatSetting EffectsVolume = Add(new FloatSetting("effects_volume", 1f, 0f, 1f, "/{0}", 0.05f, Percent, false,
        "the game's SoundManager: the effects channel, at once and at every screen's start", new SettingRow("EFFECTS VOLUME", "settings.effects_volume", SettingsColumn.Left)));

    /// <summary>
    /// The two log texts are for on and off, in that order. The switch has its own stored name,
    /// separate from the music level.
    /// </summary>
    public static readonly BoolSetting MusicOn = Add(new BoolSetting("music_on", true, ", music on", ", music off",
        "the game's SoundManager: the music channel, at once", new SettingRow("MUSIC", "settings.music", SettingsColumn.Left, SoundSwitch: true)));

    public static readonly BoolSetting EffectsOn = Add(new BoolSetting("effects_on", true, ", effects on", ", effects off",
        "the game's SoundManager: the effects channel, at once", new SettingRow("EFFECTS", "settings.effects", SettingsColumn.Left, SoundSwitch: true)));

    /// <summary>
    /// No SettingRow is given, so the panel has no button for it.
    /// </summary>
    public static readonly IntSetting WindowWidth = Add(new IntSetting("window_width", 1280, GameSettings.MinWindowWidth, 16384, ", window {0}", 1, null, false,
        "Desktop/DesktopRunner: the window's size at the next start (kept as the player left it)", null));

    /// <summary>
    /// Completes the width's fragment: 1280 and 720 read as "window 1280x720". A row with log text
    /// placed between the two would split the size.
    /// </summary>
    public static readonly IntSetting WindowHeight = Add(new IntSetting("window_height", 720, GameSettings.MinWindowHeight, 16384, "x{0}", 1, null, false,
        "Desktop/DesktopRunner: the window's size at the next start (kept as the player left it)", null));

    /// <summary>
    /// One row that covers two stored names, one for each coordinate.
    /// </summary>
    public static readonly PlaceSetting WindowPlace = Add(new PlaceSetting("window_x", "window_y",
        "Desktop/DesktopWindow: the window's place at the next start (kept as the player left it)"));

    /// <summary>
    /// Off adds nothing to the log line. On adds " full screen" without a comma, so it reads on
    /// from the window size.
    /// </summary>
    public static readonly BoolSetting Fullscreen = Add(new BoolSetting("fullscreen", false, " full screen", "",
        "Desktop/DesktopRunner: borderless full screen, at once (F11 and Alt+Enter set it too)", new SettingRow("FULL SCREEN", "settings.full_screen", SettingsColumn.Right)));

    /// <summary>
    /// The default is written Settings.FrameCap because inside this class the bare name FrameCap
    /// means this field, not the enum.
    /// </summary>
    public static readonly EnumSetting<FrameCap> FrameCap = Add(new EnumSetting<FrameCap>("frame_cap", Settings.FrameCap.Fps60, ", frame cap {0}", CapName,
        "Desktop/DesktopRunner: the frame pacing, at once", new SettingRow("FRAME CAP", "settings.frame_cap", SettingsColumn.Right)));

    /// <summary>
    /// The extra key "settings.next_start" goes with a change that is not seen until the program
    /// starts again.
    /// </summary>
    public static readonly BoolSetting Antialiasing = Add(new BoolSetting("antialiasing", false, ", smoothing on", ", smoothing off",
        "Desktop/DesktopRunner: 4x multisampling, at the next start", new SettingRow("SMOOTH EDGES", "settings.smooth_edges", SettingsColumn.Right, "settings.next_start")));

    /// <summary>
    /// Rounds to one decimal and always shows it, so 1.26 becomes 1.3 and 1 becomes 1.0. The
    /// decimal sign comes from the string table's culture, to match the language on screen.
    /// </summary>
    public static readonly FloatSetting MouseSensitivity = Add(new FloatSetting("mouse_sensitivity", 1f, GameSettings.MinSensitivity, GameSettings.MaxSensitivity, ", mouse {0}x", 0.1f,
        static v => Strings.Format("settings.mouse_speed.value", ("speed", MathF.Round(v, 1).ToString("0.0", Strings.Service.Table.Culture))), true,
        "Physics/DeviceMoveInput: the look speed of the mouse and the right stick, at once", new SettingRow("MOUSE SPEED", "settings.mouse_speed", SettingsColumn.Left)));

    /// <summary>
    /// Reads on from the mouse speed in the log line, so it belongs directly below that row.
    /// </summary>
    public static readonly BoolSetting InvertY = Add(new BoolSetting("invert_y", false, " inverted", "",
        "Physics/DeviceMoveInput: the look's vertical direction, at once", new SettingRow("INVERT MOUSE Y", "settings.invert_mouse_y", SettingsColumn.Left)));

    /// <summary>
    /// The value is already a percentage (100 is the default), so it is not multiplied as Percent
    /// does with the volumes.
    /// </summary>
    public static readonly IntSetting UiScale = Add(new IntSetting("ui_scale", 100, GameSettings.MinUiScale, GameSettings.MaxUiScale, ", interface {0} %", 10,
        static v => Strings.Format("settings.percent", ("value", ((int)v).ToString(CultureInfo.InvariantCulture))), true,
        "Ui/UiScale: every canvas, at once", new SettingRow("INTERFACE SIZE", "settings.interface_size", SettingsColumn.Right)));

    public static readonly KeyBindingsSetting Keys = Add(new KeyBindingsSetting("Ui/ActionShortcut, Ui/BindingLabel, Ui/GamepadNavigator and the movement input, at once (the controls panel edits them)"));

    /// <summary>
    /// The lambda looks the name up at each call, so it follows the language in force. Applied
    /// resolves the choice to a language and sets it on the host's TextService. The initialiser
    /// block runs before Add, so the row is complete when it enters the list.
    /// </summary>
    public static readonly EnumSetting<LanguageChoice> Language = Add(new EnumSetting<LanguageChoice>("language", LanguageChoice.System, ", language {0}", static c => Strings.Get(LanguageKey(c)),
        "Localization/TextService: every text, at once", new SettingRow("LANGUAGE", "settings.language", SettingsColumn.Right))
    {
        QuietAtDefault = true,
        Applied = static (host, s) => TextService.For(host).Set(host, Languages.Resolve(s.Language)),
    });

    /// <summary>
    /// Takes two naming functions: the lambda gives the translated name, while ClockName gives
    /// words that stay the same in every language.
    /// </summary>
    public static readonly EnumSetting<RelaxedTime> RelaxedTime = Add(new EnumSetting<RelaxedTime>("relaxed_time", Settings.RelaxedTime.Off, ", clock {0}", static r => Strings.Get(RelaxedKey(r)),
        "the game's TimerScript and ClockNote: the level clock, at the next level's start", new SettingRow("RELAXED TIME", "settings.relaxed_time", SettingsColumn.Across, Wide: true), ClockName)
    {
        QuietAtDefault = true,
    });

    public static readonly BoolSetting ReduceFlashes = Add(new BoolSetting("reduce_flashes", false, ", flashes reduced", "",
        "the game's explosions and fireworks, at the next one", new SettingRow("REDUCE FLASHES", "settings.reduce_flashes", SettingsColumn.Across))
    {
        QuietAtDefault = true,
    });

    public static readonly BoolSetting PauseAnywhere = Add(new BoolSetting("pause_anywhere", false, ", pause anywhere", "",
        "the game's pause (Esc and the pause button), at once", new SettingRow("PAUSE ANYWHERE", "settings.pause_anywhere", SettingsColumn.Across))
    {
        QuietAtDefault = true,
    });

    /// <summary>
    /// On by default with an empty text for on, so the log line mentions only the choice not to
    /// share.
    /// </summary>
    public static readonly BoolSetting ShareAnalytics = Add(new BoolSetting("share_analytics", true, "", ", play data not shared",
        "Analytics/AnalyticsUploads: uploading, at once (the events file is written either way)", new SettingRow("SHARE PLAY DATA", "settings.share_play_data", SettingsColumn.Right))
    {
        QuietAtDefault = true,
    });

    public static readonly BoolSetting RecordReplays = Add(new BoolSetting("record_replays", true, "", ", replays not recorded",
        "FuseTown/ReplayKeeper: keeping the window's level runs as replays, at once (a run that ends while it is off is not kept)",
        new SettingRow("RECORD REPLAYS", "settings.record_replays", SettingsColumn.Across))
    {
        QuietAtDefault = true,
    });

    public static readonly BoolSetting ColourAids = Add(new BoolSetting("colour_aids", false, ", colour aids", "",
        "the game's objective markers, target ring, reach glow and clock warning, at once", new SettingRow("COLOUR AIDS", "settings.colour_aids", SettingsColumn.Across))
    {
        QuietAtDefault = true,
    });

    /// <summary>
    /// Last in the list: a row added below it leaves the existing indexes unchanged, while one
    /// inserted higher up shifts those after it.
    /// </summary>
    public static readonly PadBindingsSetting Pad = Add(new PadBindingsSetting("Ui/GamepadNavigator: the pad's buttons in play, at once (the controls panel edits them)"));

    /// <summary>Every row, in the order written above.</summary>
    public static IReadOnlyList<Setting> All => Rows;

    /// <summary>The frame cap as the panel's button shows it.</summary>
    public static string CapName(FrameCap cap) => cap switch
    {
        Settings.FrameCap.Fps30 => "30",
        Settings.FrameCap.Fps60 => "60",
        Settings.FrameCap.Fps120 => "120",
        _ => Strings.Get("settings.off"),
    };

    /// <summary>The string table's key for a relaxed-time choice's name.</summary>
    public static string RelaxedKey(RelaxedTime relaxed) => relaxed switch
    {
        Settings.RelaxedTime.HalfSpeed => "settings.relaxed_time.half",
        Settings.RelaxedTime.NoTimeLimit => "settings.relaxed_time.none",
        _ => "settings.off",
    };

    /// <summary>The clock's name in the log line and the analytics records: normal, half or none.</summary>
    public static string ClockName(RelaxedTime relaxed) => relaxed switch
    {
        Settings.RelaxedTime.HalfSpeed => "half",
        Settings.RelaxedTime.NoTimeLimit => "none",
        _ => "normal",
    };

    /// <summary>The string table's key for a language choice's name.</summary>
    public static string LanguageKey(LanguageChoice choice) => choice switch
    {
        LanguageChoice.English => "settings.language.english",
        LanguageChoice.Deutsch => "settings.language.deutsch",
        _ => "settings.language.system",
    };

    /// <summary>
    /// Rounds before the cast because a cast alone cuts off the fraction: 0.5499999 times 100 is
    /// just under 55 and would show as 54.
    /// </summary>
    private static string Percent(float v) => Strings.Format("settings.percent", ("value", ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture)));

    /// <summary>
    /// Generic so that each field keeps its concrete type, such as FloatSetting, while the list
    /// holds them as Setting.
    /// </summary>
    private static T Add<T>(T row)
        where T : Setting
    {
        // Must come before the append: the count is then the position the row is about to take, 0
        // for the first, so All[row.Index] is the row itself.
        row.Index = Rows.Count;
        Rows.Add(row);
        return row;
    }
}
