using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Gameplay;

/// <summary>
/// One level's scene set-up: where everything starts, what the cameras show, the objective and the people.
/// Scene data only; the level setup reads it.
/// </summary>
public sealed class Levels
{
    /// <summary>Where the shopkeeper stands; none: the shopkeeper stays as the scene holds him.</summary>
    public Transform? ShopkeeperPos;

    /// <summary>Carried with the record; nothing reads it.</summary>
    public float Time;

    /// <summary>Where this level's firecracker goes off.</summary>
    public Transform? FireParticalPos;

    public Transform? PlayerPos;

    public Transform? CarPos;

    /// <summary>The mission object; its first child is the firecracker it receives.</summary>
    public SceneObject? PickAble;

    /// <summary>Where the objective marker stands; none: the marker is left as the scene holds it.</summary>
    public Transform? MarkerPos;

    /// <summary>The computer-driven car's start; none: no computer-driven car in this level.</summary>
    public Transform? AICarPos;

    /// <summary>The route the computer-driven car follows.</summary>
    public SceneObject? AIWaypoints;

    public Camera? StartCutCam;

    public Camera? EndCutCam;

    /// <summary>The string table's key of the objective the HUD shows.</summary>
    public string objective = string.Empty;

    /// <summary>Bystanders switched on at the start; may be empty.</summary>
    public SceneObject[] Crowd = [];

    /// <summary>The victim of the door and candle missions.</summary>
    public SceneObject? Bombvictim;

    /// <summary>What the mission is; <see cref="MissionKind.None"/>: reaching a place does nothing.</summary>
    public MissionKind mission;

    /// <summary>The round of missions the level belongs to, from 1; the level records in the analytics file carry it.</summary>
    public int round = 1;

    /// <summary>The player starts away from the car: a pin shows it until the player first gets in.</summary>
    public bool carBeacon;

    /// <summary>Any trigger the player walks into or out of lights the cracker, not only the mission's own.</summary>
    public bool lightsOnAnyTrigger;

    /// <summary>The "Place cracker" button ends the mission: the end cut-scene, the victim, the bang two seconds later.</summary>
    public bool placeCrackerButton;

    /// <summary>The computer-driven police car catches the player, and the fail panel takes it off the screen.</summary>
    public bool policePatrol;

    /// <summary>Reaching the place turns the doors in turn (the place's store door first when it has one), then the cracker behind them goes off.</summary>
    public bool doorTimeline;

    /// <summary>The shopkeeper keeps picking at his shelf instead of talking to the player.</summary>
    public bool keeperPicks;

    /// <summary>Length of the start cut-scene in seconds; none: the set-up's own length.</summary>
    public float? startCutLength;

    /// <summary>Length of the end cut-scene in seconds, until the win panel; none: the set-up's own length.</summary>
    public float? endCutLength;

    /// <summary>Seconds of play the second star allows, from the end of the start cut-scene to the mission's end; 0: no par star.</summary>
    public float parSeconds;

    /// <summary>What the third star asks for.</summary>
    public StarBonus starBonus;
}
