using FuseTown.Game.Gameplay;

namespace FuseTown.TownBuilder;

/// <summary>What the levels of one mission share unless their plan says otherwise.</summary>
public static class Missions
{
    /// <summary>The name on the level button and the lengths of the two cut-scenes, in seconds.</summary>
    public readonly record struct Traits(string Label, float StartLength, float EndLength);

    public static Traits Of(MissionKind kind) => kind switch
    {
        MissionKind.BuyCrackers => new("BUY CRACKERS", 6f, 6f),
        MissionKind.Duck => new("THE DUCK", 3f, 6f),
        MissionKind.Lighter => new("THE LIGHTER", 7f, 5.333f),
        MissionKind.StealCrackers => new("STEAL CRACKERS", 5f, 3f),
        MissionKind.Boat => new("THE BOAT", 6.667f, 5f),
        MissionKind.PlantIt => new("PLANT IT", 6.667f, 5f),
        MissionKind.PartyCracker => new("PARTY CRACKER", 5.667f, 5f),
        MissionKind.FridgeDoor => new("FRIDGE DOOR", 5f, 5f),
        MissionKind.CandleBomb => new("CANDLE BOMB", 5f, 8.33f),
        MissionKind.StoreDoor => new("STORE DOOR", 5f, 7.5f),
        _ => throw new InvalidOperationException($"a level needs a mission; {kind} is none"),
    };
}
