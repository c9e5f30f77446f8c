using System.Globalization;
using System.Numerics;
using FuseTown.Game.Audio;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The desktop settings as rows of real widgets, built into this object's rectangle: volume sliders,
/// the music and effects switches (where the panel has none of its own), full screen, the frame cap,
/// smoothing, mouse speed and invert-Y, the interface size, and a button to the controls. Every
/// change is stored at once and takes effect at once (smoothing at the next start).
/// </summary>
public class SettingsSheet : Component
{
    /// <summary>Adds music and effects switches (the main menu's panel has its own above the sheet).</summary>
    public bool soundSwitches = true;

    /// <summary>Where the rows start: the main menu's own switches take the top two slots of the left column.</summary>
    public int leftColumnSkip;

    /// <summary>The controls panel the CONTROLS button opens.</summary>
    public SceneObject? controlsPanel;

    private static readonly Vector2 RowSize = new(520, 68);
    private readonly List<Action> _refreshers = [];
    private SettingsService? _service;
    private int _seen = -1;
    private Text? _sizeNote;
    private Text? _sizeLabel;
    private int _sizeShown = -1;

    private GameSettings Settings => _service!.Settings;

    public override void OnCreate()
    {
        if (GameHost.Current is not { } host)
        {
            return;
        }

        _service = SettingsService.For(host);
        int left = leftColumnSkip;
        int right = 0;
        Vector2 L() => new(-280, 230 - (80 * left++));
        Vector2 R() => new(280, 230 - (80 * right++));

        // The play options: a row of their own under the two columns.
        int across = 0;
        Vector2 A() => new(-280 + (560 * (across % 2)), 230 - (80 * (Math.Max(left, right) + (across++ / 2))));

        if (soundSwitches)
        {
            Toggle("MUSIC", "settings.music", L(), () => SoundManager.Instance?.MusicEnabled ?? Settings.MusicOn, v =>
            {
                if (SoundManager.Instance is { } s)
                {
                    s.MusicEnabled = v;
                }
                else
                {
                    Settings.MusicOn = v;
                    _service!.Changed();
                }
            });
            Toggle("EFFECTS", "settings.effects", L(), () => SoundManager.Instance?.EffectsEnabled ?? Settings.EffectsOn, v =>
            {
                if (SoundManager.Instance is { } s)
                {
                    s.EffectsEnabled = v;
                }
                else
                {
                    Settings.EffectsOn = v;
                    _service!.Changed();
                }
            });
        }

        Range("MASTER VOLUME", "settings.master_volume", L(), 0, 1, 0.05f, false, () => Settings.MasterVolume, v => Settings.MasterVolume = v, Percent);
        Range("MUSIC VOLUME", "settings.music_volume", L(), 0, 1, 0.05f, false, () => Settings.MusicVolume, v =>
        {
            Settings.MusicVolume = v;
            if (SoundManager.Instance is { } s)
            {
                s.MusicVolume = v;
            }
        }, Percent);
        Range("EFFECTS VOLUME", "settings.effects_volume", L(), 0, 1, 0.05f, false, () => Settings.EffectsVolume, v =>
        {
            Settings.EffectsVolume = v;
            if (SoundManager.Instance is { } s)
            {
                s.EffectsVolume = v;
            }
        }, Percent);
        Range("MOUSE SPEED", "settings.mouse_speed", L(), GameSettings.MinSensitivity, GameSettings.MaxSensitivity, 0.1f, false, () => Settings.MouseSensitivity, v => Settings.MouseSensitivity = v, static v => Strings.Format("settings.mouse_speed.value", ("speed", MathF.Round(v, 1).ToString("0.0", Strings.Service.Table.Culture))), snap: true);
        Toggle("INVERT MOUSE Y", "settings.invert_mouse_y", L(), () => Settings.InvertY, v => Set(() => Settings.InvertY = v));

        Toggle("FULL SCREEN", "settings.full_screen", R(), () => Settings.Fullscreen, v => Set(() => Settings.Fullscreen = v));
        Choice("FRAME CAP", "settings.frame_cap", R(), () => CapName(Settings.FrameCap), () => Set(() => Settings.FrameCap = (FrameCap)(((int)Settings.FrameCap + 1) % Enum.GetValues<FrameCap>().Length)));
        Toggle("SMOOTH EDGES", "settings.smooth_edges", R(), () => Settings.Antialiasing, v => Set(() => Settings.Antialiasing = v), "settings.next_start");
        var size = Range("INTERFACE SIZE", "settings.interface_size", R(), GameSettings.MinUiScale, GameSettings.MaxUiScale, 10, true, () => Settings.UiScale, v => Settings.UiScale = (int)v, static v => Strings.Format("settings.percent", ("value", ((int)v).ToString(CultureInfo.InvariantCulture))), snap: true);
        _sizeLabel = size.Find("Label")?.SceneObject.GetComponent<Text>();
        _sizeNote = UiKit.Label(size, "Note", "", new Vector2(-105, -18), new Vector2(280, 24), 18, Color.Hex("#1D2B5399"), TextAnchor.MiddleLeft, false);
        Choice("LANGUAGE", "settings.language", R(), () => Strings.Get(LanguageKey(Settings.Language)), NextLanguage);
        Toggle("SHARE PLAY DATA", "settings.share_play_data", R(), () => Settings.ShareAnalytics, v => Set(() => Settings.ShareAnalytics = v));
        var pos = R();
        UiKit.KeyButton(Transform, "Controls", "settings.controls", pos, new Vector2(RowSize.X, RowSize.Y), Palette.ParkGreen, OpenControls, 30);
        Choice("RELAXED TIME", "settings.relaxed_time", A(), () => Strings.Get(RelaxedKey(Settings.RelaxedTime)), () => Set(() => Settings.RelaxedTime = (RelaxedTime)(((int)Settings.RelaxedTime + 1) % Enum.GetValues<RelaxedTime>().Length)), wide: true);
        Toggle("REDUCE FLASHES", "settings.reduce_flashes", A(), () => Settings.ReduceFlashes, v => Set(() => Settings.ReduceFlashes = v));
        Toggle("PAUSE ANYWHERE", "settings.pause_anywhere", A(), () => Settings.PauseAnywhere, v => Set(() => Settings.PauseAnywhere = v));
        Refresh();
    }

