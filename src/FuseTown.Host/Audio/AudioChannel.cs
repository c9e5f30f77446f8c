using FuseTown.Host.Objects;
namespace FuseTown.Host.Audio;

/// <summary>
/// A sound player on a scene object: one clip of its own (looped or not) plus any number of
/// overlapping one-shots. Switched off (component disabled or object inactive) it falls silent and
/// ignores play requests until it is switched on again. Switching it on starts <see cref="Clip"/> afresh
/// when <see cref="PlayOnEnable"/> is set, and otherwise waits for the next play request.
/// </summary>
public sealed class AudioChannel : Component
{
    private readonly List<(AudioVoice Voice, float Scale)> _oneShots = [];
    private AudioVoice _voice;
    private float _volume = 1f;

    /// <summary>A label for logs and tools (the object may carry several channels).</summary>
    public string ChannelName { get; set; } = string.Empty;

    /// <summary>The clip <see cref="Play"/> starts.</summary>
    public AudioClip? Clip { get; set; }

    /// <summary>Whether <see cref="Play"/> loops the clip; read when it starts.</summary>
    public bool Loop { get; set; }

    /// <summary>Plays <see cref="Clip"/> from its start whenever the channel is switched on (music that comes back).</summary>
    public bool PlayOnEnable { get; set; }

    /// <summary>0 to 1; out-of-range values are clamped. Applies at once to everything the channel plays.</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = VolumeRange.Clamp(value);
            var output = OutputOrNull();
            if (output is null)
            {
                return;
            }

            output.SetVolume(_voice, _volume);
            foreach (var (voice, scale) in _oneShots)
            {
                output.SetVolume(voice, _volume * scale);
            }
        }
    }

    /// <summary>True while the channel's clip or any of its one-shots is sounding.</summary>
    public bool IsPlaying
    {
        get
        {
            var output = OutputOrNull();
            if (output is null)
            {
                return false;
            }

            if (output.IsPlaying(_voice))
            {
                return true;
            }

            foreach (var (voice, _) in _oneShots)
            {
                if (output.IsPlaying(voice))
                {
                    return true;
                }
            }

            return false;
        }
    }

    /// <summary>True while the channel's own clip (not a one-shot) is sounding.</summary>
    public bool IsClipPlaying => OutputOrNull()?.IsPlaying(_voice) ?? false;

    /// <summary>Plays <see cref="Clip"/> from its start, replacing whatever the channel's clip was playing.</summary>
    public void Play()
    {
        var output = PlayableOutput();
        if (output is null)
        {
            return;
        }

        output.Stop(_voice);
        _voice = Clip is null ? AudioVoice.None : output.Play(Clip, _volume, Loop);
    }

    /// <summary>Plays a clip once over whatever is playing, without touching <see cref="Clip"/>.</summary>
    public void PlayOneShot(AudioClip? clip, float volumeScale = 1f)
    {
        var output = PlayableOutput();
        if (output is null || clip is null)
        {
            return;
        }

        Prune(output);
        float scale = VolumeRange.Clamp(volumeScale);
        var voice = output.Play(clip, _volume * scale, loop: false);
        if (!voice.IsNone)
        {
            _oneShots.Add((voice, scale));
        }
    }

    /// <summary>Stops the clip and every one-shot.</summary>
    public void Stop()
    {
        var output = OutputOrNull();
        if (output is null)
        {
            return;
        }

        output.Stop(_voice);
        _voice = AudioVoice.None;
        foreach (var (voice, _) in _oneShots)
        {
            output.Stop(voice);
        }

        _oneShots.Clear();
    }

    public override void OnEnabled()
    {
        if (PlayOnEnable && Clip is not null)
        {
            Play();
        }
    }

    public override void OnDisabled() => Stop();

    public override void OnDestroyed() => Stop();

    private IAudioOutput? PlayableOutput() => IsActiveAndEnabled ? OutputOrNull() : null;

    private IAudioOutput? OutputOrNull()
    {
        var host = Host ?? GameHost.Current;
        return host is null || host.HasQuit ? null : AudioService.For(host).Output;
    }

    private void Prune(IAudioOutput output)
    {
        for (int i = _oneShots.Count - 1; i >= 0; i--)
        {
            if (!output.IsPlaying(_oneShots[i].Voice))
            {
                _oneShots.RemoveAt(i);
            }
        }
    }
}
