namespace FuseTown.Host.Audio;

/// <summary>The oscillators a recipe layer can use.</summary>
public enum Waveform
{
    Sine,
    Square,
    Saw,
    Triangle,

    /// <summary>White noise.</summary>
    Noise,

    /// <summary>Sparse short noise bursts at a random rate set by the layer's density: sparks, fuses, debris.</summary>
    Crackle,
}
