using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>An axis-aligned box in world space.</summary>
public readonly record struct Aabb(Vector3 Min, Vector3 Max)
{
    public static readonly Aabb Empty = new(new Vector3(float.MaxValue), new Vector3(float.MinValue));

    public bool IsEmpty => Min.X > Max.X;

    public Vector3 Center => (Min + Max) * 0.5f;

    public Vector3 Size => IsEmpty ? Vector3.Zero : Max - Min;

    public Aabb Encapsulate(Aabb other) =>
        other.IsEmpty ? this : (IsEmpty ? other : new Aabb(Vector3.Min(Min, other.Min), Vector3.Max(Max, other.Max)));

    /// <summary>The box around this box moved by a transform.</summary>
    public Aabb Transformed(in Matrix4x4 m)
    {
        if (IsEmpty)
        {
            return this;
        }

        // Arvo's method: the extent of each output axis sums the absolute contributions.
        var c = MathX.TransformPoint(Center, m);
        var e = (Max - Min) * 0.5f;
        var ext = new Vector3(
            (MathF.Abs(m.M11) * e.X) + (MathF.Abs(m.M21) * e.Y) + (MathF.Abs(m.M31) * e.Z),
            (MathF.Abs(m.M12) * e.X) + (MathF.Abs(m.M22) * e.Y) + (MathF.Abs(m.M32) * e.Z),
            (MathF.Abs(m.M13) * e.X) + (MathF.Abs(m.M23) * e.Y) + (MathF.Abs(m.M33) * e.Z));
        return new Aabb(c - ext, c + ext);
    }
}
