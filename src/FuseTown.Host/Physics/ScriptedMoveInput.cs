using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Physics;

/// <summary>Controls set by code: tests and the headless runner drive the controllers with it.</summary>
public sealed class ScriptedMoveInput : IMoveInput, IHostService
{
    private Vector2 _look;

    public Vector2 Move { get; set; }

    /// <summary>Look movement of the current frame; cleared at the end of every frame when installed as a service.</summary>
    public Vector2 LookDelta
    {
        get => _look;
        set => _look = value;
    }

    public bool Jump { get; set; }

    public void Clear()
    {
        Move = Vector2.Zero;
        _look = Vector2.Zero;
        Jump = false;
    }

    void IHostService.FrameEnd(GameHost host) => _look = Vector2.Zero;
}
