using FuseTown.Host.Objects;

namespace FuseTown.Host.Ui;

/// <summary>
/// A horizontal slider: a press or drag on it sets the value where the pointer is; the arrow keys
/// (or a gamepad's D-pad) step it while it has the focus or the pointer. It shows its value by the
/// fill amount of <see cref="fill"/> and the place of <see cref="handle"/> along its width.
/// </summary>
public class Slider : Component, IPointerHandler
{
    public float minValue;

    public float maxValue = 1f;

    public bool wholeNumbers;

    /// <summary>How far one arrow press moves the value.</summary>
    public float step = 0.05f;

    /// <summary>A click or drag lands on whole steps too (a size that re-lays the screen at each value).</summary>
    public bool snapToStep;

    public bool interactable = true;

    public Image? fill;

    public RectTransform? handle;

    private float _value;

    /// <summary>Called with the new value whenever the player changes it (not when code sets it).</summary>
    public Action<float>? onValueChanged;

    public float value
    {
        get => _value;
        set
        {
            _value = Clamp(value);
            Refresh();
        }
    }

    /// <summary>Where the value sits between the ends, 0 to 1.</summary>
    public float Normalized => maxValue > minValue ? (_value - minValue) / (maxValue - minValue) : 0f;

    public override void OnStart() => Refresh();

    public void OnPointerDown(PointerEventData e) => SetFromPointer(e.Position.X);

    public void OnDrag(PointerEventData e) => SetFromPointer(e.Position.X);

    public void OnPointerUp(PointerEventData e)
    {
    }

    /// <summary>One step up or down, as an arrow key does.</summary>
    public void Step(int direction)
    {
        if (interactable && IsActiveAndEnabled && direction != 0)
        {
            Change(_value + (MathF.Sign(direction) * step));
        }
    }

    private void SetFromPointer(float x)
    {
        if (!interactable || GetComponent<RectTransform>() is not { } rt)
        {
            return;
        }

        var r = rt.PixelRect;
        if (r.Width <= 0)
        {
            return;
        }

        float t = Math.Clamp((x - r.XMin) / r.Width, 0f, 1f);
        float v = minValue + (t * (maxValue - minValue));
        if (snapToStep && step > 0f)
        {
            v = minValue + (MathF.Round((v - minValue) / step) * step);
        }

        Change(v);
    }

    private void Change(float v)
    {
        v = Clamp(v);
        if (v == _value)
        {
            return;
        }

        _value = v;
        Refresh();
        onValueChanged?.Invoke(v);
    }

    private float Clamp(float v)
    {
        if (!float.IsFinite(v))
        {
            v = minValue;
        }

        v = Math.Clamp(v, Math.Min(minValue, maxValue), Math.Max(minValue, maxValue));
        return wholeNumbers ? MathF.Round(v) : MathF.Round(v * 1000f) / 1000f;
    }

    private void Refresh()
    {
        float t = Normalized;
        if (fill != null)
        {
            fill.fillAmount = t;
        }

        if (handle != null)
        {
            handle.anchorMin = new System.Numerics.Vector2(t, 0.5f);
            handle.anchorMax = new System.Numerics.Vector2(t, 0.5f);
        }
    }
}
