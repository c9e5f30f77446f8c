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
    private readonly bool[] _taken = new bool[Count];
    private Vector2 _left;
    private Vector2 _right;
    private float _leftTrigger;
    private float _rightTrigger;
    private bool _hidden;

    public bool Connected { get; private set; }

    public string Name { get; private set; } = string.Empty;

    public Vector2 LeftStick => _hidden ? Vector2.Zero : _left;

    public Vector2 RightStick => _hidden ? Vector2.Zero : _right;

    public float LeftTrigger => _hidden ? 0f : _leftTrigger;

    public float RightTrigger => _hidden ? 0f : _rightTrigger;

    public bool IsDown(GamepadButton b) => Seen(b) && _down[(int)b];

    public bool WasPressed(GamepadButton b) => Seen(b) && _pressed[(int)b];

    /// <summary>Any button went down this frame.</summary>
    public bool AnyPressed
    {
        get
        {
            for (int i = 0; i < Count; i++)
            {
                if (_pressed[i] && Seen((GamepadButton)i))
                {
                    return true;
                }
            }

            return false;
        }
    }

    public bool WasReleased(GamepadButton b) => Seen(b) && _released[(int)b];

    /// <summary>The pad as it is, hidden or not: for what takes the input (an ad's close button).</summary>
    internal bool RawWasPressed(GamepadButton b) => _pressed[(int)b];

    private bool Seen(GamepadButton b) => !_hidden && !_taken[(int)b];

    internal void SaveTo(InputSnapshot s)
    {
        _down.CopyTo(s.PadDown, 0);
        _pressed.CopyTo(s.PadPressed, 0);
        _released.CopyTo(s.PadReleased, 0);
        s.PadConnected = Connected;
        s.PadName = Name;
        s.LeftStick = _left;
        s.RightStick = _right;
        s.LeftTrigger = _leftTrigger;
        s.RightTrigger = _rightTrigger;
    }

    internal void LoadFrom(InputSnapshot s)
    {
        s.PadDown.CopyTo(_down, 0);
        s.PadPressed.CopyTo(_pressed, 0);
        s.PadReleased.CopyTo(_released, 0);
        Connected = s.PadConnected;
        Name = s.PadName;
        _left = s.LeftStick;
        _right = s.RightStick;
        _leftTrigger = s.LeftTrigger;
        _rightTrigger = s.RightTrigger;
    }

    internal void BeginFrame()
    {
        _hidden = false;
        for (int i = 0; i < Count; i++)
        {
            _taken[i] &= _down[i];
        }

        Array.Clear(_pressed);
        Array.Clear(_released);
    }

    /// <summary>This frame's pad is taken (see <see cref="InputState.Hide"/>): buttons held now stay unseen until let go.</summary>
    internal void Hide()
    {
        _hidden = true;
        for (int i = 0; i < Count; i++)
        {
            _taken[i] |= _down[i] || _pressed[i];
        }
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
        _left = DeadZone(left);
        _right = DeadZone(right);
        _leftTrigger = Clamp01(leftTrigger);
        _rightTrigger = Clamp01(rightTrigger);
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
