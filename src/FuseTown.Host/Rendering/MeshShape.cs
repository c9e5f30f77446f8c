namespace FuseTown.Host.Rendering;

/// <summary>The low-poly primitives a <see cref="MeshRenderer"/> draws. Each fills a unit cube centred on its origin.</summary>
public enum MeshShape
{
    Box,
    Cylinder,
    Sphere,

    /// <summary>A dome: flat base at the bottom of the unit cube, top at the top.</summary>
    Hemisphere,

    /// <summary>A cylinder with round ends; the ends keep their roundness whatever the height.</summary>
    Capsule,
    Cone,

    /// <summary>A flat quad in the XZ plane facing up (+Y), seen from above only.</summary>
    Plane,

    /// <summary>A ramp: full height at the back (-Z), sloping down to the front (+Z).</summary>
    Wedge,

    /// <summary>A gable roof: a triangular prism with its ridge along X at the top.</summary>
    Roof,
    Pyramid,
}
