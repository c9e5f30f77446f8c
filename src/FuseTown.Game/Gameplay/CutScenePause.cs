using FuseTown.Host.Objects;
using FuseTown.Host.Settings;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Pause anywhere: while a cut-scene plays (the start shot, or the end shot before the win panel) and the
/// option is on, a pause button stands where the HUD's would, Esc included. Off, cut-scenes run as ever.
/// </summary>
public class CutScenePause : Component
{
    public SceneObject? button;

    public override void OnFrame()
    {
        if (!button.Exists() || GameHost.Current is not { } host)
        {
            return;
        }

        bool show = SettingsService.For(host).Settings.PauseAnywhere
            && GamePlayHandler.instance.Exists() && GamePlayHandler.instance!.InCutScene
            && UIManager.instance.Exists() && !UIManager.instance!.PausedInCutScene;
        if (button!.ActiveSelf != show)
        {
            button.SetActive(show);
        }
    }
}
