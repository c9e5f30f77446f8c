using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The chip under the level clock that says Relaxed time is on: "HALF-SPEED CLOCK" or "NO TIME LIMIT";
/// hidden at the clock's usual pace. Follows the setting when it changes mid-level. With Colour aids on,
/// the clock's warning (red from ten seconds left) also says so: the chip reads "TIME IS RUNNING OUT" and
/// the clock's icon becomes a warning triangle, so the warning does not rest on the red alone. It sits
/// under the objective bar, in the walking tip's row, and shows once the tip has gone.
/// </summary>
public class ClockNote : Component
{
    public SceneObject? note;

    private (RelaxedTime Relaxed, bool Hurry, bool TipUp)? _shown;
    private SceneObject? _tip;
    private Image? _icon;
    private Sprite _plainIcon;
    private Color _plainIconColour;
    private Color _plainChipColour;

    public override void OnStart()
    {
        _icon = SceneObject.Transform.Find("Icon")?.SceneObject.GetComponent<Image>();
        _tip = SceneObject.Transform.Parent?.Find("Tips")?.SceneObject;
        _plainIcon = _icon?.sprite ?? Sprite.Clock;
        _plainIconColour = _icon?.color ?? Color.White;
        _plainChipColour = note.Exists() && note!.GetComponent<Image>() is { } chip ? chip.color : Color.White;
        Refresh();
    }

    public override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (GameHost.Current is not { } host || !note.Exists())
        {
            return;
        }

        var settings = SettingsService.For(host).Settings;
        var relaxed = settings.RelaxedTime;
        bool hurry = settings.ColourAids && MissionContext.Setup?.Timer?.GetComponent<TimerScript>() is { ShowsWarning: true };
        bool tipUp = _tip.Exists() && _tip!.ActiveInHierarchy;
        if (_shown is { } shown && shown.Relaxed == relaxed && shown.Hurry == hurry && shown.TipUp == tipUp)
        {
            return;
        }

        _shown = (relaxed, hurry, tipUp);
        if ((hurry || relaxed != RelaxedTime.Off) && note!.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.key = hurry ? "hud.clock.hurry" : relaxed == RelaxedTime.HalfSpeed ? "hud.clock.half" : "hud.clock.none";
        }

        if (note!.GetComponent<Image>() is { } chip)
        {
            chip.color = hurry ? TimerScript.WarningColor : _plainChipColour;
        }

        if (_icon.Exists())
        {
            _icon!.sprite = hurry ? Sprite.Warning : _plainIcon;
            _icon.color = hurry ? TimerScript.WarningColor : _plainIconColour;
        }

        // It shares the walking tip's row: it waits for the tip to go.
        note.SetActive((hurry || relaxed != RelaxedTime.Off) && !tipUp);
    }
}
