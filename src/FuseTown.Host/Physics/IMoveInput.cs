using System.Numerics;

namespace FuseTown.Host.Physics;

/// <summary>
/// The walking and driving controls as the controllers read them. Keyboard, mouse and the
/// on-screen touch controls feed one of these; tests script one.
/// </summary>
public interface IMoveInput
{
    /// <summary>X: right (+) and left (-); Y: forward or throttle (+) and back or brake (-). Each in [-1, 1].</summary>
    Vector2 Move { get; }

    /// <summary>
    /// How far the view turned this frame, in look units (mouse pixels or touch drag); X turns
    /// right, Y looks down. The source decides when looking is on (right button held, look area dragged).
    /// </summary>
    Vector2 LookDelta { get; }

    /// <summary>Held: jump on foot, handbrake in the car (Space).</summary>
    bool Jump { get; }
}
