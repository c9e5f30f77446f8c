namespace FuseTown.Host.Rendering;

/// <summary>The effects an emitter can play.</summary>
public enum ParticlePreset
{
    FuseSparks,
    Fire,
    ExplosionFlash,
    ExplosionDebris,
    FireworkBurst,
    Confetti,
    Smoke,
}
