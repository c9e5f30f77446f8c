/*
 * Carries nodes from the method that builds them to the methods that refer to them. Each property
 * is null until its builder assigns it, so build order matters: MissionProps has to run before
 * Actors, which reads ShelfCrackers and Boat.
 */
namespace FuseTown.TownBuilder;

/// <summary>The objects that several parts of the town refer to, filled in as the town is built.</summary>
internal sealed class SceneParts
{
    /// <summary>
    /// Defaults to the full list of plans and can be replaced only while the object is being
    /// created.
    /// </summary>
    public IReadOnlyList<LevelPlan> Plans { get; init; } = LevelPlan.All;

    public Node Handler { get; set; } = null!;

    public Node Player { get; set; } = null!;

    public Node Car { get; set; } = null!;

    public Node RccCam { get; set; } = null!;

    public Node PoliceCar { get; set; } = null!;

    public Node PoliceRoute { get; set; } = null!;

    public Node Marker { get; set; } = null!;

    /// <summary>
    /// Mission props refer to this before Actors has made it, so they hold a RefLater that reads
    /// the property when its Target is asked for.
    /// </summary>
    public Node MarkerTemplate { get; set; } = null!;

    public Node TargetRing { get; set; } = null!;

    public Node LabelTemplate { get; set; } = null!;

    public Node Fireworks { get; set; } = null!;

    /// <summary>
    /// The holder that gets moved about, not the fuse effect itself, which is its child FuseSparks.
    /// </summary>
    public Node FirePartical { get; set; } = null!;

    public Node ShopKeeper { get; set; } = null!;

    public Node ShopkeeperSpot { get; set; } = null!;

    public Node CounterPack { get; set; } = null!;

    public Node Counter { get; set; } = null!;

    public Node Duck { get; set; } = null!;

    public Node DropPlace { get; set; } = null!;

    public Node ShelfCrackers { get; set; } = null!;

    /// <summary>
    /// Actors looks up the child BoatFire on this node straight away, so the boat must already be
    /// complete by then.
    /// </summary>
    public Node Boat { get; set; } = null!;

    public Node Mailbox { get; set; } = null!;

    public Node ParkedTarget { get; set; } = null!;

    public Node Candle { get; set; } = null!;

    public Node FridgeDoor { get; set; } = null!;

    public Node StoreDoor { get; set; } = null!;

    public Node InnerDoor { get; set; } = null!;

    public Node FridgeVictim { get; set; } = null!;

    public Node CandleVictim { get; set; } = null!;

    public Node ShopVictim { get; set; } = null!;

    public Node Ui { get; set; } = null!;

    public Node Controls { get; set; } = null!;

    public Node PlaceCrackerBtn { get; set; } = null!;

    public Node Levels { get; set; } = null!;
}
