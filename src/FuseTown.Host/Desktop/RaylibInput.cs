using System.Numerics;
using Raylib_cs;
using FuseTown.Host.Input;
using MouseButton = FuseTown.Host.Input.MouseButton;
using GamepadButton = FuseTown.Host.Input.GamepadButton;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Keyboard and mouse from the window (pass one to HostSetup.InstallServices for a window run).
/// It reports the devices as they are; a full-window ad takes the frame's input from the game in
/// the interface's event system (<see cref="InputState.Hide"/>).
/// </summary>
public sealed class RaylibInput : IInput
{
    private static readonly (Key Key, KeyboardKey Raylib)[] Map = BuildMap();
    private static readonly Dictionary<KeyboardKey, Key> ByRaylib = Map.ToDictionary(static m => m.Raylib, static m => m.Key);

    // raylib's queue of this poll's key presses, read once after the poll: a tap pressed and released
    // between two polls shows only there, never in the key's state.
    private readonly KeyboardKey[] _tapped = new KeyboardKey[32];
    private int _tappedCount;

    public InputState State { get; } = new();

    private bool _warpNext;

    /// <summary>The pointer is about to jump without the player moving it (it was just captured or let go).</summary>
    public void IgnoreNextMotion() => _warpNext = true;

    /// <summary>Clicks raylib lost between two polls, handed to the interface as a press and release in one frame.</summary>
    internal QuickClicks? Quick { get; set; }

    /// <summary>Presses inside these window areas never reach the game (banners sit over it).</summary>
    public Func<Vector2, bool>? SwallowsPress { get; set; }

    /// <summary>Once a frame, right after raylib's poll and before anything asks <see cref="Pressed"/>: takes raylib's queue of key presses.</summary>
    public void Poll()
    {
        _tappedCount = 0;
        for (int k = Raylib.GetKeyPressed(); k != 0; k = Raylib.GetKeyPressed())
        {
            if (_tappedCount < _tapped.Length)
            {
                _tapped[_tappedCount++] = (KeyboardKey)k;
            }
        }
    }

    /// <summary>The key went down in the last poll, held or already let go again (a quick tap).</summary>
    public bool Pressed(KeyboardKey key) => Raylib.IsKeyPressed(key) || Array.IndexOf(_tapped, key, 0, _tappedCount) >= 0;

    public void FrameStart(GameHost host)
    {
        var s = State;
        s.BeginFrame();
        var mouse = Raylib.GetMousePosition();
        foreach (var (key, rl) in Map)
        {
            bool down = Raylib.IsKeyDown(rl);
            if (Raylib.IsKeyPressed(rl))
            {
                s.KeyDown(key);
            }
            else if (Raylib.IsKeyPressedRepeat(rl))
            {
                s.KeyRepeat(key);
            }

            if (Raylib.IsKeyReleased(rl))
            {
                s.KeyUp(key);
            }
            else if (down && !s.RawIsDown(key))
            {
                s.KeyDown(key);
            }
            else if (!down && s.RawIsDown(key))
            {
                s.KeyUp(key);
            }
        }

        // A tap whose press and release fell between two polls shows only in raylib's queue of
        // presses: it counts as held for this frame and is let go in the next.
        for (int i = 0; i < _tappedCount; i++)
        {
            if (ByRaylib.TryGetValue(_tapped[i], out var key) && !s.RawIsDown(key))
            {
                s.KeyDown(key);
            }
        }

        PollGamepad(s);
        if (_warpNext)
        {
            _warpNext = false;
            s.WarpMouse(mouse);
        }
        else
        {
            s.MoveMouse(mouse);
        }

        Button(s, MouseButton.Left, Raylib_cs.MouseButton.Left, mouse);
        Button(s, MouseButton.Right, Raylib_cs.MouseButton.Right, mouse);
        Button(s, MouseButton.Middle, Raylib_cs.MouseButton.Middle, mouse);
        float wheel = Raylib.GetMouseWheelMove();
        if (wheel != 0)
        {
            s.Scroll(wheel);
        }

        for (int cp = Raylib.GetCharPressed(); cp != 0; cp = Raylib.GetCharPressed())
        {
            // Every letter typed is kept, a letter the font lacks too (it is drawn as a square);
            // control characters are not text.
            if (cp >= 0x20 && (cp < 0x7F || cp > 0x9F) && cp <= 0x10FFFF && (cp < 0xD800 || cp > 0xDFFF))
            {
                foreach (char c in char.ConvertFromUtf32(cp))
                {
                    s.AddTyped(c);
                }
            }
        }
    }

