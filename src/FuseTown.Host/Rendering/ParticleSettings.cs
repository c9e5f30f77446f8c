using System.Numerics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>
/// The recipe of one effect: how many particles, how they start, move, look and fade. The game's effects
/// are data assets of this type (content/assets/particles.yaml), named by an emitter's preset.
/// </summary>
public sealed class ParticleSettings
{
    public ParticleLook Look { get; init; } = ParticleLook.Glow;

    /// <summary>A bright flash: dimmed, and thinned out, when the player asks for fewer flashes.</summary>
    public bool Flash { get; init; }

    /// <summary>Pool size: the most particles alive at once. Emission beyond it is dropped.</summary>
    public int Capacity { get; init; } = 64;

    /// <summary>Length of one emission cycle in seconds; a looping effect starts the next cycle after it.</summary>
    public float Duration { get; init; } = 1f;

    public bool Loop { get; init; }

    /// <summary>Particles per second while a cycle runs.</summary>
    public float Rate { get; init; }

    public int BurstCount { get; init; }

    public int BurstRepeats { get; init; } = 1;

    public float BurstInterval { get; init; }

    /// <summary>Where bursts go off relative to the emitter (local axes), and how far each may stray.</summary>
    public Vector3 BurstOffset { get; init; }

    public Vector3 BurstJitter { get; init; }

    /// <summary>Every particle of one burst shares one colour of the palette.</summary>
    public bool ColorPerBurst { get; init; }

    public float SpawnRadius { get; init; }

    /// <summary>0 sends particles in every direction; otherwise the half-angle in degrees of a cone around the emitter's up axis.</summary>
    public float ConeAngle { get; init; }

    public float SpeedMin { get; init; } = 1f;

    public float SpeedMax { get; init; } = 2f;

    public float LifeMin { get; init; } = 0.5f;

    public float LifeMax { get; init; } = 1f;

    public float SizeMin { get; init; } = 0.1f;

    public float SizeMax { get; init; } = 0.2f;

    /// <summary>Size at the end of life relative to the start.</summary>
    public float SizeEndFactor { get; init; } = 1f;

    /// <summary>Downward acceleration in m/s² (negative rises, like flames).</summary>
    public float Gravity { get; init; }

    /// <summary>Fraction of velocity lost per second.</summary>
    public float Drag { get; init; }

    public Color[] Palette { get; init; } = [Color.White];

    /// <summary>The colour at the end of life; alpha 0 fades out.</summary>
    public Color EndColor { get; init; } = new(1f, 1f, 1f, 0f);

    /// <summary>End colour is the start colour with the end colour's alpha, instead of the end colour itself.</summary>
    public bool KeepHue { get; init; }

    /// <summary>Life fraction after which the particle fades out (on top of the colour ramp).</summary>
    public float FadeFrom { get; init; } = 1f;

    /// <summary>Particles stop on the ground at the emitter's height plus this.</summary>
    public bool Lands { get; init; }

    public float FloorOffset { get; init; }

    public float Bounce { get; init; }

    public float SpinMax { get; init; }
}
