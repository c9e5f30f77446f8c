namespace FuseTown.Game.Gameplay;

/// <summary>
/// What a level's mission is, as its record says: what reaching the mission place means, what the use
/// button does, and what the set-up shows at the end. A record without one has no mission place to reach.
/// </summary>
public enum MissionKind
{
    None,

    /// <summary>Buy a pack at the shop counter: the shop charges, the shopkeeper talks, the end cut-scene shows the pack.</summary>
    BuyCrackers,

    /// <summary>Buy the duck at the park stall and put it down by the pond.</summary>
    Duck,

    /// <summary>Touch the lighter and the cracker goes off.</summary>
    Lighter,

    /// <summary>Take a pack off the shop shelf and get out.</summary>
    StealCrackers,

    /// <summary>Get onto the footbridge; the boat burns after the bang.</summary>
    Boat,

    /// <summary>Put a cracker somewhere (the mailbox, under a car).</summary>
    PlantIt,

    /// <summary>Reach the garden party; the party cracker goes off there.</summary>
    PartyCracker,

    /// <summary>Rig the fridge door of house No. 1.</summary>
    FridgeDoor,

    /// <summary>Put a cracker under the candle of house No. 3.</summary>
    CandleBomb,

    /// <summary>Rig the shop's back door.</summary>
    StoreDoor,
}