    private static readonly (GamepadButton Ours, Raylib_cs.GamepadButton Raylib)[] PadMap =
    [
        (GamepadButton.A, Raylib_cs.GamepadButton.RightFaceDown),
        (GamepadButton.B, Raylib_cs.GamepadButton.RightFaceRight),
        (GamepadButton.X, Raylib_cs.GamepadButton.RightFaceLeft),
        (GamepadButton.Y, Raylib_cs.GamepadButton.RightFaceUp),
        (GamepadButton.Start, Raylib_cs.GamepadButton.MiddleRight),
        (GamepadButton.Back, Raylib_cs.GamepadButton.MiddleLeft),
        (GamepadButton.DPadUp, Raylib_cs.GamepadButton.LeftFaceUp),
        (GamepadButton.DPadDown, Raylib_cs.GamepadButton.LeftFaceDown),
        (GamepadButton.DPadLeft, Raylib_cs.GamepadButton.LeftFaceLeft),
        (GamepadButton.DPadRight, Raylib_cs.GamepadButton.LeftFaceRight),
        (GamepadButton.LeftShoulder, Raylib_cs.GamepadButton.LeftTrigger1),
        (GamepadButton.RightShoulder, Raylib_cs.GamepadButton.RightTrigger1),
    ];

    /// <summary>The first gamepad, plugged in or out at any time.</summary>
    private static unsafe void PollGamepad(InputState s)
    {
        var pad = s.Gamepad;
        bool available = Raylib.IsGamepadAvailable(0);
        if (!available)
        {
            if (pad.Connected)
            {
                pad.Disconnect();
            }

            return;
        }

        if (!pad.Connected)
        {
            pad.Connect(Raylib.GetGamepadName_(0));
        }

        foreach (var (ours, rl) in PadMap)
        {
            pad.Set(ours, Raylib.IsGamepadButtonDown(0, rl));
        }

        // raylib's sticks have y down; triggers run from -1 (released) to 1.
        pad.SetAxes(
            new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY)),
            new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightX), -Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightY)),
            (Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftTrigger) + 1f) * 0.5f,
            (Raylib.GetGamepadAxisMovement(0, GamepadAxis.RightTrigger) + 1f) * 0.5f);
    }

    private void Button(InputState s, MouseButton ours, Raylib_cs.MouseButton rl, Vector2 mouse)
    {
        bool down = Raylib.IsMouseButtonDown(rl);
        if (Raylib.IsMouseButtonPressed(rl) || (down && !s.RawIsMouseDown(ours)))
        {
            if (SwallowsPress?.Invoke(mouse) == true)
            {
                return;
            }

            s.ButtonDown(ours);
        }

        if (Raylib.IsMouseButtonReleased(rl) || (!down && s.RawIsMouseDown(ours)))
        {
            s.ButtonUp(ours);
        }

        if (Quick?.Lost(ours) == true && !down && !s.RawIsMouseDown(ours) && SwallowsPress?.Invoke(mouse) != true)
        {
            s.ButtonDown(ours);
            s.ButtonUp(ours);
        }
    }

    private static (Key, KeyboardKey)[] BuildMap()
    {
        var list = new List<(Key, KeyboardKey)>();
        for (var k = Key.A; k <= Key.Z; k++)
        {
            list.Add((k, KeyboardKey.A + (k - Key.A)));
        }

        for (var k = Key.F1; k <= Key.F12; k++)
        {
            list.Add((k, KeyboardKey.F1 + (k - Key.F1)));
        }

        list.AddRange(
        [
            (Key.Up, KeyboardKey.Up),
            (Key.Down, KeyboardKey.Down),
            (Key.Left, KeyboardKey.Left),
            (Key.Right, KeyboardKey.Right),
            (Key.Space, KeyboardKey.Space),
            (Key.Enter, KeyboardKey.Enter),
            (Key.Escape, KeyboardKey.Escape),
            (Key.Backspace, KeyboardKey.Backspace),
            (Key.Delete, KeyboardKey.Delete),
            (Key.Tab, KeyboardKey.Tab),
            (Key.LeftShift, KeyboardKey.LeftShift),
            (Key.RightShift, KeyboardKey.RightShift),
            (Key.LeftControl, KeyboardKey.LeftControl),
            (Key.RightControl, KeyboardKey.RightControl),
            (Key.LeftAlt, KeyboardKey.LeftAlt),
            (Key.RightAlt, KeyboardKey.RightAlt),
            (Key.Home, KeyboardKey.Home),
            (Key.End, KeyboardKey.End),
        ]);
        return [.. list];
    }
}
