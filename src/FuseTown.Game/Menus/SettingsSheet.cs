using System.Globalization;
using System.Numerics;
using FuseTown.Game.Audio;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Menus;

/// <summary>
/// The desktop settings as rows of real widgets, built into this object's rectangle: one row for each
/// setting of <see cref="SettingsTable"/> that has a panel row (a slider, a switch or a button that steps
/// through the values, by the setting's kind), placed down its column, then a button to the controls.
/// Every change is stored at once and takes effect at once (smoothing at the next start).
/// </summary>
public class SettingsSheet : Component
{
    /// <summary>Adds music and effects switches (the main menu's panel has its own above the sheet).</summary>
    public bool soundSwitches = true;

    /// <summary>Where the rows start: the main menu's own switches take the top two slots of the left column.</summary>
    public int leftColumnSkip;

    /// <summary>The rows of the skipped slots (the main menu's own switches): the sheet places them with its own.</summary>
    public RectTransform[] ownRows = [];

    /// <summary>The controls panel the CONTROLS button opens.</summary>
    public SceneObject? controlsPanel;

    /// <summary>The first row's centre and the step between rows while nine rows or fewer are shown.</summary>
    public const float Top = 262;

    public const float Pitch = 72;

    /// <summary>Nine rows at the standard pitch reach the frame's bottom; more rows share that height.</summary>
    private const int RowsAtFullPitch = 9;

    /// <summary>The most rows a page holds apart at every window size; rows past it go on further pages.</summary>
    internal const int RowsPerPage = 10;

    /// <summary>The page shown: 0 unless the rows need more than one page.</summary>
    public int Page { get; private set; }

    public int Pages => _pages.Count;

    private Vector2 RowSize = new(520, 64);
    private readonly List<Action> _refreshers = [];
    private SettingsService? _service;
    private int _seen = -1;
    private Text? _sizeNote;
    private Text? _sizeLabel;
    private int _sizeShown = -1;
    private readonly List<List<SceneObject>> _pages = [[]];
    private int _placing;
    private Button? _previousPage;
    private Button? _nextPage;

    /// <summary>
    /// Usable only once OnCreate has set _service; the row callbacks exist only after that.
    /// </summary>
    private GameSettings Settings => _service!.Settings;

    public override void OnCreate()
    {
        if (GameHost.Current is not { } host)
        {
            return;
        }

        _service = SettingsService.For(host);
        float pitch = PitchFor(Math.Min(RowCount(), RowsPerPage));
        RowSize = new Vector2(RowSize.X, MathF.Min(64f, pitch - 8f));
        var layout = new ColumnLayout(Top, pitch, -280, 280);
        for (int i = 0; i < ownRows.Length; i++)
        {
            if (ownRows[i] is { } own)
            {
                own.anchoredPosition = new Vector2(own.anchoredPosition.X, Top - (pitch * i));
                own.sizeDelta = new Vector2(own.sizeDelta.X, RowSize.Y);
                _pages[0].Add(own.SceneObject);
            }
        }

        layout.Skip((int)SettingsColumn.Left, leftColumnSkip);
        foreach (var column in new[] { SettingsColumn.Left, SettingsColumn.Right })
        {
            // The sound switches head their column; the other rows follow in the table's order.
            foreach (var setting in SettingsTable.All.Where(r => r.Row is { } row && row.Column == column).OrderBy(r => r.Row!.SoundSwitch ? 0 : 1))
            {
                if (setting.Row!.SoundSwitch && !soundSwitches)
                {
                    continue;
                }

                AddRow(setting, OnPage(layout.Next((int)column), pitch));
            }
        }

        var pos = OnPage(layout.Next((int)SettingsColumn.Right), pitch);
        _pages[_placing].Add(UiKit.KeyButton(Transform, "Controls", "settings.controls", pos, new Vector2(RowSize.X, RowSize.Y), Palette.ParkGreen, OpenControls, 30).SceneObject);

        // The play options: a row of their own under the two columns.
        foreach (var setting in SettingsTable.All.Where(r => r.Row is { Column: SettingsColumn.Across }))
        {
            AddRow(setting, OnPage(layout.NextAcross(), pitch));
        }

        if (Pages > 1)
        {
            // On the frame's top edge like the title ribbon, beside it, clear of the close button and the first rows.
            _previousPage = PageArrow("PreviousPage", -230, 0f, PreviousPage);
            _nextPage = PageArrow("NextPage", 230, 180f, NextPage);
        }

        ShowPage(0);
        Refresh();
    }

