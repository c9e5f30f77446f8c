using FuseTown.Game.Audio;
using FuseTown.Game.Core;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// What the mission components read from the rest of the game: the selected level, the level setup and
/// its current record, the shared progress record, and the effect sounds. Every lookup is made afresh, so
/// a scene reload or a destroyed manager is never held on to.
/// </summary>
internal static class MissionContext
{

    /// <summary>The selected level index; without a game manager, level 0, as the level setup plays it.</summary>
    internal static int LevelIndex
    {
        get
        {
            if (GameManager.instance.Exists())
            {
                return GameManager.instance!.levelSelected;
            }

            // Once per running game.
            if (GameHost.Current is null || HostLocal<ManagerWarning>.Value is null)
            {
                if (GameHost.Current is not null)
                {
                    HostLocal<ManagerWarning>.Value = new ManagerWarning();
                }

                Log.Warning("Missions: no game manager is running; level 0 is assumed.");
            }

            return 0;
        }
    }

    /// <summary>The registered level setup, or null.</summary>
    internal static GamePlayHandler? Setup => GamePlayHandler.instance.Exists() ? GamePlayHandler.instance : null;

    /// <summary>The record of the level being played, or null without a level setup or record.</summary>
    internal static Levels? Level => Setup?.CurrentLevel;

    /// <summary>The shared progress record, or null when no manager holds one.</summary>
    internal static GameData? Progress
    {
        get
        {
            if (Setup?.gdata is { } data)
            {
                return data;
            }

            return GameManager.instance.Exists() ? GameManager.instance!.GData : null;
        }
    }

    /// <summary>Plays one of the catalogue's clips as a one-shot effect; a missing catalogue or clip is silence.</summary>
    internal static void PlayEffect(Func<AudioClipsSource, SoundClip?> pick)
    {
        var clips = AudioClipsSource.Instance.Exists() ? AudioClipsSource.Instance : null;
        if (clips is null)
        {
            return;
        }

        var clip = pick(clips);
        if (clip is null)
        {
            return;
        }

        SoundManager.Instance?.PlayEffect(clip);
    }

    /// <summary>Set once the running game has been told it has no game manager.</summary>
    private sealed class ManagerWarning
    {
    }
}
