using System.Numerics;
using FuseTown.Game.Gameplay;

namespace FuseTown.TownBuilder;

/// <summary>
/// What one level asks of the town: where the player and the car start, the way a walker takes to the
/// mission, where the target and the bang are, who watches, and where the two cut-scene cameras stand.
/// Levels L and L + 10 share a mission; round two starts elsewhere, with more people and the car further away.
/// Adding a level, or giving a level another mission, is one more entry here: the generator writes the level's
/// objects and record into the gameplay scene and its button into the level selection.
/// </summary>
public sealed class LevelPlan
{
    public required int Index { get; init; }

    /// <summary>The string table's key of the objective the HUD shows.</summary>
    public required string Objective { get; init; }

    /// <summary>The player's start on the ground (x, z) and heading.</summary>
    public required Vector2 Start { get; init; }

    public required float StartYaw { get; init; }

    public required Vector2 Car { get; init; }

    public required float CarYaw { get; init; }

    /// <summary>
    /// A walker's way from the start, in order, ending where the mission is done (inside the mission
    /// place, or in front of the object to use). Points marked in <see cref="Stops"/> are where the walker
    /// stands and acts before going on.
    /// </summary>
    public required Vector2[] Route { get; init; }

    /// <summary>Indices of route points where the walker stops to look at and use something.</summary>
    public int[] Stops { get; init; } = [];

    /// <summary>The thing the level is about: framed by the start camera, pointed at by the marker.</summary>
    public required Vector3 Target { get; init; }

    /// <summary>Where the marker stands; none when the level has no objective marker of its own.</summary>
    public Vector3? Marker { get; init; }

    /// <summary>
    /// For an indoor spot reached from the house's blind side: the steps the marker stands at first, round the house
    /// and last at the way in, and the house's floor (x, z from and to) that counts as being in.
    /// </summary>
    public (Vector2[] Steps, Vector2 From, Vector2 To)? WayIn { get; init; }

    /// <summary>Where the cracker goes off.</summary>
    public required Vector3 Fire { get; init; }

    /// <summary>The level's own bystanders: feet position and heading.</summary>
    public required (Vector3 At, float Yaw)[] Crowd { get; init; }

    public required Vector3 EndCam { get; init; }

    public required Vector3 EndLook { get; init; }

    /// <summary>An explicit start camera; computed from the start and the target when none.</summary>
    public Vector3? StartCam { get; init; }

    public Vector3? StartLook { get; init; }

    /// <summary>How far the start camera drifts; sideways by the distance it covers when none.</summary>
    public Vector3? StartTravel { get; init; }

    /// <summary>The round of missions the level belongs to; its look in the level grid and at the start is the round's row in <see cref="RoundLook.All"/>.</summary>
    public int Round { get; init; } = 1;

    /// <summary>What the mission is; the game reads it from the level's record.</summary>
    public required MissionKind Mission { get; init; }

    /// <summary>Any trigger the player touches lights the cracker, so the mission place must be the first on the way.</summary>
    public bool LightsOnAnyTrigger { get; init; }

    /// <summary>The "Place cracker" button, up beside the target, ends the mission.</summary>
    public bool PlaceCrackerButton { get; init; }

    /// <summary>The police car drives its route and catches the player.</summary>
    public bool PolicePatrol { get; init; }

    /// <summary>Reaching the place turns the doors in turn, then the cracker behind them goes off.</summary>
    public bool DoorTimeline { get; init; }

    /// <summary>The shopkeeper keeps picking at his shelf.</summary>
    public bool KeeperPicks { get; init; }

    /// <summary>A planted cracker goes under the parked car on Maple Street, not in the mailbox.</summary>
    public bool UnderCar { get; init; }

    /// <summary>
    /// Seconds of play the second star allows: about twice the scripted walker's time plus time to read
    /// the objective and look round, checked against hand-played runs.
    /// </summary>
    public required float Par { get; init; }