    /// <summary>The page a row of this sheet is on, or -1 for an object that is not one of its rows.</summary>
    public int PageOf(SceneObject row) => _pages.FindIndex(p => p.Contains(row));

    public void NextPage() => ShowPage(Page + 1);

    public void PreviousPage() => ShowPage(Page - 1);

    private void ShowPage(int page)
    {
        Page = Math.Clamp(page, 0, Pages - 1);
        if (Pages < 2)
        {
            return;
        }

        for (int i = 0; i < Pages; i++)
        {
            foreach (var o in _pages[i])
            {
                o.SetActive(i == Page);
            }
        }

        _previousPage?.SceneObject.SetActive(Page > 0);
        _nextPage?.SceneObject.SetActive(Page < Pages - 1);
    }

    /// <summary>
    /// A place in the layout's slots on its page: a slot past a page's last row goes up to the same row of a
    /// further page, and the row made next is that page's.
    /// </summary>
    private Vector2 OnPage(Vector2 position, float pitch)
    {
        int slot = (int)MathF.Round((Top - position.Y) / pitch);
        _placing = slot / RowsPerPage;
        while (_pages.Count <= _placing)
        {
            _pages.Add([]);
        }

        return new Vector2(position.X, position.Y + (pitch * RowsPerPage * _placing));
    }

