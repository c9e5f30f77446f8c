using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// The chip under the level clock that says Relaxed time is on: "HALF-SPEED CLOCK" or "NO TIME LIMIT";
/// hidden at the clock's usual pace. Follows the setting when it changes mid-level.
/// </summary>
public class ClockNote : Component
{
    public SceneObject? note;

    private RelaxedTime? _shown;

    public override void OnStart() => Refresh();

    public override void OnFrame() => Refresh();

    private void Refresh()
    {
        if (GameHost.Current is not { } host || !note.Exists())
        {
            return;
        }

        var relaxed = SettingsService.For(host).Settings.RelaxedTime;
        if (relaxed == _shown)
        {
            return;
        }

        _shown = relaxed;
        if (relaxed != RelaxedTime.Off && note!.GetComponentInChildren<Text>(includeInactive: true) is { } text)
        {
            text.key = relaxed == RelaxedTime.HalfSpeed ? "hud.clock.half" : "hud.clock.none";
        }

        note!.SetActive(relaxed != RelaxedTime.Off);
    }
}
