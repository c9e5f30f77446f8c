using FuseTown.Host.Objects;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// What one level played says about its stars: the seconds of play from the end of the start cut-scene to
/// the mission's end, how far the player stood from the cracker when it went off, whether the police car
/// came close, and whether a rewarded video helped (opened the level or bought the continue).
/// </summary>
internal sealed class StarRun
{
    /// <summary>Farther than this from the bang, in metres, is clear of it.</summary>
    public const float ClearDistance = 8f;

    /// <summary>The police car nearer than this, in metres, has seen the player.</summary>
    public const float SeenDistance = 12f;

    private double? _began;
    private double? _ended;

    public StarRun(bool openedByVideo)
    {
        VideoUsed = openedByVideo;
    }

    public static StarRun? Current => GamePlayHandler.instance.Exists() ? GamePlayHandler.instance!.Stars : null;

    public bool VideoUsed { get; set; }

    public bool SeenByPolice { get; set; }

    /// <summary>The player's distance from the cracker when it went off; none before the bang or with the player off.</summary>
    public float? BlastDistance { get; set; }

    /// <summary>Seconds of play so far, or up to the mission's end.</summary>
    public float Seconds => _began is { } from ? (float)((_ended ?? Now) - from) : 0f;

    private static double Now => GameHost.Running(nameof(StarRun)).Clock.Time;

    public void PlayBegan() => _began ??= Now;

    public void PlayEnded()
    {
        if (_began != null)
        {
            _ended ??= Now;
        }
    }

    /// <summary>The par star and the bonus star this run earns in the level.</summary>
    public (bool Par, bool Bonus) Earned(Levels level) =>
        (level.parSeconds > 0f && Seconds <= level.parSeconds,
         level.starBonus switch
         {
             StarBonus.ClearOfBlast => BlastDistance is { } d && d >= ClearDistance,
             StarBonus.Unseen => !SeenByPolice,
             _ => !VideoUsed,
         });
}
