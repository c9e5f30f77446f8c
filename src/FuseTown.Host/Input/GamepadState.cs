using System.Numerics;

namespace FuseTown.Host.Input;

/// <summary>
/// One frame of the first gamepad: whether one is plugged in, its sticks (x right, y up, dead zone
/// applied), its triggers (0 to 1) and its buttons held, pressed and released this frame.
/// </summary>
public sealed class GamepadState
{
    private const int Count = 12;
    private readonly bool[] _down = new bool[Count];
    private readonly bool[] _pressed = new bool[Count];
    private readonly bool[] _released = new bool[Count];

    public bool Connected { get; private set; }

    public string Name { get; private set; } = string.Empty;

    public Vector2 LeftStick { get; private set; }

    public Vector2 RightStick { get; private set; }

    public float LeftTrigger { get; private set; }

    public float RightTrigger { get; private set; }

    public bool IsDown(GamepadButton b) => _down[(int)b];

    public bool WasPressed(GamepadButton b) => _pressed[(int)b];

    /// <summary>Any button went down this frame.</summary>
    public bool AnyPressed => Array.IndexOf(_pressed, true) >= 0;

    public bool WasReleased(GamepadButton b) => _released[(int)b];

    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    internal void Connect(string name)
    {
        Connected = true;
        Name = name;
    }

    /// <summary>Unplugged: everything held is let go, the sticks centre.</summary>
    internal void Disconnect()
    {
        for (int i = 0; i < Count; i++)
        {
            Set((GamepadButton)i, false);
        }

        SetAxes(Vector2.Zero, Vector2.Zero, 0, 0);
        Connected = false;
        Name = string.Empty;
    }

    internal void Set(GamepadButton b, bool down)
    {
        int i = (int)b;
        if (_down[i] == down)
        {
            return;
        }

        _down[i] = down;
        if (down)
        {
            _pressed[i] = true;
        }
        else
        {
            _released[i] = true;
        }
    }

    internal void SetAxes(Vector2 left, Vector2 right, float leftTrigger, float rightTrigger)
    {
        LeftStick = DeadZone(left);
        RightStick = DeadZone(right);
        LeftTrigger = Clamp01(leftTrigger);
        RightTrigger = Clamp01(rightTrigger);
    }

    private static float Clamp01(float v) => float.IsFinite(v) ? Math.Clamp(v, 0f, 1f) : 0f;

    private static Vector2 DeadZone(Vector2 v)
    {
        if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
        {
            return Vector2.Zero;
        }

        float len = v.Length();
        const float dead = 0.2f;
        if (len < dead)
        {
            return Vector2.Zero;
        }

        // Rescaled so the stick moves smoothly from the edge of the dead zone.
        float scaled = Math.Min((len - dead) / (1f - dead), 1f);
        return v / len * scaled;
    }
}
