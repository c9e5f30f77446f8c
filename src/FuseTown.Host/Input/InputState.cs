using System.Numerics;

namespace FuseTown.Host.Input;

/// <summary>
/// One frame of keyboard and mouse: what is held, what went down or up since the last frame,
/// the pointer in window pixels (origin top-left, y down), the wheel and the characters typed.
/// While something above the game takes the input (a full-window ad), the frame is hidden: the game
/// sees everything let go and nothing new, and what was held or pressed then stays out of sight
/// until it is let go, so the press that closed an ad never reaches what lies under it.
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
    private readonly bool[] _keyTaken = new bool[KeyCount];
    private readonly bool[] _buttonTaken = new bool[ButtonCount];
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
    public Vector2 MouseDelta => Hidden ? Vector2.Zero : MousePosition - _frameStartMouse;

    private float _wheel;

    /// <summary>Wheel movement this frame; positive is away from the player.</summary>
    public float Wheel => Hidden ? 0f : _wheel;

    /// <summary>Characters typed this frame, in order (text entry, not key presses).</summary>
    public ReadOnlySpan<char> Typed => _typed.AsSpan(0, Hidden ? 0 : _typedCount);

    /// <summary>Something above the game took this frame's input (<see cref="Hide"/>).</summary>
    public bool Hidden { get; private set; }

    public bool IsDown(Key key) => Seen(key) && _down[(int)key];

    public bool WasPressed(Key key) => Seen(key) && _pressed[(int)key];

    public bool WasReleased(Key key) => Seen(key) && _released[(int)key];

    public bool IsMouseDown(MouseButton button) => Seen(button) && _mouseDown[(int)button];

    public bool WasMousePressed(MouseButton button) => Seen(button) && _mousePressed[(int)button];

    public bool WasMouseReleased(MouseButton button) => Seen(button) && _mouseReleased[(int)button];

    public bool AnyKeyDown
    {
        get
        {
            for (int i = 0; i < _down.Length; i++)
            {
                if (_down[i] && Seen((Key)i))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>The devices as they are, hidden or not: for what takes the input (an ad's close button).</summary>
    internal bool RawWasPressed(Key key) => key != Key.None && _pressed[(int)key];

    internal bool RawIsDown(Key key) => key != Key.None && _down[(int)key];

    internal bool RawIsMouseDown(MouseButton button) => _mouseDown[(int)button];

    internal bool RawWasMousePressed(MouseButton button) => _mousePressed[(int)button];

    internal bool RawWasMouseReleased(MouseButton button) => _mouseReleased[(int)button];

    private bool Seen(Key key) => key != Key.None && !Hidden && !_keyTaken[(int)key];

    private bool Seen(MouseButton button) => !Hidden && !_buttonTaken[(int)button];

    /// <summary>
    /// Takes this frame's input away from everything that reads it after the caller: the frame reads
    /// as nothing held and nothing new, and each key and button held or pressed now stays unseen
    /// until it has been let go.
    /// </summary>
    internal void Hide()
    {
        Hidden = true;
        for (int i = 0; i < _down.Length; i++)
        {
            _keyTaken[i] |= _down[i] || _pressed[i];
        }

        for (int i = 0; i < ButtonCount; i++)
        {
            _buttonTaken[i] |= _mouseDown[i] || _mousePressed[i];
        }

        Gamepad.Hide();
    }

    /// <summary>This frame as a replay stores it, once the devices have been read (raw: before anything hides it).</summary>
    internal void SaveTo(InputSnapshot s)
    {
        _down.CopyTo(s.Down, 0);
        _pressed.CopyTo(s.Pressed, 0);
        _released.CopyTo(s.Released, 0);
        _mouseDown.CopyTo(s.MouseDown, 0);
        _mousePressed.CopyTo(s.MousePressed, 0);
        _mouseReleased.CopyTo(s.MouseReleased, 0);
        var typed = _typed.AsSpan(0, _typedCount);
        if (!s.Typed.AsSpan().SequenceEqual(typed))
        {
            s.Typed = new string(typed);
        }

        s.Mouse = MousePosition;
        s.FrameStartMouse = _frameStartMouse;
        s.Wheel = _wheel;
        s.PointerMode = PointerMode;
        Gamepad.SaveTo(s);
    }

    /// <summary>Puts back a frame a replay stored, as if the devices had been read (after <see cref="BeginFrame"/>).</summary>
    internal void LoadFrom(InputSnapshot s)
    {
        s.Down.CopyTo(_down, 0);
        s.Pressed.CopyTo(_pressed, 0);
        s.Released.CopyTo(_released, 0);
        s.MouseDown.CopyTo(_mouseDown, 0);
        s.MousePressed.CopyTo(_mousePressed, 0);
        s.MouseReleased.CopyTo(_mouseReleased, 0);
        _typedCount = Math.Min(s.Typed.Length, _typed.Length);
        s.Typed.AsSpan(0, _typedCount).CopyTo(_typed);
        MousePosition = s.Mouse;
        _frameStartMouse = s.FrameStartMouse;
        _wheel = s.Wheel;
        PointerMode = s.PointerMode;
        Gamepad.LoadFrom(s);
    }

    /// <summary>Forgets this frame's edges, wheel and typing; held keys and buttons stay held.</summary>
    internal void BeginFrame()
    {
        Hidden = false;
        for (int i = 0; i < _down.Length; i++)
        {
            _keyTaken[i] &= _down[i];
        }

        for (int i = 0; i < ButtonCount; i++)
        {
            _buttonTaken[i] &= _mouseDown[i];
        }

        Array.Clear(_pressed);
        Array.Clear(_released);
        Array.Clear(_mousePressed);
        Array.Clear(_mouseReleased);
        Gamepad.BeginFrame();
        _typedCount = 0;
        _wheel = 0;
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

    internal void Scroll(float amount) => _wheel += amount;

    internal void AddTyped(char c)
    {
        if (_typedCount < _typed.Length)
        {
            _typed[_typedCount++] = c;
        }
    }
}
