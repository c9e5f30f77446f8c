using FuseTown.Game.Audio;
namespace FuseTown.Game.Menus;

/// <summary>The button sounds of the menu screens, skipped quietly when there is no sound manager or catalogue.</summary>
internal static class MenuSounds
{
    /// <summary>The generic button click.</summary>
    public static void Click()
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.PlayEffect(AudioClipsSource.Instance?.GenericButtonClip);
        }
    }

    /// <summary>The big play button's pop.</summary>
    public static void PlayButton()
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.PlayEffect(AudioClipsSource.Instance?.PlayButtonClick);
        }
    }

    public static void Music(SoundClip? clip)
    {
        if (SoundManager.Instance is { } sound)
        {
            sound.PlayBackgroundMusic(clip);
        }
    }
}
