using FuseTown.Host.Input;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Replay;

/// <summary>The input of a replayed run: each frame, the state the recorded run's input service had read.</summary>
public sealed class ReplayInput : IInput
{
    public InputState State { get; } = new();

    /// <summary>The frame to put in place at the next frame start (the player fills it).</summary>
    internal InputSnapshot Next { get; } = new();

    public void FrameStart(GameHost host)
    {
        // As a device-reading input does: last frame's edges go, then this frame's reading.
        State.BeginFrame();
        State.LoadFrom(Next);
    }
}
