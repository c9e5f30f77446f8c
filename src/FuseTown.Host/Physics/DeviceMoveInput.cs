using System.Numerics;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;

namespace FuseTown.Host.Physics;

/// <summary>
/// Walking and driving controls from the keyboard, the mouse and the on-screen touch controls:
/// the bound movement keys (WASD unless rebound) or the arrows move (throttle, brake and steer in the
/// car), the mouse looks while the pointer is captured or the right button is held (at the
/// sensitivity of the settings, Y inverted if asked), the jump key jumps (handbrake in the car). Touch widgets add their joystick, look drag
/// and jump button through <see cref="TouchMove"/>, <see cref="AddTouchLook"/> and <see cref="TouchJump"/>.
/// </summary>
public sealed class DeviceMoveInput : IMoveInput, IHostService
{
    private readonly GameHost _host;
    private IInput? _input;
    private SettingsService? _settings;
    private PointerCapture? _capture;
    private Vector2 _touchLook;

    private DeviceMoveInput(GameHost host)
    {
        _host = host;
    }

    /// <summary>The on-screen joystick this frame (x right, y forward), each in [-1, 1].</summary>
    public Vector2 TouchMove { get; set; }

    /// <summary>The on-screen jump button is held.</summary>
    public bool TouchJump { get; set; }

    /// <summary>Turns the mouse look off (menus, panels, the cursor over the interface).</summary>
    public bool MouseLookEnabled { get; set; } = true;

    public Vector2 Move
    {
        get
        {
            var s = State;
            var v = TouchMove;
            if (!float.IsFinite(v.X) || !float.IsFinite(v.Y))
            {
                v = Vector2.Zero;
            }

            if (s != null)
            {
                var keys = Settings.Bindings;
                if (keys.IsDown(s, InputAction.MoveForward) || s.IsDown(Key.Up))
                {
                    v.Y += 1f;
                }

                if (keys.IsDown(s, InputAction.MoveBack) || s.IsDown(Key.Down))
                {
                    v.Y -= 1f;
                }

                if (keys.IsDown(s, InputAction.MoveRight) || s.IsDown(Key.Right))
                {
                    v.X += 1f;
                }

                if (keys.IsDown(s, InputAction.MoveLeft) || s.IsDown(Key.Left))
                {
                    v.X -= 1f;
                }
            }

            if (s != null && s.Gamepad.Connected)
            {
                // The left stick walks or steers; the triggers are throttle and brake.
                var pad = s.Gamepad;
                v += pad.LeftStick + new Vector2(0f, pad.RightTrigger - pad.LeftTrigger);
            }

            v = new Vector2(Math.Clamp(v.X, -1f, 1f), Math.Clamp(v.Y, -1f, 1f));
            return v.LengthSquared() > 1f ? Vector2.Normalize(v) : v;
        }
    }

    public Vector2 LookDelta
    {
        get
        {
            var look = _touchLook;
            var s = State;
            bool captured = (_capture ??= _host.GetService<PointerCapture>())?.Captured == true;
            if (MouseLookEnabled && s != null && (captured || s.IsMouseDown(MouseButton.Right)))
            {
                var settings = Settings;
                var mouse = s.MouseDelta * (settings.MouseSensitivity * MouseLookScale);
                look += settings.InvertY ? new Vector2(mouse.X, -mouse.Y) : mouse;
            }

            if (MouseLookEnabled && s != null && s.Gamepad.Connected && s.Gamepad.RightStick != Vector2.Zero)
            {
                // The right stick looks at a steady speed, the mouse setting scaling it too.
                var settings = Settings;
                var stick = s.Gamepad.RightStick * (PadLookSpeed * settings.MouseSensitivity * _host.Clock.UnscaledDeltaTime);
                look += new Vector2(stick.X, settings.InvertY ? stick.Y : -stick.Y);
            }

            return look;
        }
    }

    /// <summary>
    /// Look units per pixel of mouse at speed 1.0x: with the walker's 0.15 degrees a unit, a quarter
    /// turn takes 300 px, a common default (the on-screen look area keeps one unit a pixel).
    /// </summary>
    public const float MouseLookScale = 2f;

    /// <summary>Look units per second with the right stick pushed all the way.</summary>
    public const float PadLookSpeed = 900f;

    public bool Jump => TouchJump || (State is { } s && Settings.Bindings.IsDown(s, InputAction.Jump));

    private InputState? State => (_input ??= _host.GetService<IInput>())?.State;

    private GameSettings Settings => (_settings ??= SettingsService.For(_host)).Settings;

    /// <summary>Adds the controls to a host, once; the physics world's controllers find them there.</summary>
    public static DeviceMoveInput Install(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<DeviceMoveInput>() ?? host.AddService(new DeviceMoveInput(host));
    }

    /// <summary>A drag of the on-screen look area, in pixels; counts for this frame only.</summary>
    public void AddTouchLook(Vector2 delta)
    {
        if (float.IsFinite(delta.X) && float.IsFinite(delta.Y))
        {
            _touchLook += delta;
        }
    }

    void IHostService.FrameEnd(GameHost host) => _touchLook = Vector2.Zero;
}
