using FuseTown.Game.Core;
using FuseTown.Host.Audio;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Settings;
using FuseTown.Host.Storage;

namespace FuseTown.Game.Audio;

/// <summary>
/// The game's music and effects on two channels of its own object: the background channel loops the
/// music, the foreground channel plays effects and voice clips. Holds the master, music and effects
/// switches; only the master switch is stored. Reached through <see cref="Singleton{T}.Instance"/>.
/// </summary>
public class SoundManager : Singleton<SoundManager>
{
    /// <summary>Preference key of the master switch, stored as "True" or "False".</summary>
    public const string SoundSettingsKey = "sounds_settings_key";

    private SoundClip? _defaultBGClip;
    private bool _soundEnabled = true;
    private bool _effectEnabled = true;
    private bool _musicEnabled = true;
    private AudioChannel? _BGAudioSource;
    private AudioChannel? _FGAudioSource;
    private float _effectsVolume;
    private float _musicVolume;

    /// <summary>The music <see cref="Play"/> starts (scene configuration).</summary>
    public SoundClip? DefaultBGClip
    {
        get => _defaultBGClip;
        set => _defaultBGClip = value;
    }

    /// <summary>The master switch: both channels follow it when it is written.</summary>
    public bool EnableSounds
    {
        get => _soundEnabled;
        set
        {
            _soundEnabled = value;
            SetOn(_BGAudioSource, value);
            SetOn(_FGAudioSource, value);
        }
    }

    /// <summary>The music switch: turns the background channel on or off; the master switch stays.</summary>
    public bool MusicEnabled
    {
        get => _musicEnabled;
        set
        {
            _musicEnabled = value;
            SetOn(_BGAudioSource, value);
            Remember(static (st, v) => st.MusicOn = v, static st => st.MusicOn, value);
        }
    }

    /// <summary>The effects switch: turns the foreground channel on or off; the master switch stays.</summary>
    public bool EffectsEnabled
    {
        get => _effectEnabled;
        set
        {
            _effectEnabled = value;
            SetOn(_FGAudioSource, value);
            Remember(static (st, v) => st.EffectsOn = v, static st => st.EffectsOn, value);
        }
    }

    /// <summary>Records the value (never below 0) and sets the foreground channel to it, clamped to 0..1.</summary>
    public float EffectsVolume
    {
        get => _effectsVolume;
        set
        {
            _effectsVolume = AtLeastZero(value);
            if (_FGAudioSource is not null)
            {
                _FGAudioSource.Volume = Math.Clamp(_effectsVolume, 0f, 1f);
            }
        }
    }

    /// <summary>Records the value (never below 0) and sets the background channel to it, clamped to 0..1.</summary>
    public float MusicVolume
    {
        get => _musicVolume;
        set
        {
            _musicVolume = AtLeastZero(value);
            if (_BGAudioSource is not null)
            {
                _BGAudioSource.Volume = Math.Clamp(_musicVolume, 0f, 1f);
            }
        }
    }

    /// <summary>The background channel (music), for tools and tests.</summary>
    public AudioChannel? BackgroundChannel => _BGAudioSource;

    /// <summary>The foreground channel (effects and voice), for tools and tests.</summary>
    public AudioChannel? ForegroundChannel => _FGAudioSource;

    public override void OnCreate()
    {
        _FGAudioSource = SceneObject.AddComponent<AudioChannel>();
        _FGAudioSource.ChannelName = "(AudioSource)FG";
        _BGAudioSource = SceneObject.AddComponent<AudioChannel>();
        _BGAudioSource.ChannelName = "(AudioSource)BG";

        // Music switched back on starts its clip again rather than staying silent until the next screen.
        _BGAudioSource.PlayOnEnable = true;
        ApplyRemembered();
        ReadSetting();
    }

