using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Input;

/// <summary>The on-screen look area: dragging across it turns the view, like the mouse with the right button held.</summary>
public class TouchLookArea : Component, IPointerHandler
{
    /// <summary>Look units per window pixel dragged.</summary>
    public float sensitivity = 1f;

    private DeviceMoveInput? _controls;

    public override void OnCreate()
    {
        var host = SceneObject.Host;
        if (host != null)
        {
            _controls = DeviceMoveInput.Install(host);
        }
    }

    public void OnPointerDown(PointerEventData e)
    {
    }

    public void OnDrag(PointerEventData e)
    {
        if (IsActiveAndEnabled)
        {
            _controls?.AddTouchLook(e.Delta * sensitivity);
        }
    }

    public void OnPointerUp(PointerEventData e)
    {
    }
}
