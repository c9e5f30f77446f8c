namespace FuseTown.Host.Audio;

/// <summary>How to synthesise one clip: free layers (effects), note tracks (tunes), or both.</summary>
public sealed record ClipRecipe
{
    public required string Name { get; init; }

    /// <summary>Length in seconds.</summary>
    public required double Length { get; init; }

    /// <summary>A loop wraps every tail back to its start, so it joins without a seam.</summary>
    public bool Loop { get; init; }

    /// <summary>Peak level the clip is normalised to, 0 to 1.</summary>
    public double Peak { get; init; } = 0.9;

    /// <summary>Beats per minute, for tracks.</summary>
    public double Tempo { get; init; } = 120;

    public IReadOnlyList<LayerRecipe> Layers { get; init; } = [];

    public IReadOnlyList<TrackRecipe> Tracks { get; init; } = [];

    /// <summary>Beats the tracks fill (shorter tracks repeat up to it); 0 takes the longest track. A one-shot's tail is left to ring.</summary>
    public double TuneBeats { get; init; }

    public EchoRecipe? Echo { get; init; }

    public int SampleRate { get; init; } = ClipSynthesizer.DefaultSampleRate;
}
