using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Input;

/// <summary>
/// Shows an on-screen touch control only while the player plays by pointer: a key or a pushed gamepad
/// stick fades it out, a press on the control itself brings it back. A faded control still takes presses
/// where it stands, so a player who reaches for it finds it; key and button badges do the rest.
/// </summary>
internal sealed class TouchControlLook
{
    private readonly List<(Graphic Graphic, float Alpha)> _graphics = [];
    private bool _shown = true;

    /// <summary>Call every frame from the control's frame hook.</summary>
    public void Update(Component control)
    {
        var state = control.SceneObject.Host?.GetService<IInput>()?.State;
        if (state == null)
        {
            return;
        }

        var pad = state.Gamepad;
        if (pad.Connected && (pad.LeftStick.LengthSquared() > 0.25f || pad.RightStick.LengthSquared() > 0.25f || pad.LeftTrigger > 0.5f || pad.RightTrigger > 0.5f))
        {
            state.UseKeys();
        }

        bool show = state.PointerMode;
        if (show == _shown)
        {
            return;
        }

        _shown = show;
        if (!show)
        {
            _graphics.Clear();
            foreach (var g in control.GetComponentsInChildren<Graphic>(includeInactive: true))
            {
                _graphics.Add((g, g.color.A));
                g.color = g.color.WithAlpha(0f);
            }
        }
        else
        {
            foreach (var (g, alpha) in _graphics)
            {
                g.color = g.color.WithAlpha(alpha);
            }

            _graphics.Clear();
        }
    }

    /// <summary>The control was pressed: pointer play.</summary>
    public static void Pressed(Component control) => control.SceneObject.Host?.GetService<IInput>()?.State.UsePointer();
}
