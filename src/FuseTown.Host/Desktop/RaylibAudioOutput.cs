/*
 * Plays clips as numbered voices, each borrowing an alias or a stream from its clip's ClipAssets.
 * Play registers the voice; Release stops it and hands the raylib object and the Voice back for
 * reuse, whether the end came from a caller or from Update finding a finished one-shot. Update has
 * to run regularly because it also feeds the looping streams. When _silent is set, playback calls
 * go there and no clip is loaded into raylib.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using Raylib_cs;
using FuseTown.Host.Audio;
using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Desktop;

/// <summary>
/// Sound through raylib. One-shots are aliases of one loaded sound per clip (so a clip can overlap
/// itself without copying its samples); looping voices stream the clip as music, which raylib wraps
/// without a gap. With no sound device it says so once and falls back to silent timing.
/// </summary>
public sealed unsafe class RaylibAudioOutput : IAudioOutput
{
    // Enough for a burst of the same effect; past it the oldest copy is cut to make room.
    private const int MaxVoicesPerClip = 16;

    /// <summary>
    /// Set only in the constructor, when no device opened; the other methods test it to choose
    /// their path.
    /// </summary>
    private readonly SilentAudioOutput? _silent;
    /// <summary>
    /// Keyed by object identity, so two clips with equal contents each load their own data.
    /// </summary>
    private readonly Dictionary<AudioClip, ClipAssets> _assets = new(ReferenceEqualityComparer.Instance);
    private readonly Dictionary<long, Voice> _voices = [];
    /// <summary>
    /// Collects voices to release, so that Release does not remove entries from _voices during a
    /// walk over it. It is left empty after use.
    /// </summary>
    private readonly List<Voice> _ended = [];
    private readonly Stack<Voice> _spareVoices = new();
    /// <summary>
    /// Voice objects are reused but ids are not, so a handle kept after its sound ended finds
    /// nothing instead of a newer sound.
    /// </summary>
    private long _nextId;
    private bool _disposed;

    /// <param name="clock">Real-time seconds for silent timing when there is no device; a stopwatch when null.</param>
    public RaylibAudioOutput(Func<double>? clock = null)
    {
        Raylib.InitAudioDevice();
        if (!Raylib.IsAudioDeviceReady())
        {
            Log.Warning("No sound device could be opened; the game runs silent.");
            var watch = Stopwatch.StartNew();
            _silent = new SilentAudioOutput(clock ?? (() => watch.Elapsed.TotalSeconds));
        }
    }

    public bool IsAudible => _silent == null && !_disposed;

    public AudioVoice Play(AudioClip clip, float volume, bool loop)
    {
        ArgumentNullException.ThrowIfNull(clip);
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (_silent != null)
        {
            return _silent.Play(clip, volume, loop);
        }

        // A clip without samples or a positive rate gets no voice, and nothing is loaded for it.
        if (clip.Samples.Length == 0 || clip.SampleRate <= 0)
        {
            return AudioVoice.None;
        }

        var assets = AssetsOf(clip);
        var voice = _spareVoices.Count > 0 ? _spareVoices.Pop() : new Voice();
        // A spare voice still carries its previous values, so the fields are set again here, with
        // Sound or Music following below.
        voice.Id = ++_nextId;
        voice.Assets = assets;
        voice.IsMusic = loop;
        voice.Paused = false;
        float v = VolumeRange.Clamp(volume);
        if (loop)
        {
            voice.Music = assets.TakeMusic();
            Raylib.SetMusicVolume(voice.Music, v);
            Raylib.PlayMusicStream(voice.Music);
        }
        else
        {
            if (!assets.TryTakeAlias(out voice.Sound))
            {
                // All 16 aliases are in use. Cutting the oldest one-shot puts its alias back on
                // the stack, where the second attempt finds it. The new voice is not in _voices
                // yet, so it cannot be the one cut.
                StopOldestOneShot(assets);
                assets.TryTakeAlias(out voice.Sound);
            }

            Raylib.SetSoundVolume(voice.Sound, v);
            Raylib.PlaySound(voice.Sound);
        }

        assets.Active++;
        _voices[voice.Id] = voice;
        return new AudioVoice(voice.Id);
    }

    public void Stop(AudioVoice voice)
    {
        if (_silent != null)
        {
            _silent.Stop(voice);
        }
        else if (_voices.TryGetValue(voice.Id, out var v))
        {
            Release(v);
        }
    }

    public void StopAll()
    {
        if (_silent != null)
        {
            _silent.StopAll();
            return;
        }

        _ended.AddRange(_voices.Values);
        foreach (var v in _ended)
        {
            Release(v);
        }

        _ended.Clear();
    }

    /// <summary>
    /// With a device, a paused voice counts as not playing, and a finished one-shot does so even
    /// before Update has removed it.
    /// </summary>
    public bool IsPlaying(AudioVoice voice)
    {
        if (_silent != null)
        {
            return _silent.IsPlaying(voice);
        }

        return _voices.TryGetValue(voice.Id, out var v) && Sounding(v);
    }

    public void SetVolume(AudioVoice voice, float volume)
    {
        if (_silent != null)
        {
            _silent.SetVolume(voice, volume);
        }
        else if (_voices.TryGetValue(voice.Id, out var v))
        {
            if (v.IsMusic)
            {
                Raylib.SetMusicVolume(v.Music, VolumeRange.Clamp(volume));
            }
            else
            {
                Raylib.SetSoundVolume(v.Sound, VolumeRange.Clamp(volume));
            }
        }
    }

    public void Pause(AudioVoice voice)
    {
        if (_silent != null)
        {
            _silent.Pause(voice);
        }
        else if (_voices.TryGetValue(voice.Id, out var v) && !v.Paused && Sounding(v))
        {
            // Only a sounding voice gets here. Update skips paused one-shots, so marking one that
            // had already finished would keep its alias in use until it was resumed or released.
            v.Paused = true;
            if (v.IsMusic)
            {
                Raylib.PauseMusicStream(v.Music);
            }
            else
            {
                Raylib.PauseSound(v.Sound);
            }
        }
    }

    public void Resume(AudioVoice voice)
    {
        if (_silent != null)
        {
            _silent.Resume(voice);
        }
        else if (_voices.TryGetValue(voice.Id, out var v) && v.Paused)
        {
            v.Paused = false;
            if (v.IsMusic)
            {
                Raylib.ResumeMusicStream(v.Music);
            }
            else
            {
                Raylib.ResumeSound(v.Sound);
            }
        }
    }

    public void Update()
    {
        if (_disposed)
        {
            return;
        }

        if (_silent != null)
        {
            _silent.Update();
            return;
        }

        foreach (var v in _voices.Values)
        {
            if (v.IsMusic)
            {
                // Refills the stream's buffers, which run dry without regular calls. Looping
                // voices are not collected here; they last until something releases them.
                Raylib.UpdateMusicStream(v.Music);
            }
            else if (!v.Paused && !Raylib.IsSoundPlaying(v.Sound))
            {
                // raylib reports a paused sound as not playing too, so without the Paused test a
                // pause would end the voice.
                _ended.Add(v);
            }
        }

        foreach (var v in _ended)
        {
            Release(v);
        }

        _ended.Clear();
    }

    /// <summary>Frees everything this clip holds once no voice plays it, for scene changes that drop their clips.</summary>
    public void Unload(AudioClip clip)
    {
        ArgumentNullException.ThrowIfNull(clip);
        if (_silent != null || !_assets.TryGetValue(clip, out var assets))
        {
            return;
        }

        // Voices still playing the clip are cut off, not waited for. They must be released first,
        // because ClipAssets.Dispose unloads only those aliases that are back on its stack.
        _ended.AddRange(_voices.Values.Where(v => v.Assets == assets));
        foreach (var v in _ended)
        {
            Release(v);
        }

        _ended.Clear();
        assets.Dispose();
        // Playing the same clip later loads it afresh.
        _assets.Remove(clip);
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        if (_silent != null)
        {
            _silent.Dispose();
            _disposed = true;
            return;
        }

        // The order matters: voices give back their aliases, then the clips free their sounds and
        // streams, and the device closes last.
        StopAll();
        foreach (var assets in _assets.Values)
        {
            assets.Dispose();
        }

        _assets.Clear();
        _disposed = true;
        Raylib.CloseAudioDevice();
    }

    private static bool Sounding(Voice v) =>
        !v.Paused && (v.IsMusic ? Raylib.IsMusicStreamPlaying(v.Music) : Raylib.IsSoundPlaying(v.Sound));

    private ClipAssets AssetsOf(AudioClip clip)
    {
        // Creates only the holder; samples are loaded when the first alias or stream is taken.
        if (!_assets.TryGetValue(clip, out var assets))
        {
            assets = new ClipAssets(clip);
            _assets[clip] = assets;
        }

        return assets;
    }

    /// <summary>
    /// Ids grow with each Play, so the lowest one is the oldest. Paused one-shots count as well,
    /// while loops are passed over because they hold no alias.
    /// </summary>
    private void StopOldestOneShot(ClipAssets assets)
    {
        Voice? oldest = null;
        foreach (var v in _voices.Values)
        {
            if (v.Assets == assets && !v.IsMusic && (oldest == null || v.Id < oldest.Id))
            {
                oldest = v;
            }
        }

        if (oldest != null)
        {
            Release(oldest);
        }
    }

    /// <summary>
    /// Expects a voice that is still in _voices: its Assets is null after the first release, so a
    /// second one would fail.
    /// </summary>
    private void Release(Voice v)
    {
        _voices.Remove(v.Id);
        if (v.IsMusic)
        {
            // Stopping also rewinds the stream, so its next user starts at the beginning.
            Raylib.StopMusicStream(v.Music);
            v.Assets!.ReturnMusic(v.Music);
        }
        else
        {
            Raylib.StopSound(v.Sound);
            v.Assets!.ReturnAlias(v.Sound);
        }

        v.Assets.Active--;
        v.Assets = null;
        _spareVoices.Push(v);
    }

    private sealed class Voice
    {
        public long Id;
        public ClipAssets? Assets;
        public bool IsMusic;
        public bool Paused;
        public Sound Sound;
        public Music Music;
    }

    /// <summary>What raylib holds for one clip: the loaded sound, its spare aliases, and streams for looping it.</summary>
    private sealed class ClipAssets : IDisposable
    {
        /// <summary>
        /// The file type raylib uses to choose its decoder. The zero is written out because C
        /// expects it and a u8 literal's length leaves out its own terminator.
        /// </summary>
        private static readonly byte[] WavType = ".wav\0"u8.ToArray();

        private readonly AudioClip _clip;
        private readonly Stack<Sound> _spareAliases = new();
        private readonly Stack<Music> _spareMusic = new();
        /// <summary>
        /// Holds streams in use as well as spare ones, so Dispose can reach them all.
        /// </summary>
        private readonly List<Music> _allMusic = [];
        private Sound _sound;
        private bool _soundLoaded;
        /// <summary>
        /// Counts aliases created, whether in use or spare; the limit applies to this number.
        /// </summary>
        private int _aliases;
        /// <summary>
        /// One WAV image of the clip in native memory, shared by its streams.
        /// </summary>
        private byte* _wav;
        private int _wavSize;

        public ClipAssets(AudioClip clip) => _clip = clip;

        public int Active { get; set; }

        public bool TryTakeAlias(out Sound alias)
        {
            if (_spareAliases.TryPop(out alias))
            {
                return true;
            }

            if (_aliases >= MaxVoicesPerClip)
            {
                return false;
            }

            // Loaded on first need, so a clip that is only looped never loads a sound.
            if (!_soundLoaded)
            {
                fixed (short* samples = _clip.Samples)
                {
                    var wave = new Wave
                    {
                        SampleCount = (uint)_clip.Samples.Length,
                        SampleRate = (uint)_clip.SampleRate,
                        SampleSize = 16,
                        Channels = 1,
                        Data = samples,
                    };
                    _sound = Raylib.LoadSoundFromWave(wave); // copies the samples
                }

                _soundLoaded = true;
            }

            // An alias has its own playback state but shares the samples of _sound.
            alias = Raylib.LoadSoundAlias(_sound);
            _aliases++;
            return true;
        }

        public void ReturnAlias(Sound alias) => _spareAliases.Push(alias);

        /// <summary>
        /// Streams have no limit as aliases do: loops of one clip that play at the same time each
        /// get their own.
        /// </summary>
        public Music TakeMusic()
        {
            if (_spareMusic.TryPop(out var music))
            {
                return music;
            }

            if (_wav == null)
            {
                // The stream decodes from this memory while it plays, so it lives outside the managed heap until unload.
                _wavSize = WavEncoder.HeaderSize + (_clip.Samples.Length * 2);
                // Samples take two bytes each after the header, so 1000 samples need HeaderSize +
                // 2000 bytes.
                _wav = (byte*)NativeMemory.Alloc((nuint)_wavSize);
                WavEncoder.Write(_clip, new Span<byte>(_wav, _wavSize));
            }

            fixed (byte* type = WavType)
            {
                music = Raylib.LoadMusicStreamFromMemory((sbyte*)type, _wav, _wavSize);
            }

            // The flag is part of the struct, so a stream taken from the spares later still has it
            // set.
            music.Looping = true;
            _allMusic.Add(music);
            return music;
        }

        public void ReturnMusic(Music music) => _spareMusic.Push(music);

        public void Dispose()
        {
            // Aliases go before the sound, whose samples they share.
            while (_spareAliases.TryPop(out var alias))
            {
                Raylib.UnloadSoundAlias(alias);
            }

            if (_soundLoaded)
            {
                Raylib.UnloadSound(_sound);
                _soundLoaded = false;
            }

            // This list includes the spare streams, so _spareMusic is only cleared; unloading from
            // both would free a stream twice.
            foreach (var music in _allMusic)
            {
                Raylib.UnloadMusicStream(music);
            }

            _allMusic.Clear();
            _spareMusic.Clear();
            if (_wav != null)
            {
                // Freed only after the streams that read from it are gone.
                NativeMemory.Free(_wav);
                _wav = null;
            }

            _aliases = 0;
        }
    }
}
