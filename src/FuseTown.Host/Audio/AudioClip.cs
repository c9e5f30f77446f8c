namespace FuseTown.Host.Audio;

/// <summary>A sound ready to play: 16-bit mono PCM.</summary>
public sealed record AudioClip(string Name, int SampleRate, short[] Samples, bool Loop)
{
    /// <summary>Length in seconds.</summary>
    public float Length => SampleRate > 0 ? (float)((double)Samples.Length / SampleRate) : 0f;

    public override string ToString() => $"AudioClip {Name} ({Length:0.###} s{(Loop ? ", loop" : "")})";
}
