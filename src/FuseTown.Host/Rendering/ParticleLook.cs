namespace FuseTown.Host;

/// <summary>How a particle is drawn.</summary>
public enum ParticleLook
{
    /// <summary>A bright camera-facing square, added onto what is behind it (sparks, flames, flashes).</summary>
    Glow,

    /// <summary>A soft camera-facing square blended over what is behind it (smoke).</summary>
    Puff,

    /// <summary>A small lit cube (debris).</summary>
    Chunk,

    /// <summary>A small flat square tumbling as it falls (confetti).</summary>
    Flake,
}
