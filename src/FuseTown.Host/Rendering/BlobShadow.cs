using System.Numerics;

namespace FuseTown.Host.Rendering;

/// <summary>A soft dark ellipse on the ground: its centre and its radii along X and Z.</summary>
public readonly record struct BlobShadow(Vector3 Center, float RadiusX, float RadiusZ);