    /// <summary>A round arrow like the level grid's that turns the panel's page.</summary>
    private Button PageArrow(string name, float x, float turn, Action turnPage)
    {
        var o = UiKit.Box(Transform, name, new Vector2(x, 332), new Vector2(60, 60), Color.Hex("#3B5BA5"));
        var img = o.GetComponent<Image>()!;
        img.sprite = Sprite.Circle;
        img.raycastTarget = true;
        img.shadow = true;
        var button = o.AddComponent<Button>();
        button.onClick.AddListener(() =>
        {
            MenuSounds.Click();
            turnPage();
        });
        var icon = UiKit.Box(o.Transform, "Icon", Vector2.Zero, new Vector2(36, 36), Palette.Cream);
        icon.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, turn * MathF.PI / 180f);
        icon.GetComponent<Image>()!.sprite = Sprite.Back;
        return button;
    }

    /// <summary>The rows down the longer column (the CONTROLS button and skipped slots included) and the play options' rows under them.</summary>
    private int RowCount()
    {
        int Shown(SettingsColumn c) => SettingsTable.All.Count(r => r.Row is { } row && row.Column == c && (soundSwitches || !row.SoundSwitch));
        int left = leftColumnSkip + Shown(SettingsColumn.Left);
        int right = Shown(SettingsColumn.Right) + 1;
        int across = (Shown(SettingsColumn.Across) + 1) / 2;
        return Math.Max(left, right) + across;
    }

    /// <summary>The standard pitch up to nine rows; beyond, the rows close up so the last stays inside the frame.</summary>
    internal static float PitchFor(int rows) => rows <= RowsAtFullPitch ? Pitch : Pitch * (RowsAtFullPitch - 1) / (rows - 1);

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

    /// <summary>
    /// Runs whatever the version says, so values are read afresh each time the sheet is switched
    /// on; before _service is set it does nothing.
    /// </summary>
    public override void OnEnabled() => Refresh();

    public static string CapName(FrameCap cap) => SettingsTable.CapName(cap);

    public static string LanguageKey(LanguageChoice choice) => SettingsTable.LanguageKey(choice);

    public static string RelaxedKey(RelaxedTime relaxed) => SettingsTable.RelaxedKey(relaxed);

    public void OpenControls()
    {
        MenuSounds.Click();
        if (controlsPanel.Exists())
        {
            controlsPanel!.SetActive(true);
        }
    }

    /// <summary>One row of the table as the widget its kind calls for.</summary>
    private void AddRow(Setting setting, Vector2 position)
    {
        var row = setting.Row!;
        switch (setting)
        {
            case BoolSetting b:
                Toggle(row.Name, row.TextKey, position, () => SoundState(b) ?? b.Get(Settings), v =>
                {
                    b.Set(Settings, v);
                    ToSound(setting);
                    Stored(setting);
                }, row.NoteKey);
                break;
            case FloatSetting f:
                Range(row.Name, row.TextKey, position, f.Min, f.Max, f.Step, false, () => f.Get(Settings), v =>
                {
                    f.Set(Settings, v);
                    ToSound(setting);
                }, f.ShowValue, f.Snap, setting);
                break;
            case IntSetting n:
                var range = Range(row.Name, row.TextKey, position, n.Min, n.Max, n.Step, true, () => n.Get(Settings), v => n.Set(Settings, (int)v), n.ShowValue, n.Snap, setting);
                if (setting == SettingsTable.UiScale)
                {
                    _sizeLabel = range.Find("Label")?.SceneObject.GetComponent<Text>();
                    _sizeNote = UiKit.Label(range, "Note", "", new Vector2(-105, -18), new Vector2(280, 24), 18, Color.Hex("#1D2B5399"), TextAnchor.MiddleLeft, false);
                }

                break;
            case IChoiceSetting c:
                Choice(row.Name, row.TextKey, position, () => c.ShowValue(Settings), () =>
                {
                    c.Next(Settings);
                    Stored(setting);
                }, row.Wide);
                break;
            default:
                throw new InvalidOperationException($"The settings panel has no widget for {setting.GetType().Name} (\"{setting.Key}\").");
        }
    }

    /// <summary>The change is stored and seen by whoever applies settings; what must follow at once follows.</summary>
    private void Stored(Setting setting)
    {
        _service!.Changed();
        if (setting.Applied is { } applied && GameHost.Current is { } host)
        {
            applied(host, Settings);
        }
    }

    /// <summary>The sound switches show the sound manager's state where there is one.</summary>
    private static bool? SoundState(BoolSetting setting) => SoundManager.Instance is not { } s ? null
        : setting == SettingsTable.MusicOn ? s.MusicEnabled
        : setting == SettingsTable.EffectsOn ? s.EffectsEnabled
        : null;

    /// <summary>The sound's settings take effect at once through the sound manager.</summary>
    private void ToSound(Setting setting)
    {
        if (SoundManager.Instance is not { } s)
        {
            return;
        }

        if (setting == SettingsTable.MusicOn)
        {
            s.MusicEnabled = Settings.MusicOn;
        }
        else if (setting == SettingsTable.EffectsOn)
        {
            s.EffectsEnabled = Settings.EffectsOn;
        }
        else if (setting == SettingsTable.MusicVolume)
        {
            s.MusicVolume = Settings.MusicVolume;
        }
        else if (setting == SettingsTable.EffectsVolume)
        {
            s.EffectsVolume = Settings.EffectsVolume;
        }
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
        _pages[_placing].Add(row);
        UiKit.Label(row.Transform, "Label", "", new Vector2(-245 + (labelWidth * 0.5f), note == null ? 0 : 10), new Vector2(labelWidth, 40), 26, Palette.NightNavy).key = label;
        if (note != null)
        {
            UiKit.Label(row.Transform, "Note", "", new Vector2(-105, -18), new Vector2(280, 24), 18, Color.Hex("#1D2B5399"), TextAnchor.MiddleLeft, false).key = note;
        }

        return row.Transform;
    }

    private Transform Range(string name, string label, Vector2 position, float min, float max, float step, bool whole, Func<float> get, Action<float> set, Func<float, string> show, bool snap, Setting setting)
    {
        var row = Row(name, position, label);
        var slider = UiKit.Slider(row, "Slider", new Vector2(100, 0), new Vector2(140, 16), min, max, step, whole);
        slider.snapToStep = snap;
        var value = UiKit.Label(row, "Value", "", new Vector2(226, 0), new Vector2(62, 40), 22, Palette.NightNavy, TextAnchor.MiddleRight);
        slider.onValueChanged = v =>
        {
            set(v);
            value.text = show(v);
            Stored(setting);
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
        // Taken now: a row on a page not shown is inactive, and its children are not found then.
        var text = button.GetComponentInChildren<Text>()!;
        _refreshers.Add(() =>
        {
            bool on = get();
            button.image!.color = on ? Palette.ParkGreen : Color.Hex("#8A8FA3");
            text.text = Strings.Get(on ? "settings.on" : "settings.off");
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
        var text = button.GetComponentInChildren<Text>()!;
        _refreshers.Add(() => text.text = get());
    }
}
