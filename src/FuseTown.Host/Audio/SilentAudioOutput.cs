using System.Runtime.InteropServices;

namespace FuseTown.Host.Audio;

/// <summary>
/// Plays nothing, but keeps time: a voice counts as playing until its clip's length has passed on the
/// given clock, loops until stopped. Used headless, in tests, and when there is no sound device.
/// </summary>
public sealed class SilentAudioOutput : IAudioOutput
{
    private readonly Func<double> _clock;
    private readonly Dictionary<long, Voice> _voices = [];
    private readonly List<long> _finished = [];
    private long _nextId;

    /// <param name="clock">Seconds of real time, advanced by the host (audio does not follow the game's time scale).</param>
    public SilentAudioOutput(Func<double> clock)
    {
        ArgumentNullException.ThrowIfNull(clock);
        _clock = clock;
    }

    public bool IsAudible => false;

    /// <summary>Voices started and not yet finished or stopped.</summary>
    public int ActiveVoiceCount
    {
        get
        {
            Update();
            return _voices.Count;
        }
    }

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return AudioVoice.None;
        }

        long id = ++_nextId;
        _voices[id] = new Voice(clip, _clock(), double.NaN, 0, VolumeRange.Clamp(volume), loop);
        return new AudioVoice(id);
    }

    public void Stop(AudioVoice voice) => _voices.Remove(voice.Id);

    public void StopAll() => _voices.Clear();

    public bool IsPlaying(AudioVoice voice)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice.Id);
        return !System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v) && double.IsNaN(v.PausedAt) && !Ended(in v, _clock());
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice.Id);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v))
        {
            v.Volume = VolumeRange.Clamp(volume);
        }
    }

    public void Pause(AudioVoice voice)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice.Id);
        double now = _clock();
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v) && double.IsNaN(v.PausedAt) && !Ended(in v, now))
        {
            v.PausedAt = now;
        }
    }

    public void Resume(AudioVoice voice)
    {
        ref var v = ref CollectionsMarshal.GetValueRefOrNullRef(_voices, voice.Id);
        if (!System.Runtime.CompilerServices.Unsafe.IsNullRef(ref v) && !double.IsNaN(v.PausedAt))
        {
            v.PausedTotal += _clock() - v.PausedAt;
            v.PausedAt = double.NaN;
        }
    }

    /// <summary>The volume a voice plays at, or null when it is not sounding (for tests and recorders).</summary>
    public float? VolumeOf(AudioVoice voice) => IsPlaying(voice) ? _voices[voice.Id].Volume : null;

    /// <summary>The clip a voice plays, or null once it has finished or was stopped.</summary>
    public AudioClip? ClipOf(AudioVoice voice)
    {
        Update();
        return _voices.TryGetValue(voice.Id, out var v) ? v.Clip : null;
    }

    public void Update()
    {
        double now = _clock();
        foreach (var (id, voice) in _voices)
        {
            if (double.IsNaN(voice.PausedAt) && Ended(in voice, now))
            {
                _finished.Add(id);
            }
        }

        foreach (long id in _finished)
        {
            _voices.Remove(id);
        }

        _finished.Clear();
    }

    public void Dispose() => _voices.Clear();

    private static bool Ended(in Voice v, double now) =>
        !v.Loop && now - v.StartedAt - v.PausedTotal >= v.Clip.Length;

    private struct Voice(AudioClip clip, double startedAt, double pausedAt, double pausedTotal, float volume, bool loop)
    {
        public readonly AudioClip Clip = clip;
        public readonly double StartedAt = startedAt;
        public readonly bool Loop = loop;
        public double PausedAt = pausedAt;
        public double PausedTotal = pausedTotal;
        public float Volume = volume;
    }
}
