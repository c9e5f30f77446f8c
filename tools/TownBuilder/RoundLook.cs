using static FuseTown.TownBuilder.Palette;

namespace FuseTown.TownBuilder;

/// <summary>
/// A round of levels: how its buttons look in the level grid (none: the prefab's own colours) and whether its
/// levels start the player away from the car, with a pin over it until the player gets in. Every plan's round
/// has its row here; a new round is one more row.
/// </summary>
public sealed record RoundLook(int Round, Rgb? Button, Rgb? Number, bool CarBeacon)
{
    public static readonly IReadOnlyList<RoundLook> All =
    [
        new(1, null, null, false),
        new(2, new Rgb("#FFE7C2"), new Rgb(Red), true),
    ];

    /// <summary>The look of a plan's round; a round without a row stops the generator, saying which.</summary>
    public static RoundLook Of(LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(plan);
        return All.FirstOrDefault(r => r.Round == plan.Round)
            ?? throw new InvalidOperationException($"Level plan {plan.Index} is in round {plan.Round}, which has no look: add its row to RoundLook.All.");
    }
}
