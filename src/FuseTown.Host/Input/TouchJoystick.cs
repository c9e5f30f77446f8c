using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Input;

/// <summary>
/// The on-screen movement stick: pressing inside it and dragging gives the walking (or driving)
/// direction, full at <see cref="radius"/> reference pixels from the press point. The optional
/// <see cref="knob"/> follows the drag. Letting go, or switching the stick off, stops.
/// </summary>
public class TouchJoystick : Component, IPointerHandler
{
    /// <summary>Drag distance for a full push, in the canvas's reference pixels.</summary>
    public float radius = 80f;

    /// <summary>A child widget moved with the drag to show the push.</summary>
    public RectTransform? knob;

    private readonly TouchControlLook _look = new();
    private DeviceMoveInput? _controls;

    /// <summary>The current push (x right, y forward).</summary>
    public Vector2 Value { get; private set; }

    public override void OnCreate()
    {
        var host = SceneObject.Host;
        if (host != null)
        {
            _controls = DeviceMoveInput.Install(host);
        }
    }

    public override void OnDisabled() => Release();

    public override void OnFrame() => _look.Update(this);

    public void OnPointerDown(PointerEventData e)
    {
        TouchControlLook.Pressed(this);
        Apply(e);
    }

    public void OnDrag(PointerEventData e) => Apply(e);

    public void OnPointerUp(PointerEventData e) => Release();

    private void Apply(PointerEventData e)
    {
        if (!IsActiveAndEnabled)
        {
            return;
        }

        float scale = GetComponent<RectTransform>()?.Canvas?.ScaleFactor ?? 1f;
        float full = MathF.Max(1f, radius * (scale > 0f ? scale : 1f));
        var offset = e.Position - e.PressPosition;
        if (!float.IsFinite(offset.X) || !float.IsFinite(offset.Y))
        {
            return;
        }

        if (offset.Length() > full)
        {
            offset = Vector2.Normalize(offset) * full;
        }

        // Window pixels run down; forward is up the screen.
        Value = new Vector2(offset.X / full, -offset.Y / full);
        if (_controls != null)
        {
            _controls.TouchMove = Value;
        }

        if (knob != null)
        {
            knob.anchoredPosition = new Vector2(Value.X, Value.Y) * radius;
        }
    }

    private void Release()
    {
        Value = Vector2.Zero;
        if (_controls != null)
        {
            _controls.TouchMove = Vector2.Zero;
        }

        if (knob != null)
        {
            knob.anchoredPosition = Vector2.Zero;
        }
    }
}
