using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>One live particle in an emitter's pool. World space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public float Age;
    public float Life;
    public float SizeStart;
    public float SizeEnd;
    public Color ColorStart;
    public Color ColorEnd;

    /// <summary>Tumble axis and angle (radians) for chunks and flakes.</summary>
    public Vector3 Axis;
    public float Angle;
    public float Spin;

    /// <summary>Height of the ground the particle lands on, when it lands at all.</summary>
    public float Floor;
    public bool Landed;

    public readonly float T => Life > 0f ? Math.Clamp(Age / Life, 0f, 1f) : 1f;

    public readonly float Size => MathX.Lerp(SizeStart, SizeEnd, T);
}
