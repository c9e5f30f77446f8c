namespace FuseTown.Host.Rendering;

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook
{
    /// <summary>A bright camera-facing disc, added onto what is behind it (sparks, flames, flashes).</summary>
    Glow,

    /// <summary>A soft camera-facing disc blended over what is behind it (smoke).</summary>
    Puff,

    /// <summary>A bright disc blended over the scene, so it keeps its colour against a daylight sky (fireworks).</summary>
    Star,

    /// <summary>A small lit cube (debris).</summary>
    Chunk,

    /// <summary>A small flat square tumbling as it falls (confetti).</summary>
    Flake,
}
