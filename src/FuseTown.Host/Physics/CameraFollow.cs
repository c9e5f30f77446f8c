using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Host.Physics;

/// <summary>
/// Keeps its object (a camera) trailing a target transform, easing toward the target's
/// position and rotation after everything has moved in the frame.
/// </summary>
public class CameraFollow : Component
{
    public Transform? target;

    /// <summary>How quickly the position catches up, per second; 0 snaps.</summary>
    public float positionSharpness = 8f;

    /// <summary>How quickly the rotation catches up, per second; 0 snaps.</summary>
    public float rotationSharpness = 6f;

    private bool _snapPending;

    // Switched on: starts at the target rather than swooping in from wherever it was left.
    public override void OnEnabled() => _snapPending = true;

    /// <summary>Jumps straight to the target.</summary>
    public void Snap()
    {
        if (target.Exists())
        {
            Transform.SetPositionAndRotation(target!.Position, target.Rotation);
            _snapPending = false;
        }
    }

    public override void OnLateFrame()
    {
        if (!target.Exists())
        {
            return;
        }

        if (_snapPending)
        {
            Snap();
            return;
        }

        float dt = SceneObject.Host?.Clock.DeltaTime ?? 0f;
        var t = Transform;
        t.Position = positionSharpness > 0f
            ? Vector3.Lerp(t.Position, target!.Position, 1f - MathF.Exp(-positionSharpness * dt))
            : target!.Position;
        t.Rotation = rotationSharpness > 0f
            ? Quaternion.Slerp(t.Rotation, target.Rotation, 1f - MathF.Exp(-rotationSharpness * dt))
            : target.Rotation;
    }
}
