namespace FuseTown.Game.Core;

/// <summary>
/// One level's stars as kept between runs: won, won within the par time, the level's own bonus, and the
/// best time of a win in seconds of play (0 when never won). A star once earned stays.
/// </summary>
public readonly record struct LevelStars(bool Won, bool Par, bool Bonus, float Best)
{
    public int Count => (Won ? 1 : 0) + (Par ? 1 : 0) + (Bonus ? 1 : 0);

    /// <summary>This record with a new win added: stars kept or earned, the best time the lower one.</summary>
    public LevelStars With(bool par, bool bonus, float seconds) =>
        new(true, Par || par, Bonus || bonus, Won && Best > 0f ? MathF.Min(Best, seconds) : seconds);
}