    public override void OnFrame()
    {
        if (_service != null && _service.Version != _seen)
        {
            Refresh();
        }

        ShowSizeHeldBack();
    }

    /// <summary>
    /// The size slider would seem to do nothing where the screen cannot hold the size set: the row
    /// says what is in force and why. Text made only when the size in force changes.
    /// </summary>
    private void ShowSizeHeldBack()
    {
        if (_sizeNote == null || GameHost.Current is not { } host)
        {
            return;
        }

        var scale = UiScale.For(host);
        int inForce = scale.InForce < scale.Requested - 0.001f ? (int)MathF.Round(scale.InForce * 100f) : 0;
        if (inForce == _sizeShown)
        {
            return;
        }

        _sizeShown = inForce;
        _sizeNote.text = inForce == 0 ? string.Empty : Strings.Format("settings.interface_size.held", ("value", inForce.ToString(CultureInfo.InvariantCulture)));
        if (_sizeLabel?.SceneObject.GetComponent<RectTransform>() is { } rt)
        {
            rt.anchoredPosition = new Vector2(rt.anchoredPosition.X, inForce == 0 ? 0 : 10);
        }
    }

    public override void OnEnabled() => Refresh();

    public static string CapName(FrameCap cap) => cap switch
    {
        FrameCap.Fps30 => "30",
        FrameCap.Fps60 => "60",
        FrameCap.Fps120 => "120",
        _ => Strings.Get("settings.off"),
    };

    public static string RelaxedKey(RelaxedTime relaxed) => relaxed switch
    {
        RelaxedTime.HalfSpeed => "settings.relaxed_time.half",
        RelaxedTime.NoTimeLimit => "settings.relaxed_time.none",
        _ => "settings.off",
    };

    public static string LanguageKey(LanguageChoice choice) => choice switch
    {
        LanguageChoice.English => "settings.language.english",
        LanguageChoice.Deutsch => "settings.language.deutsch",
        _ => "settings.language.system",
    };

