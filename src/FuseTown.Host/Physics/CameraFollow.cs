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

    /// <summary>Looking (mouse, right stick, look area) swings the camera round the target's parent (the car); it springs back when the look stops.</summary>
    public bool orbitWithLook;

    /// <summary>Degrees of swing per look unit (a window pixel of mouse).</summary>
    public float orbitDegreesPerUnit = 0.15f;

    /// <summary>How quickly the swing returns behind the car, per second of real time.</summary>
    public float orbitSpringBack = 2.5f;

    private bool _snapPending;
    private float _orbitYaw;

    /// <summary>The current swing round the car, in degrees (0 behind it).</summary>
    public float OrbitYaw => _orbitYaw;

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

        var host = SceneObject.Host;
        float dt = host?.Clock.DeltaTime ?? 0f;
        var goalPosition = target!.Position;
        var goalRotation = target.Rotation;
        if (orbitWithLook && target.Parent is { } pivot && host != null)
        {
            float look = host.GetService<DeviceMoveInput>()?.LookDelta.X ?? 0f;
            _orbitYaw = look != 0f
                ? Math.Clamp(_orbitYaw + (look * orbitDegreesPerUnit), -150f, 150f)
                : _orbitYaw * MathF.Exp(-orbitSpringBack * host.Clock.UnscaledDeltaTime);
            if (MathF.Abs(_orbitYaw) < 0.01f)
            {
                _orbitYaw = 0f;
            }

            var swing = Quaternion.CreateFromAxisAngle(Vector3.UnitY, _orbitYaw * MathX.Deg2Rad);
            goalPosition = pivot.Position + Vector3.Transform(target.Position - pivot.Position, swing);
            goalRotation = swing * target.Rotation;
        }

        var t = Transform;
        t.Position = positionSharpness > 0f
            ? MathX.Lerp(t.Position, goalPosition, 1f - MathF.Exp(-positionSharpness * dt))
            : goalPosition;
        t.Rotation = rotationSharpness > 0f
            ? Quaternion.Slerp(t.Rotation, goalRotation, 1f - MathF.Exp(-rotationSharpness * dt))
            : goalRotation;
    }
}
