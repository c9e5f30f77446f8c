namespace FuseTown.Host.Audio;

/// <summary>
/// One sounding of a clip, as handed out by <see cref="IAudioOutput.Play"/>. Handles are never reused
/// within a run, so a stale one simply reports "not playing". <c>default</c> is no voice.
/// </summary>
public readonly record struct AudioVoice(long Id)
{
    public static AudioVoice None => default;

    public bool IsNone => Id == 0;
}
