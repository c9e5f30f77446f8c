using System.Numerics;

namespace FuseTown.TownBuilder;

/// <summary>
/// A bystander of a block: where they stand and face, and how far (metres, 0 = stands idle) and how fast
/// (metres a second) they walk ahead and back.
/// </summary>
public sealed record StrollerPlan(string Name, float X, float Z, float Yaw, float Walk, float Speed)
{
    public Vector2 Start => new(X, Z);

    /// <summary>The far end of the walk.</summary>
    public Vector2 End => Start + (Check.Forward(Yaw) * Walk);
}
