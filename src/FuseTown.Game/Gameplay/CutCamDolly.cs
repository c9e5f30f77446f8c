using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Time;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// Drifts a cut-scene camera gently along <see cref="travel"/> while it keeps looking at one point; the
/// drift eases in and out over <see cref="duration"/> seconds of game time, starting each time the camera is switched on.
/// </summary>
public class CutCamDolly : Component
{
    /// <summary>The world point the camera keeps in the middle of the shot.</summary>
    public Vector3 lookAt;

    /// <summary>How far the camera drifts, in world units.</summary>
    public Vector3 travel;

    public float duration = 5f;

    private Vector3 _from;
    private float _time;

    public override void OnEnabled()
    {
        _from = Transform.Position;
        _time = 0f;
        Aim();
    }

    public override void OnDisabled() => Transform.Position = _from;

    public override void OnLateFrame()
    {
        _time += GameTime.DeltaTime;
        float t = duration > 0f && float.IsFinite(duration) ? Math.Clamp(_time / duration, 0f, 1f) : 1f;
        float eased = t * t * (3f - (2f * t));
        Transform.Position = _from + (travel * eased);
        Aim();
    }

    private void Aim()
    {
        var dir = lookAt - Transform.Position;
        if (dir.LengthSquared() > 1e-6f && float.IsFinite(dir.X + dir.Y + dir.Z))
        {
            Transform.Rotation = MathX.LookRotation(dir, Vector3.UnitY);
        }
    }
}
