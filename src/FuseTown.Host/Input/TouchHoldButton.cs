/*
 * Turns presses on an on-screen control into a held flag, which Set mirrors into TouchJump on the
 * DeviceMoveInput obtained in OnCreate.
 */
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Input;

/// <summary>The on-screen jump button (the handbrake in the car): held while pressed.</summary>
public class TouchHoldButton : Component, IPointerHandler
{
    private readonly TouchControlLook _look = new();
    private DeviceMoveInput? _controls;

    public bool IsHeld { get; private set; }

    public override void OnCreate()
    {
        var host = SceneObject.Host;
        if (host != null)
        {
            _controls = DeviceMoveInput.Install(host);
        }
    }

    /// <summary>
    /// Disabling in mid-press lets go here, so the jump does not stay held if no pointer-up
    /// follows.
    /// </summary>
    public override void OnDisabled() => Set(false);

    public override void OnFrame() => _look.Update(this);

    public void OnPointerDown(PointerEventData e)
    {
        TouchControlLook.Pressed(this);
        Set(IsActiveAndEnabled);
    }

    public void OnDrag(PointerEventData e)
    {
    }

    public void OnPointerUp(PointerEventData e) => Set(false);

    private void Set(bool held)
    {
        IsHeld = held;
        // Null when the object had no host at creation; IsHeld still follows the press.
        if (_controls != null)
        {
            _controls.TouchJump = held;
        }
    }
}
