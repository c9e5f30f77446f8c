using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Input;

/// <summary>
/// Input for tests, headless runs and benchmarks: the script queues events, and each frame's
/// FrameStart applies what was queued since the last frame. A key tapped down and up between two
/// frames is seen as pressed and released in the same frame (never held), as a real quick tap
/// would be. Queuing allocates nothing once the queue has grown.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly List<Event> _queue = [];
    private readonly List<Event> _applying = [];

    private enum Kind
    {
        KeyDown,
        KeyUp,
        Move,
        ButtonDown,
        ButtonUp,
        Scroll,
        Type,
    }

    public InputState State { get; } = new();

    public void KeyDown(Key key) => _queue.Add(new Event(Kind.KeyDown, key, default, default, null));

    public void KeyUp(Key key) => _queue.Add(new Event(Kind.KeyUp, key, default, default, null));

    /// <summary>Down and up before the next frame.</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void MoveMouse(float x, float y) => _queue.Add(new Event(Kind.Move, Key.None, default, new Vector2(x, y), null));

    public void MouseDown(MouseButton button = MouseButton.Left) => _queue.Add(new Event(Kind.ButtonDown, Key.None, button, default, null));

    public void MouseUp(MouseButton button = MouseButton.Left) => _queue.Add(new Event(Kind.ButtonUp, Key.None, button, default, null));

    /// <summary>Plugs a gamepad in (or, with null, pulls it out) before the next frame.</summary>
    public void Gamepad(string? name) => _pad.Add(state => { if (name == null) { state.Disconnect(); } else { state.Connect(name); } });

    public void PadDown(GamepadButton b) => _pad.Add(state => state.Set(b, true));

    /// <summary>Down and up over two frames, as a thumb does.</summary>
    public void PadTap(GamepadButton b)
    {
        PadDown(b);
        _padLater.Add(state => state.Set(b, false));
    }

    public void PadSticks(System.Numerics.Vector2 left, System.Numerics.Vector2 right, float leftTrigger = 0, float rightTrigger = 0) =>
        _pad.Add(state => state.SetAxes(left, right, leftTrigger, rightTrigger));

    public void Scroll(float amount) => _queue.Add(new Event(Kind.Scroll, Key.None, default, new Vector2(amount, 0), null));

    /// <summary>Text typed between two frames (each character as text entry; no key edges).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _queue.Add(new Event(Kind.Type, Key.None, default, default, text));
    }

    private readonly List<Action<GamepadState>> _pad = [];
    private readonly List<Action<GamepadState>> _padLater = [];

    public void FrameStart(GameHost host)
    {
        State.BeginFrame();
        if (_pad.Count > 0)
        {
            var now = _pad.ToArray();
            _pad.Clear();
            _pad.AddRange(_padLater);
            _padLater.Clear();
            foreach (var a in now)
            {
                a(State.Gamepad);
            }
        }

        if (_queue.Count == 0)
        {
            return;
        }

        // Events queued by handlers during this frame wait for the next one.
        _applying.AddRange(_queue);
        _queue.Clear();
        foreach (var e in _applying)
        {
            Apply(e);
        }

        _applying.Clear();
    }

    private void Apply(in Event e)
    {
        var s = State;
        switch (e.Kind)
        {
            case Kind.KeyDown: s.KeyDown(e.Key); break;
            case Kind.KeyUp: s.KeyUp(e.Key); break;
            case Kind.Move: s.MoveMouse(e.At); break;
            case Kind.ButtonDown: s.ButtonDown(e.Button); break;
            case Kind.ButtonUp: s.ButtonUp(e.Button); break;
            case Kind.Scroll: s.Scroll(e.At.X); break;
            default:
                foreach (var c in e.Text!)
                {
                    s.AddTyped(c);
                }

                break;
        }
    }

    private readonly record struct Event(Kind Kind, Key Key, MouseButton Button, Vector2 At, string? Text);
}
