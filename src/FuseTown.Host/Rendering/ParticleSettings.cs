using System.Numerics;
using FuseTown.Host.Desktop;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Rendering;

/// <summary>The recipe of one effect: how many particles, how they start, move, look and fade.</summary>
public sealed class ParticleSettings
{
    public ParticleLook Look { get; init; } = ParticleLook.Glow;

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

    public static ParticleSettings For(ParticlePreset preset) => preset switch
    {
        ParticlePreset.FuseSparks => FuseSparks,
        ParticlePreset.Fire => Fire,
        ParticlePreset.ExplosionFlash => ExplosionFlash,
        ParticlePreset.ExplosionDebris => ExplosionDebris,
        ParticlePreset.FireworkBurst => FireworkBurst,
        ParticlePreset.Confetti => Confetti,
        ParticlePreset.Smoke => Smoke,
        _ => Fire,
    };

    public static readonly ParticleSettings FuseSparks = new()
    {
        Look = ParticleLook.Glow,
        Capacity = 96,
        Duration = 1f,
        Loop = true,
        Rate = 70f,
        SpawnRadius = 0.03f,
        ConeAngle = 70f,
        SpeedMin = 1.2f,
        SpeedMax = 3f,
        LifeMin = 0.2f,
        LifeMax = 0.5f,
        SizeMin = 0.05f,
        SizeMax = 0.09f,
        SizeEndFactor = 0.3f,
        Gravity = 6f,
        Palette = [new Color(1f, 0.97f, 0.75f), new Color(1f, 0.8f, 0.3f), new Color(1f, 0.6f, 0.15f)],
        EndColor = new Color(1f, 0.35f, 0.05f, 0f),
    };

    public static readonly ParticleSettings Fire = new()
    {
        Look = ParticleLook.Glow,
        Capacity = 128,
        Duration = 1f,
        Loop = true,
        Rate = 55f,
        SpawnRadius = 0.35f,
        ConeAngle = 15f,
        SpeedMin = 0.4f,
        SpeedMax = 1.2f,
        LifeMin = 0.6f,
        LifeMax = 1.1f,
        SizeMin = 0.35f,
        SizeMax = 0.6f,
        SizeEndFactor = 0.25f,
        Gravity = -2.5f,
        Drag = 0.6f,
        Palette = [new Color(1f, 0.85f, 0.35f), new Color(1f, 0.6f, 0.15f), new Color(1f, 0.45f, 0.1f)],
        EndColor = new Color(0.8f, 0.15f, 0.02f, 0f),
    };

    public static readonly ParticleSettings ExplosionFlash = new()
    {
        Look = ParticleLook.Glow,
        Capacity = 48,
        Duration = 0.5f,
        BurstCount = 24,
        SpawnRadius = 0.5f,
        SpeedMin = 1f,
        SpeedMax = 5f,
        LifeMin = 0.25f,
        LifeMax = 0.6f,
        SizeMin = 1f,
        SizeMax = 1.8f,
        SizeEndFactor = 2.4f,
        Drag = 3f,
        Palette = [new Color(1f, 1f, 0.85f), new Color(1f, 0.85f, 0.4f), new Color(1f, 0.55f, 0.15f)],
        EndColor = new Color(0.9f, 0.25f, 0.05f, 0f),
    };

    public static readonly ParticleSettings ExplosionDebris = new()
    {
        Look = ParticleLook.Chunk,
        Capacity = 64,
        Duration = 0.5f,
        BurstCount = 40,
        SpawnRadius = 0.3f,
        ConeAngle = 75f,
        SpeedMin = 4f,
        SpeedMax = 9f,
        LifeMin = 1.8f,
        LifeMax = 2.8f,
        SizeMin = 0.08f,
        SizeMax = 0.2f,
        Gravity = 9.81f,
        Drag = 0.3f,
        Palette = [new Color(0.25f, 0.22f, 0.2f), new Color(0.45f, 0.33f, 0.22f), new Color(0.9f, 0.22f, 0.23f), new Color(0.15f, 0.15f, 0.15f)],
        EndColor = new Color(1f, 1f, 1f, 1f),
        KeepHue = true,
        FadeFrom = 0.8f,
        Lands = true,
        FloorOffset = 0.02f,
        Bounce = 0.3f,
        SpinMax = 12f,
    };

    public static readonly ParticleSettings FireworkBurst = new()
    {
        Look = ParticleLook.Star,
        Capacity = 320,
        Duration = 2.5f,
        BurstCount = 56,
        BurstRepeats = 5,
        BurstInterval = 0.35f,
        BurstOffset = new Vector3(0f, 9f, 0f),
        BurstJitter = new Vector3(5f, 2f, 5f),
        ColorPerBurst = true,
        SpeedMin = 5f,
        SpeedMax = 7f,
        LifeMin = 1.1f,
        LifeMax = 1.7f,
        SizeMin = 0.3f,
        SizeMax = 0.42f,
        SizeEndFactor = 0.35f,
        Gravity = 2.5f,
        Drag = 1.6f,
        Palette =
        [
            new Color(1f, 0.48f, 0.1f), new Color(0.9f, 0.22f, 0.27f), new Color(1f, 0.79f, 0.24f),
            new Color(0.3f, 0.85f, 0.75f), new Color(0.55f, 0.6f, 1f), new Color(1f, 0.5f, 0.85f),
        ],
        EndColor = new Color(1f, 1f, 1f, 0f),
        KeepHue = true,
    };

    public static readonly ParticleSettings Confetti = new()
    {
        Look = ParticleLook.Flake,
        Capacity = 160,
        Duration = 0.5f,
        BurstCount = 140,
        SpawnRadius = 0.2f,
        ConeAngle = 35f,
        SpeedMin = 4f,
        SpeedMax = 8.5f,
        LifeMin = 3.5f,
        LifeMax = 5.5f,
        SizeMin = 0.09f,
        SizeMax = 0.14f,
        Gravity = 2.2f,
        Drag = 1.8f,
        Palette =
        [
            new Color(1f, 0.48f, 0.1f), new Color(0.9f, 0.22f, 0.27f), new Color(0.16f, 0.62f, 0.56f),
            new Color(1f, 0.79f, 0.24f), new Color(1f, 0.96f, 0.88f), new Color(0.35f, 0.5f, 0.95f),
        ],
        EndColor = new Color(1f, 1f, 1f, 1f),
        KeepHue = true,
        FadeFrom = 0.85f,
        Lands = true,
        FloorOffset = 0.01f,
        SpinMax = 9f,
    };

    public static readonly ParticleSettings Smoke = new()
    {
        Look = ParticleLook.Puff,
        Capacity = 64,
        Duration = 1f,
        Loop = true,
        Rate = 10f,
        SpawnRadius = 0.3f,
        ConeAngle = 20f,
        SpeedMin = 0.5f,
        SpeedMax = 1.1f,
        LifeMin = 2f,
        LifeMax = 3.2f,
        SizeMin = 0.5f,
        SizeMax = 0.8f,
        SizeEndFactor = 3f,
        Gravity = -0.3f,
        Drag = 0.4f,
        Palette = [new Color(0.48f, 0.48f, 0.5f, 0.5f), new Color(0.6f, 0.6f, 0.62f, 0.45f)],
        EndColor = new Color(0.78f, 0.78f, 0.8f, 0f),
    };
}
