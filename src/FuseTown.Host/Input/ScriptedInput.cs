using System.Numerics;

namespace FuseTown.Host;

/// <summary>
/// Input for tests and headless runs: the script queues events, and each frame's FrameStart applies
/// what was queued since the last frame. A key tapped down and up between two frames is seen as
/// pressed and released in the same frame (never held), as a real quick tap would be.
/// </summary>
public sealed class ScriptedInput : IInput
{
    private readonly List<Action<InputState>> _queue = [];
    private readonly List<Action<InputState>> _applying = [];

    public InputState State { get; } = new();

    public void KeyDown(Key key) => _queue.Add(s => s.KeyDown(key));

    public void KeyUp(Key key) => _queue.Add(s => s.KeyUp(key));

    /// <summary>Down and up before the next frame.</summary>
    public void Tap(Key key)
    {
        KeyDown(key);
        KeyUp(key);
    }

    public void MoveMouse(float x, float y) => _queue.Add(s => s.MoveMouse(new Vector2(x, y)));

    public void MouseDown(MouseButton button = MouseButton.Left) => _queue.Add(s => s.ButtonDown(button));

    public void MouseUp(MouseButton button = MouseButton.Left) => _queue.Add(s => s.ButtonUp(button));

    public void Scroll(float amount) => _queue.Add(s => s.Scroll(amount));

    /// <summary>Text typed between two frames (each character as text entry; no key edges).</summary>
    public void Type(string text)
    {
        ArgumentNullException.ThrowIfNull(text);
        _queue.Add(s =>
        {
            foreach (var c in text)
            {
                s.AddTyped(c);
            }
        });
    }

    public void FrameStart(GameHost host)
    {
        State.BeginFrame();
        if (_queue.Count == 0)
        {
            return;
        }

        // Events queued by handlers during this frame wait for the next one.
        _applying.AddRange(_queue);
        _queue.Clear();
        foreach (var a in _applying)
        {
            a(State);
        }

        _applying.Clear();
    }
}