    /// <summary>System, English, Deutsch, round again; every text changes at once.</summary>
    public void NextLanguage()
    {
        Settings.Language = (LanguageChoice)(((int)Settings.Language + 1) % Enum.GetValues<LanguageChoice>().Length);
        _service!.Changed();
        if (GameHost.Current is { } host)
        {
            TextService.For(host).Set(host, Languages.Resolve(Settings.Language));
        }
    }

    public void OpenControls()
    {
        MenuSounds.Click();
        if (controlsPanel.Exists())
        {
            controlsPanel!.SetActive(true);
        }
    }

    private static string Percent(float v) => Strings.Format("settings.percent", ("value", ((int)MathF.Round(v * 100)).ToString(CultureInfo.InvariantCulture)));

    private void Set(Action change)
    {
        change();
        _service!.Changed();
    }

    private void Refresh()
    {
        if (_service == null)
        {
            return;
        }

        _seen = _service.Version;

        // The language may have changed: the held-back note is written again.
        _sizeShown = -1;
        foreach (var r in _refreshers)
        {
            r();
        }
    }

    private Transform Row(string name, Vector2 position, string label, string? note = null, float labelWidth = 280)
    {
        var row = UiKit.Box(Transform, name.Replace(' ', '_'), position, RowSize, Color.Hex("#F2DFC0"), 22);
        UiKit.Label(row.Transform, "Label", "", new Vector2(-245 + (labelWidth * 0.5f), note == null ? 0 : 10), new Vector2(labelWidth, 40), 26, Palette.NightNavy).key = label;
        if (note != null)
        {
            UiKit.Label(row.Transform, "Note", "", new Vector2(-105, -18), new Vector2(280, 24), 18, Color.Hex("#1D2B5399"), TextAnchor.MiddleLeft, false).key = note;
        }

        return row.Transform;
    }

    private Transform Range(string name, string label, Vector2 position, float min, float max, float step, bool whole, Func<float> get, Action<float> set, Func<float, string> show, bool snap = false)
    {
        var row = Row(name, position, label);
        var slider = UiKit.Slider(row, "Slider", new Vector2(100, 0), new Vector2(140, 16), min, max, step, whole);
        slider.snapToStep = snap;
        var value = UiKit.Label(row, "Value", "", new Vector2(226, 0), new Vector2(62, 40), 22, Palette.NightNavy, TextAnchor.MiddleRight);
        slider.onValueChanged = v =>
        {
            set(v);
            value.text = show(v);
            _service!.Changed();
        };
        _refreshers.Add(() =>
        {
            slider.value = get();
            value.text = show(slider.value);
        });
        return row;
    }

    private void Toggle(string name, string label, Vector2 position, Func<bool> get, Action<bool> set, string? note = null)
    {
        var row = Row(name, position, label, note);
        Button? button = null;
        button = UiKit.Button(row, "Switch", "ON", new Vector2(180, 0), new Vector2(130, 50), Palette.ParkGreen, () =>
        {
            MenuSounds.Click();
            set(!get());
            Refresh();
        });
        _refreshers.Add(() =>
        {
            bool on = get();
            button.image!.color = on ? Palette.ParkGreen : Color.Hex("#8A8FA3");
            button.GetComponentInChildren<Text>()!.text = Strings.Get(on ? "settings.on" : "settings.off");
        });
    }

    /// <param name="wide">The choices are long ("NO TIME LIMIT"): the button takes room from the label.</param>
    private void Choice(string name, string label, Vector2 position, Func<string> get, Action next, bool wide = false)
    {
        var row = Row(name, position, label, labelWidth: wide ? 230 : 280);
        var button = UiKit.Button(row, "Choice", "", wide ? new Vector2(150, 0) : new Vector2(180, 0), new Vector2(wide ? 190 : 130, 50), Palette.FuseOrange, () =>
        {
            MenuSounds.Click();
            next();
            Refresh();
        });
        _refreshers.Add(() => button.GetComponentInChildren<Text>()!.text = get());
    }
}
