using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Input;

/// <summary>
/// Mouse look without a held button: while play allows it, a left click in the 3D view (not on a
/// button; the on-screen look area counts as the view) captures the pointer, and then every mouse movement looks. Esc, a panel, or the window
/// losing focus lets it go. The window hides and holds the pointer while it is captured.
/// </summary>
public sealed class PointerCapture : IHostService
{
    private readonly GameHost _host;
    private bool _allowedThisFrame;

    private PointerCapture(GameHost host)
    {
        _host = host;
    }

    private bool _captured;

    /// <summary>The pointer is captured: its motion looks, the interface does not see it.</summary>
    public bool Captured
    {
        get => _captured;
        private set
        {
            if (_captured != value)
            {
                _captured = value;
                Log.Info(value ? "Mouse look: the pointer is captured (Esc lets it go)." : "Mouse look: the pointer is let go.");
            }
        }
    }

    /// <summary>Set every frame by the game while the player is in play (no panel, no cut-scene).</summary>
    public bool Allowed { get; set; }

    public static PointerCapture Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<PointerCapture>() ?? host.AddService(new PointerCapture(host));
    }

    public void Release() => Captured = false;

    /// <summary>Runs after the interface's pass, so a click on a widget is the widget's.</summary>
    public void FrameStart(GameHost host)
    {
        var input = host.GetService<IInput>();
        if (input == null)
        {
            return;
        }

        var state = input.State;
        bool focusLost = host.GetService<FuseTown.Host.Platform.WindowFocus>() is { LostThisFrame: true } or { Focused: false };
        if (Captured && (!Allowed || focusLost || state.WasPressed(Key.Escape)))
        {
            Captured = false;
        }
        else if (!Captured && Allowed && !focusLost && _allowedThisFrame && state.WasMousePressed(MouseButton.Left)
            && host.GetService<UiEventSystem>() is { TextInputActive: false } ui
            && (!ui.IsPointerOverWidget || ui.LastPressTarget?.GetComponent<TouchLookArea>() != null))
        {
            // The on-screen look area is the view itself for the mouse.
            Captured = true;
        }

        _allowedThisFrame = Allowed;
    }

    /// <summary>Play must allow capture for a whole frame before a click takes it, so the click that closed a panel does not.</summary>
    public void FrameEnd(GameHost host)
    {
        if (!Allowed)
        {
            _allowedThisFrame = false;
            Captured = false;
        }
    }
}
