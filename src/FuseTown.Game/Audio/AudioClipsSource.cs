using FuseTown.Host.Objects;

namespace FuseTown.Game.Audio;

/// <summary>
/// The clip catalogue: every sound the game plays, set in the scene. Callers take a clip from the
/// registered catalogue and hand it to the <see cref="SoundManager"/>. Each scene that plays sounds
/// carries one; the first live one registers.
/// </summary>
public class AudioClipsSource : Component
{
    /// <summary>The registered catalogue; never cleared, so it may be one whose scene has gone.</summary>
    public static AudioClipsSource? Instance
    {
        get => HostLocal<AudioClipsSource>.Value;
        set => HostLocal<AudioClipsSource>.Value = value;
    }

    public SoundClip? MainMenuClip;
    public SoundClip? LevelSelectionClip;
    public SoundClip? GamePlayClip;
    public SoundClip? PlayButtonClick;
    public SoundClip? CloseButtonClip;
    public SoundClip? GenericButtonClip;
    public SoundClip? LevelFailedClip;
    public SoundClip? LevelSuccessClip;
    public SoundClip? AchievementUnlockedClip;
    public SoundClip? Explosion;
    public SoundClip? FireWork;
    public SoundClip? Door;
    public SoundClip? FireIgnit;

    public override void OnCreate()
    {
        if (!Instance.Exists())
        {
            Instance = this;
            return;
        }

        // A catalogue that finds another one alive stays out of the registration and lives on.
        SceneObject.MakePersistent();
    }
}
