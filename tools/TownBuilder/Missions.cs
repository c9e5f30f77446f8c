using FuseTown.Game.Gameplay;

namespace FuseTown.TownBuilder;

/// <summary>What the levels of one mission share unless their plan says otherwise.</summary>
public static class Missions
{
    /// <summary>The string table's key of the name on the level button, the lengths of the two cut-scenes in seconds, and what the third star asks for.</summary>
    public readonly record struct Traits(string Label, float StartLength, float EndLength, StarBonus Bonus = StarBonus.NoVideo);

    public static Traits Of(MissionKind kind) => kind switch
    {
        MissionKind.BuyCrackers => new("mission.buy_crackers", 6f, 6f),
        MissionKind.Duck => new("mission.duck", 3f, 6f, StarBonus.ClearOfBlast),
        MissionKind.Lighter => new("mission.lighter", 7f, 5.333f, StarBonus.ClearOfBlast),
        MissionKind.StealCrackers => new("mission.steal_crackers", 5f, 3f),
        MissionKind.Boat => new("mission.boat", 6.667f, 5f, StarBonus.ClearOfBlast),
        MissionKind.PlantIt => new("mission.plant_it", 6.667f, 5f, StarBonus.ClearOfBlast),
        MissionKind.PartyCracker => new("mission.party_cracker", 5.667f, 5f),
        MissionKind.FridgeDoor => new("mission.fridge_door", 5f, 5f),
        MissionKind.CandleBomb => new("mission.candle_bomb", 5f, 8.33f),
        MissionKind.StoreDoor => new("mission.store_door", 5f, 7.5f),
        _ => throw new InvalidOperationException($"a level needs a mission; {kind} is none"),
    };
}
