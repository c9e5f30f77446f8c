using FuseTown.Host.Diagnostics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// In play (the HUD up, the clock running) a click in the view may capture the pointer for mouse look; a
/// window that loses focus or is minimised meanwhile opens the pause panel.
/// </summary>
internal static class PlayWindowManners
{
    public static void Watch(UIManager ui)
    {
        var host = GameHost.Current;
        if (host == null)
        {
            return;
        }

        bool inPlay = ui.MainPanel is { ActiveInHierarchy: true } && !(ui.PausePanel?.ActiveSelf ?? false)
            && host.Clock.TimeScale >= 0.5f;
        if (inPlay && host.GetService<WindowFocus>() is { LostThisFrame: true })
        {
            Log.Info("The window lost focus; the game pauses.");
            ui.PauseForWindow();
            inPlay = false;
        }

        if (host.GetService<PointerCapture>() is { } capture)
        {
            capture.Allowed = inPlay;
        }
    }
}
