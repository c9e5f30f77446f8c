using System.Numerics;

namespace FuseTown.Host.Input;

/// <summary>
/// One frame of keyboard and mouse: what is held, what went down or up since the last frame,
/// the pointer in window pixels (origin top-left, y down), the wheel and the characters typed.
/// </summary>
public sealed class InputState
{
    private static readonly int KeyCount = Enum.GetValues<Key>().Length;
    internal const int ButtonCount = 3;

    private readonly bool[] _down = new bool[KeyCount];
    private readonly bool[] _pressed = new bool[KeyCount];
    private readonly bool[] _released = new bool[KeyCount];
    private readonly bool[] _mouseDown = new bool[ButtonCount];
    private readonly bool[] _mousePressed = new bool[ButtonCount];
    private readonly bool[] _mouseReleased = new bool[ButtonCount];
    private readonly char[] _typed = new char[64];
    private int _typedCount;
    private Vector2 _frameStartMouse;

    /// <summary>
    /// Whether the player last played by pointer (a press on an on-screen control) rather than by keys or
    /// a gamepad; the touch controls show only then. True until the first key.
    /// </summary>
    public bool PointerMode { get; private set; } = true;

    /// <summary>A press on an on-screen control.</summary>
    public void UsePointer() => PointerMode = true;

    /// <summary>A key or a gamepad in use.</summary>
    public void UseKeys() => PointerMode = false;

    /// <summary>The first gamepad: plugged in or not, its sticks, triggers and buttons.</summary>
    public GamepadState Gamepad { get; } = new();

    /// <summary>Pointer position in window pixels, origin at the top-left corner.</summary>
    public Vector2 MousePosition { get; private set; }

    /// <summary>How far the pointer moved since the last frame, in window pixels.</summary>
    public Vector2 MouseDelta => MousePosition - _frameStartMouse;

    /// <summary>Wheel movement this frame; positive is away from the player.</summary>
    public float Wheel { get; private set; }

    /// <summary>Characters typed this frame, in order (text entry, not key presses).</summary>
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, _typedCount);

    public bool IsDown(Key key) => key != Key.None && _down[(int)key];

    public bool WasPressed(Key key) => key != Key.None && _pressed[(int)key];

    public bool WasReleased(Key key) => key != Key.None && _released[(int)key];

    public bool IsMouseDown(MouseButton button) => _mouseDown[(int)button];

    public bool WasMousePressed(MouseButton button) => _mousePressed[(int)button];

    public bool WasMouseReleased(MouseButton button) => _mouseReleased[(int)button];

    public bool AnyKeyDown
    {
        get
        {
            foreach (var d in _down)
            {
                if (d)
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>Forgets this frame's edges, wheel and typing; held keys and buttons stay held.</summary>
    internal void BeginFrame()
    {
        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        Gamepad.BeginFrame();
        _typedCount = 0;
        Wheel = 0;
        _frameStartMouse = MousePosition;
    }

    internal void KeyDown(Key key)
    {
        if (key == Key.None || _down[(int)key])
        {
            return;
        }

        _down[(int)key] = true;
        _pressed[(int)key] = true;
        PointerMode = false;
    }

    internal void KeyUp(Key key)
    {
        if (key == Key.None || !_down[(int)key])
        {
            return;
        }

        _down[(int)key] = false;
        _released[(int)key] = true;
    }

    /// <summary>A key auto-repeat (held Backspace): counts as another press without a release.</summary>
    internal void KeyRepeat(Key key)
    {
        if (key != Key.None && _down[(int)key])
        {
            _pressed[(int)key] = true;
        }
    }

    internal void ButtonDown(MouseButton button)
    {
        if (_mouseDown[(int)button])
        {
            return;
        }

        _mouseDown[(int)button] = true;
        _mousePressed[(int)button] = true;
    }

    internal void ButtonUp(MouseButton button)
    {
        if (!_mouseDown[(int)button])
        {
            return;
        }

        _mouseDown[(int)button] = false;
        _mouseReleased[(int)button] = true;
    }

    internal void MoveMouse(Vector2 position) => MousePosition = position;

    /// <summary>Puts the pointer somewhere without it counting as movement (a window that just got focus).</summary>
    internal void WarpMouse(Vector2 position)
    {
        MousePosition = position;
        _frameStartMouse = position;
    }

    internal void Scroll(float amount) => Wheel += amount;

    internal void AddTyped(char c)
    {
        if (_typedCount < _typed.Length)
        {
            _typed[_typedCount++] = c;
        }
    }

    /// <summary>Lets go of everything, as when the window loses the input to a full-window ad.</summary>
    internal void ReleaseAll()
    {
        for (int i = 0; i < _down.Length; i++)
        {
            if (_down[i])
            {
                KeyUp((Key)i);
            }
        }

        for (int i = 0; i < ButtonCount; i++)
        {
            ButtonUp((MouseButton)i);
        }
    }
}