    /// <summary>What the third star asks for: unseen by the police where it patrols, else the mission's own.</summary>
    public StarBonus Bonus => PolicePatrol ? StarBonus.Unseen : Missions.Of(Mission).Bonus;

    /// <summary>Length of the start cut-scene in seconds; the mission's usual length unless given.</summary>
    public float StartLength
    {
        get => _startLength ?? Missions.Of(Mission).StartLength;
        init => _startLength = value;
    }

    /// <summary>Length of the end cut-scene in seconds, up to the win panel; the mission's usual length unless given.</summary>
    public float EndLength
    {
        get => _endLength ?? Missions.Of(Mission).EndLength;
        init => _endLength = value;
    }

    /// <summary>The string table's key of the mission's name on the level's button; the mission's usual one unless given.</summary>
    public string Label
    {
        get => _label ?? Missions.Of(Mission).Label;
        init => _label = value;
    }

    private readonly float? _startLength;
    private readonly float? _endLength;
    private readonly string? _label;

    public Vector3 Start3 => new(Start.X, 0.05f, Start.Y);

    private static (Vector3, float) P(float x, float z, float yaw) => (new Vector3(x, 0f, z), yaw);

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static Vector2 W(float x, float z) => new(x, z);

    /// <summary>The levels, by index.</summary>
    public static readonly LevelPlan[] All =
    [
        new()
        {
            Index = 0, Par = 35f,
            Mission = MissionKind.BuyCrackers,
            Objective = "objective.level1",
            Start = W(0f, -20f), StartYaw = 0f,
            Car = W(27.5f, -20f), CarYaw = 0f,
            Route = [W(0f, -20f), W(0f, 4f), W(0f, 12.4f)],
            Target = V(0f, 1.2f, 14f), Marker = V(0f, 1.3f, 14f), Fire = V(0.5f, 1.15f, 14f),
            Crowd = [P(-2.5f, 10.5f, 0f), P(2.8f, 11f, 0f), P(-4.5f, 12.5f, 0f), P(4f, 2f, 0f)],
            EndCam = V(0f, 2.6f, 7f), EndLook = V(0f, 1.2f, 14f),
        },
        new()
        {
            Index = 1, Par = 45f,
            Mission = MissionKind.Duck,
            Objective = "objective.level2",
            Start = W(-18f, 4f), StartYaw = -80f,
            Car = W(-27.5f, -20f), CarYaw = 0f,
            Route = [W(-18f, 4f), W(-28f, 8f), W(-38f, 13f), W(-41.6f, 14f), W(-44.5f, 6f), W(-46.3f, -2f)],
            Stops = [3],
            Target = V(-43.6f, 1.2f, 14f), Marker = V(-48f, 0.6f, -2f), Fire = V(-48f, 0.75f, -2f),
            Crowd = [P(-46f, -6f, 0f), P(-43f, 2.5f, 0f), P(-44.5f, -3.5f, 0f)],
            EndCam = V(-55f, 3f, -6f), EndLook = V(-48f, 0.7f, -2f),
        },
        new()
        {
            Index = 2, Par = 45f,
            Mission = MissionKind.Lighter,
            Objective = "objective.level3",
            Start = W(0f, -22f), StartYaw = 180f,
            Car = W(10f, -16f), CarYaw = 0f,
            Route = [W(0f, -22f), W(-8f, -40f), W(-18f, -64.95f)],
            Target = V(-18f, 0.9f, -66f), Marker = V(-18f, 1f, -66f), Fire = V(-14f, 1.2f, -66f),
            Crowd = [P(-10f, -70f, -60f), P(-22f, -71f, 40f), P(-11f, -61f, 220f)],
            EndCam = V(-7f, 3.2f, -57f), EndLook = V(-14f, 1f, -66f),
        },
        new()
        {
            Index = 3, Par = 25f,
            Mission = MissionKind.StealCrackers, KeeperPicks = true,
            Objective = "objective.level4",
            Start = W(-3f, 8.2f), StartYaw = 70f,
            StartCam = V(-9.3f, 3.4f, 16.2f), StartLook = V(3f, 0.8f, 9f), StartTravel = V(1.5f, 0f, 0f),
            Car = W(-2f, -27.5f), CarYaw = 90f,
            Route = [W(-3f, 8.2f), W(3f, 9.5f), W(7.3f, 10f), W(2f, 8.5f), W(0f, 6f), W(0f, 3.8f)],
            Stops = [2],
            Target = V(8.8f, 1.25f, 10f), Marker = V(0f, 1f, 3.8f), Fire = V(0f, 1.2f, 3.8f),
            Crowd = [P(-3.5f, 1.5f, 0f), P(3f, 1f, 0f), P(-6f, 11f, 0f)],
            EndCam = V(-5f, 2.6f, -3f), EndLook = V(0f, 1.5f, 5f),
        },
        new()
        {
            Index = 4, Par = 30f,
            Mission = MissionKind.Boat, LightsOnAnyTrigger = true,
            Objective = "objective.level5",
            Start = W(-62f, -21f), StartYaw = 0f,
            Car = W(-27.5f, -12f), CarYaw = 0f,
            Route = [W(-62f, -21f), W(-62f, -12.6f), W(-62f, -1f)],
            Target = V(-58.6f, 0.2f, -1.5f), Marker = V(-62f, 1.2f, -1f), Fire = V(-58.6f, 0.35f, -1.1f),
            Crowd = [P(-57f, -12.5f, 0f), P(-66f, -12.5f, 0f), P(-60f, -12.8f, 0f)],
            EndCam = V(-66f, 4.5f, -19f), EndLook = V(-59f, 0.4f, -1.5f),
        },
        new()
        {
            Index = 5, Par = 40f,
            Mission = MissionKind.PlantIt, LightsOnAnyTrigger = true,
            Objective = "objective.level6",
            Start = W(-16f, -5f), StartYaw = 0f,
            Car = W(27.5f, -8f), CarYaw = 0f,
            Route = [W(-16f, -5f), W(-15f, 24f), W(-14.2f, 35.5f)],
            Target = V(-14f, 1f, 37.2f), Marker = V(-14f, 1.3f, 37.2f), Fire = V(-14f, 1.1f, 37.2f),
            Crowd = [P(-19f, 36.6f, 90f), P(-9.5f, 37f, -90f), P(-12f, 32f, 10f)],
            EndCam = V(-7f, 3f, 30f), EndLook = V(-14f, 1f, 37.2f),
        },
        new()
        {
            Index = 6, Par = 65f,
            Mission = MissionKind.PartyCracker, PolicePatrol = true,
            Objective = "objective.level7",
            Start = W(0f, -5f), StartYaw = -40f,
            Car = W(-17f, -19f), CarYaw = 0f,
            Route = [W(0f, -5f), W(-14f, 2f), W(-14f, 23.5f), W(-7.5f, 31f), W(-7.5f, 40f), W(-7.5f, 53.5f), W(-2.5f, 54f)],
            Stops = [2],
            Target = V(2f, 1f, 60f), Marker = V(1f, 1.4f, 57.3f), Fire = V(2f, 1.3f, 60.5f),
            Crowd = [P(0f, 58.5f, 30f), P(4f, 58f, -40f), P(-1f, 62f, 100f), P(5.5f, 62.5f, -100f), P(2f, 64f, 180f)],
            EndCam = V(-3.8f, 4.2f, 52.2f), EndLook = V(2f, 1f, 61f),
        },
        new()
        {
            Index = 7, Par = 50f,
            Mission = MissionKind.FridgeDoor, DoorTimeline = true,
            Objective = "objective.level8",
            Start = W(-16f, -10f), StartYaw = 0f,
            Car = W(-4f, -18f), CarYaw = 0f,
            Route = [W(-16f, -10f), W(-16f, 24f), W(-16f, 38f), W(-16f, 45f)],
            Target = V(-16.2f, 1f, 48.9f), Marker = V(-16.2f, 1.4f, 46f), Fire = V(-16.2f, 1f, 48.6f),
            Crowd = [P(-18.2f, 46.2f, 0f), P(-13f, 46.5f, 0f), P(-20.8f, 47.8f, 0f)],
            EndCam = V(-11.3f, 2.5f, 40.5f), EndLook = V(-16.2f, 1f, 48.8f),
        },
        new()
        {
            Index = 8, Par = 40f,
            Mission = MissionKind.CandleBomb, PlaceCrackerButton = true,
            Objective = "objective.level9",
            Start = W(16f, 0f), StartYaw = 0f,
            Car = W(4f, -18f), CarYaw = 0f,
            Route = [W(16f, 0f), W(18f, 24f), W(18f, 38f), W(18f, 44.1f)],
            Stops = [3],
            Target = V(18f, 1f, 46f), Marker = V(18f, 1.3f, 46f), Fire = V(18f, 0.9f, 46f),
            Crowd = [P(14f, 44f, 60f), P(14.5f, 48.3f, 120f), P(22.3f, 43.2f, -60f)],
            EndCam = V(13f, 2.4f, 41f), EndLook = V(18.3f, 0.9f, 46.3f),
        },
        new()
        {
            Index = 9, Par = 45f,
            Mission = MissionKind.StoreDoor, DoorTimeline = true,
            Objective = "objective.level10",
            Start = W(-16f, -5f), StartYaw = 0f,
            Car = W(-4f, -16f), CarYaw = 0f,
            Route = [W(-16f, -5f), W(-14f, 20f), W(-11f, 24.3f), W(3f, 24.3f), W(5.2f, 23.8f)],
            Target = V(6f, 1f, 22f), Marker = V(5.6f, 1.3f, 23.6f), Fire = V(6f, 1f, 16.6f),
            Crowd = [P(4.5f, 15.8f, 0f), P(8f, 15.5f, 0f), P(5f, 13f, 0f)],
            EndCam = V(7.5f, 2.3f, 10.5f), EndLook = V(6f, 1.2f, 17.5f),
        },
        new()
        {
            Index = 10, Par = 55f,
            Mission = MissionKind.BuyCrackers, Round = 2,
            Objective = "objective.level11",
            Start = W(-15f, -52f), StartYaw = 0f,
            Car = W(-8f, -52f), CarYaw = 0f,
            Route = [W(-15f, -52f), W(-15f, -28f), W(0f, -22f), W(0f, 4f), W(0f, 12.4f)],
            Target = V(0f, 1.2f, 14f), Marker = V(0f, 1.3f, 14f), Fire = V(0.5f, 1.15f, 14f),
            Crowd = [P(-2.5f, 10.5f, 0f), P(2.8f, 11f, 0f), P(-4.5f, 12.5f, 0f), P(4.6f, 12.6f, 0f), P(4f, 2f, 0f), P(-5f, 1.5f, 0f)],
            EndCam = V(0f, 2.6f, 7f), EndLook = V(0f, 1.2f, 14f),
        },
        new()
        {
            Index = 11, Par = 45f,
            Mission = MissionKind.Duck, Round = 2,
            Objective = "objective.level12",
            Start = W(-60f, 38f), StartYaw = 150f,
            Car = W(-75f, 39f), CarYaw = 90f,
            Route = [W(-60f, 38f), W(-52f, 27f), W(-44f, 18f), W(-41.6f, 14f), W(-44.5f, 6f), W(-46.3f, -2f)],
            Stops = [3],
            Target = V(-43.6f, 1.2f, 14f), Marker = V(-48f, 0.6f, -2f), Fire = V(-48f, 0.75f, -2f),
            Crowd = [P(-46f, -6f, 0f), P(-43f, 2.5f, 0f), P(-44.5f, -3.5f, 0f), P(-43.5f, 4.5f, 0f), P(-42f, -1f, 0f)],
            EndCam = V(-55f, 3f, -6f), EndLook = V(-48f, 0.7f, -2f),
        },
        new()
        {
            Index = 12, Par = 50f,
            Mission = MissionKind.Lighter, LightsOnAnyTrigger = true, Round = 2,
            Objective = "objective.level13",
            Start = W(55f, -24f), StartYaw = -120f,
            Car = W(70f, -12f), CarYaw = 180f,
            Route = [W(55f, -24f), W(30f, -33f), W(26f, -63f)],
            Target = V(26f, 0.9f, -64f), Marker = V(26f, 1f, -64f), Fire = V(30f, 1.2f, -68f),
            Crowd = [P(22f, -70f, 60f), P(34f, -62f, -120f), P(20.5f, -60f, 120f), P(35f, -71.5f, -50f), P(27f, -72.5f, 0f)],
            EndCam = V(37f, 3.2f, -58f), EndLook = V(30f, 1f, -68f),
        },
        new()
        {
            Index = 13, Par = 25f,
            Mission = MissionKind.StealCrackers, Round = 2,
            Objective = "objective.level14",
            Start = W(6.5f, 15.5f), StartYaw = 190f,
            StartCam = V(-9.3f, 3.4f, 6.4f), StartLook = V(7f, 0.8f, 12.5f), StartTravel = V(1.5f, 0f, 0f),
            Car = W(8f, 33f), CarYaw = -90f,
            Route = [W(6.5f, 15.5f), W(7.3f, 10.2f), W(2f, 8.5f), W(0f, 6f), W(0f, 3.8f)],
            Stops = [1],
            Target = V(8.8f, 1.25f, 10f), Marker = V(0f, 1f, 3.8f), Fire = V(0f, 1.2f, 3.8f),
            Crowd = [P(-3.5f, 1.5f, 0f), P(3f, 1f, 0f), P(-2f, -1.5f, 0f), P(5.5f, 2.5f, 0f)],
            EndCam = V(-5f, 2.6f, -3f), EndLook = V(0f, 1.5f, 5f),
        },
        new()
        {
            Index = 14, Par = 30f,
            Mission = MissionKind.Boat, LightsOnAnyTrigger = true, Round = 2,
            Objective = "objective.level15",
            Start = W(-62f, 21f), StartYaw = 180f,
            Car = W(-80f, 32.5f), CarYaw = 90f,
            Route = [W(-62f, 21f), W(-62f, 10.6f), W(-62f, -1f)],
            Target = V(-58.6f, 0.2f, -1.5f), Marker = V(-62f, 1.2f, -1f), Fire = V(-58.6f, 0.35f, -1.1f),
            Crowd = [P(-57f, -12.5f, 0f), P(-66f, -12.5f, 0f), P(-60f, -12.8f, 0f), P(-57f, 11.5f, 0f), P(-66.5f, 11f, 0f)],
            EndCam = V(-66f, 4.5f, -19f), EndLook = V(-59f, 0.4f, -1.5f),
        },
        new()
        {
            Index = 15, Par = 50f,
            Mission = MissionKind.PlantIt, LightsOnAnyTrigger = true, UnderCar = true, Round = 2,
            Objective = "objective.level16",
            Start = W(45f, -10f), StartYaw = -60f,
            Car = W(62f, -20f), CarYaw = 0f,
            Route = [W(45f, -10f), W(36f, -5f), W(36f, 26f), W(22f, 30.9f)],
            Target = V(22.5f, 0.8f, 33.2f), Marker = V(22.5f, 1.6f, 33.2f), Fire = V(22.5f, 0.6f, 33.2f),
            Crowd = [P(15f, 37f, 0f), P(24f, 37f, 0f), P(19f, 37.5f, 0f), P(27f, 36.8f, 0f), P(13.5f, 38f, 0f)],
            EndCam = V(28f, 2.8f, 25.5f), EndLook = V(22.5f, 0.8f, 33.2f),
        },
        new()
        {
            Index = 16, Par = 35f,
            Mission = MissionKind.PartyCracker, Round = 2,
            Objective = "objective.level17",
            Start = W(-20f, 80f), StartYaw = 150f,
            Car = W(34f, 15f), CarYaw = 0f,
            Route = [W(-20f, 80f), W(-7.2f, 60f), W(-7.2f, 53.5f), W(-2.5f, 54f)],
            Target = V(2f, 1f, 60f), Marker = V(1f, 1.4f, 57.3f), Fire = V(2f, 1.3f, 60.5f),
            Crowd = [P(0f, 58.5f, 30f), P(4f, 58f, -40f), P(-1f, 62f, 100f), P(5.5f, 62.5f, -100f), P(2f, 64f, 180f), P(6.5f, 66.5f, -140f), P(-2f, 66f, 140f), P(1f, 68f, 180f)],
            EndCam = V(-3.8f, 4.2f, 52.2f), EndLook = V(2f, 1f, 61f),
        },
        new()
        {
            Index = 17, Par = 55f,
            Mission = MissionKind.FridgeDoor, DoorTimeline = true, Round = 2,
            Objective = "objective.level18",
            Start = W(-40f, 86f), StartYaw = 150f,
            Car = W(-87.5f, -20f), CarYaw = 0f,
            Route = [W(-40f, 86f), W(-27f, 62f), W(-27f, 37.5f), W(-16f, 38f), W(-16f, 45f)],
            Target = V(-16.2f, 1f, 48.9f), Marker = V(-16.2f, 1.4f, 46f), Fire = V(-16.2f, 1f, 48.6f),
            WayIn = ([W(-27f, 62f), W(-27f, 36.5f), W(-16f, 38.5f)], new(-21.85f, 40.15f), new(-10.15f, 49.85f)),
            Crowd = [P(-18.2f, 46.2f, 0f), P(-13f, 46.5f, 0f), P(-20.8f, 47.8f, 0f), P(-11.5f, 44.5f, 0f), P(-15f, 42.5f, 0f)],
            EndCam = V(-11.3f, 2.5f, 40.5f), EndLook = V(-16.2f, 1f, 48.8f),
        },
        new()
        {
            Index = 18, Par = 50f,
            Mission = MissionKind.CandleBomb, PlaceCrackerButton = true, Round = 2,
            Objective = "objective.level19",
            Start = W(30f, 88f), StartYaw = 180f,
            Car = W(-17f, -19f), CarYaw = 0f,
            Route = [W(30f, 88f), W(28f, 60f), W(28f, 37f), W(18f, 37f), W(18f, 44.1f)],
            Stops = [4],
            Target = V(18f, 1f, 46f), Marker = V(18f, 1.3f, 46f), Fire = V(18f, 0.9f, 46f),
            WayIn = ([W(28f, 60f), W(28f, 37f), W(18f, 38.8f)], new(12.15f, 40.15f), new(23.85f, 49.85f)),
            Crowd = [P(14f, 44f, 60f), P(14.5f, 48.3f, 120f), P(22.3f, 43.2f, -60f), P(22.2f, 48.5f, -120f), P(15.5f, 42f, 30f)],
            EndCam = V(13f, 2.4f, 41f), EndLook = V(18.3f, 0.9f, 46.3f),
        },
        new()
        {
            Index = 19, Par = 55f,
            Mission = MissionKind.StoreDoor, DoorTimeline = true, Round = 2,
            Objective = "objective.level20",
            Start = W(45f, -20f), StartYaw = -40f,
            Car = W(-24f, -55f), CarYaw = 0f,
            Route = [W(45f, -20f), W(32f, -5f), W(28f, 24.6f), W(5.8f, 24.6f), W(5.4f, 23.8f)],
            Target = V(6f, 1f, 22f), Marker = V(5.6f, 1.3f, 23.6f), Fire = V(6f, 1f, 16.6f),
            Crowd = [P(4.5f, 15.8f, 0f), P(8f, 15.5f, 0f), P(5f, 13f, 0f), P(9f, 13.5f, 0f), P(3f, 16.2f, 0f)],
            EndCam = V(7.5f, 2.3f, 10.5f), EndLook = V(6f, 1.2f, 17.5f),
        },
    ];
}