    /// <summary>The music and effects switches and volumes the player left (stored beside the sound key, never in it).</summary>
    private void ApplyRemembered()
    {
        if (GameHost.Current is not { } host)
        {
            return;
        }

        var settings = SettingsService.For(host).Settings;
        _musicEnabled = settings.MusicOn;
        _effectEnabled = settings.EffectsOn;
        SetOn(_BGAudioSource, _musicEnabled);
        SetOn(_FGAudioSource, _effectEnabled);

        // Untouched volumes leave the channels at the platform's own.
        if (settings.MusicVolume < 1f)
        {
            MusicVolume = settings.MusicVolume;
        }

        if (settings.EffectsVolume < 1f)
        {
            EffectsVolume = settings.EffectsVolume;
        }
    }

    private void Remember(Action<GameSettings, bool> set, Func<GameSettings, bool> get, bool value)
    {
        if (GameHost.Current is not { } host || host.GetService<SettingsService>() is not { } service || get(service.Settings) == value)
        {
            return;
        }

        set(service.Settings, value);
        service.Changed();
    }

    /// <summary>Starts the default music, or warns when none is set.</summary>
    public void Play()
    {
        if (_defaultBGClip is null)
        {
            Log.Warning("Default Audio Clip is required for SoundManager ");
            return;
        }

        PlayBackgroundMusic(_defaultBGClip);
    }

    /// <summary>Loops the clip on the background channel from its start, when the master switch is on.</summary>
    public void PlayBackgroundMusic(SoundClip? _clip)
    {
        var clip = _clip?.Clip;
        if (!_soundEnabled || clip is null || _BGAudioSource is null)
        {
            return;
        }

        _BGAudioSource.Clip = clip;
        _BGAudioSource.Loop = true;
        _BGAudioSource.Play();
    }

    /// <summary>Plays the clip once over whatever the foreground channel plays, when the master switch is on.</summary>
    public void PlayEffect(SoundClip? _clip)
    {
        var clip = _clip?.Clip;
        if (!_soundEnabled || clip is null)
        {
            return;
        }

        _FGAudioSource?.PlayOneShot(clip);
    }

    /// <summary>Makes the clip the foreground channel's own and plays it, looping or not; no switch is consulted.</summary>
    public void PlayEffect(SoundClip? _clip, bool status)
    {
        if (_FGAudioSource is null)
        {
            return;
        }

        _FGAudioSource.Clip = _clip?.Clip;
        _FGAudioSource.Loop = status;
        _FGAudioSource.Play();
    }

    /// <summary>Replaces whatever the foreground channel plays with the clip, when the master switch is on.</summary>
    public void PlayVocal(SoundClip? _clip)
    {
        var clip = _clip?.Clip;
        if (!_soundEnabled || clip is null || _FGAudioSource is null)
        {
            return;
        }

        _FGAudioSource.Stop();
        _FGAudioSource.Clip = clip;
        _FGAudioSource.Play();
    }

    /// <summary>Stops the foreground channel, whichever clip is given.</summary>
    public void StopEffect(SoundClip? _clip) => _FGAudioSource?.Stop();

    public bool IsEffectsPlaying() => _FGAudioSource?.IsPlaying ?? false;

    public void Pause() => EnableSounds = false;

    public void Resume() => EnableSounds = true;

    /// <summary>Stores the master switch and writes the store to disk.</summary>
    internal void PersistSetting()
    {
        Prefs.SetString(SoundSettingsKey, _soundEnabled ? "True" : "False");
        Prefs.Save();
    }

    private void ReadSetting()
    {
        string stored = Prefs.GetString(SoundSettingsKey, _soundEnabled ? "True" : "False");

        // bool.TryParse takes True/False in any letter case and ignores surrounding white space.
        if (!bool.TryParse(stored, out bool on))
        {
            Log.Error("SoundManager: the stored sound setting \"" + stored + "\" under \"" + SoundSettingsKey + "\" is not True or False; sound stays on.");
            return;
        }

        _soundEnabled = on;
    }

    private static void SetOn(AudioChannel? channel, bool on)
    {
        if (channel is not null)
        {
            channel.Enabled = on;
        }
    }

    private static float AtLeastZero(float value) => float.IsNaN(value) ? 0f : Math.Max(0f, value);
}
