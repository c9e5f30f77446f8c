namespace FuseTown.Host.Audio;

/// <summary>
/// One oscillator with its envelope and filters. In a clip's own layers it sounds once,
/// from <see cref="Start"/>; inside an instrument it sounds for every note, at the note's pitch
/// unless it has its own <see cref="Frequency"/>.
/// </summary>
public sealed record LayerRecipe
{
    public Waveform Wave { get; init; } = Waveform.Sine;

    /// <summary>Fixed pitch in Hz over the layer's time; null follows the note.</summary>
    public ParamCurve? Frequency { get; init; }

    /// <summary>Multiplies the note's pitch (2 is an octave up).</summary>
    public double Ratio { get; init; } = 1;

    public double DetuneCents { get; init; }

    /// <summary>High part of a square wave's cycle, 0 to 1.</summary>
    public double Duty { get; init; } = 0.5;

    public double Volume { get; init; } = 1;

    public Envelope Envelope { get; init; } = Envelope.Default;

    public ParamCurve? Lowpass { get; init; }

    public ParamCurve? Highpass { get; init; }

    public double VibratoRate { get; init; }

    public double VibratoCents { get; init; }

    /// <summary>Seconds after the clip's (or note's) start at which the layer begins.</summary>
    public double Start { get; init; }

    /// <summary>Seconds the layer is held before its release; null holds it for the note, or to the clip's end less the release.</summary>
    public double? Length { get; init; }

    /// <summary>Crackle bursts per second.</summary>
    public double Density { get; init; } = 40;

    public int Seed { get; init; } = 1;
}
