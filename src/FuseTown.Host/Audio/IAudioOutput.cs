namespace FuseTown.Host.Audio;

/// <summary>
/// Where sound goes. Every <see cref="Play"/> starts a new voice, so one-shots overlap freely; a channel
/// that plays one clip at a time stops its previous voice first. Volumes are 0 to 1 (clamped).
/// Main thread only. Operations on a finished, stopped or <see cref="AudioVoice.None"/> voice do nothing.
/// </summary>
public interface IAudioOutput : IDisposable
{
    /// <summary>True when sound reaches a device; false when voices are only timed.</summary>
    bool IsAudible { get; }

    /// <summary>Starts the clip from its beginning; a looping voice plays until stopped. Returns <see cref="AudioVoice.None"/> for an empty clip.</summary>
    AudioVoice Play(AudioClip clip, float volume, bool loop);

    void Stop(AudioVoice voice);

    void StopAll();

    /// <summary>True while the voice sounds: not yet at its end (or looping), not stopped and not paused.</summary>
    bool IsPlaying(AudioVoice voice);

    /// <summary>Changes the volume of a sounding voice; 0 mutes it without stopping it.</summary>
    void SetVolume(AudioVoice voice, float volume);

    /// <summary>Holds the voice where it is; it counts as not playing until resumed.</summary>
    void Pause(AudioVoice voice);

    void Resume(AudioVoice voice);

    /// <summary>Once a frame: feeds streamed music and frees finished voices.</summary>
    void Update();
}
