/*
 * Builds the YAML text of one test scene, which MissionRig turns into content, caches per level
 * and loads by Name. Yaml first writes one setup record for each level of LevelPlan.All, then sets
 * them into a fixed template of objects that refer to each other by path. The level argument
 * changes only the selected level and the store door, so the same objects serve every mission.
 * Tests find these objects by path and compare positions with the public vectors, which are
 * written into the text through V, so the two cannot drift apart.
 */
using System.Globalization;
using System.Text;
using FuseTown.Host.Ui;
using FuseTown.Game.Audio;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Missions;

/// <summary>
/// A small gameplay scene for the mission components: a level setup with one record per level of the plan
/// (its mission as the plan says) over one set of points, the real HUD prefab, a player with a camera, the mission objects, effects, characters, a
/// mission place with its doors, a candle cracker with its own effects, and a police car.
/// </summary>
internal static class MissionScene
{
    /// <summary>
    /// MissionRig uses this name both to register the YAML as content and to load the scene, so it
    /// has to be the same in both steps.
    /// </summary>
    public const string Name = "MissionTest";

    // Where things stand. The player starts at the origin looking along +Z with its eyes 1.6 up.
    public static readonly System.Numerics.Vector3 Fire = new(4f, 0.5f, 12f);
    /// <summary>
    /// A quarter turn about Y, deliberately different from no rotation and from the party cracker's
    /// 45 degrees in the template, so a test can tell whether an effect took the fire's rotation or
    /// kept its own.
    /// </summary>
    public static readonly System.Numerics.Vector3 FireEuler = new(0f, 90f, 0f);
    /// <summary>
    /// Written as the local position of the camera under Player. It equals the world position only
    /// while the player stands unturned at the Start point, the origin. The rig's Ahead and the
    /// duck tests rely on that when they place things along +Z, so moving Start would put them out
    /// of the ray's line.
    /// </summary>
    public static readonly System.Numerics.Vector3 Eyes = new(0f, 1.6f, 0f);
    /// <summary>
    /// The same point as P0 of Route in the template, where it is written out by hand. Change both
    /// together if the car is to start on its route.
    /// </summary>
    public static readonly System.Numerics.Vector3 PoliceStart = new(0f, 0f, 60f);

    /// <summary>
    /// The result depends on the level alone, which lets MissionRig keep one copy per level and
    /// share it between tests. A level past the end of the plan is accepted: it is still written as
    /// levelSelected, with no record to match it, and a test uses level 20 to see that an arrival
    /// is then ignored.
    /// </summary>
    public static string Yaml(int level)
    {
        // Collects the entries of the handler's level list. They are written for the whole plan
        // whichever level is asked for, so the selected level finds its own record among its
        // neighbours as in a full game setup.
        var records = new StringBuilder();
        // Records are appended in plan order, and the list in the scene has no keys, so a record's
        // place in the list is what ties it to a level number.
        foreach (var plan in LevelPlan.All)
        {
            int i = plan.Index;
            // Only levels 6 and 16 get a police car position and route. In the other records the
            // two fields are left out altogether, not written as null.
            string police = i is 6 or 16 ? ", AICarPos: {$ref: Points/PoliceAt}, AIWaypoints: {$ref: Route}" : string.Empty;
            // Each record is one line of YAML flow style. The ten leading spaces put its dash two
            // columns inside the level key of the template, which ends up at eight. Inserted text
            // is not indented by the raw string, so these spaces must be changed along with the
            // template. Braces are plain characters here because these strings are not
            // interpolated; the closing one is added after the mission fields from
            // Town.MissionYaml.
            records.Append("          - {ShopkeeperPos: {$ref: Points/KeeperAt}, FireParticalPos: {$ref: Points/Fire}, ")
                .Append("PlayerPos: {$ref: Points/Start}, CarPos: {$ref: Points/CarAt}, PickAble: {$ref: Target}, ")
                .Append("MarkerPos: {$ref: Points/MarkerAt}").Append(police)
                .Append(", StartCutCam: {$ref: StartCam}, EndCutCam: {$ref: EndCam}, objective: \"Level ")
                .Append(i.ToString(CultureInfo.InvariantCulture))
                .Append("\", Crowd: [{$ref: Bystander}], Bombvictim: {$ref: Victim}, ")
                .Append(Town.MissionYaml(plan)).Append("}\n");
        }

        // Only the store's back door has a door of its own before the fridge door.
        bool store = level < LevelPlan.All.Length && LevelPlan.All[level].Mission == MissionKind.StoreDoor;
        // The tilde is YAML's null, so StoreDoor stays unset in the other levels and the fridge
        // door is the first to turn. The single braces of the reference are literal text.
        string storeDoor = store ? "{$ref: Doors/Store}" : "~";
        // With two dollar signs only double braces insert a value, so YAML's own single braces can
        // stand as they are. The indentation of the closing quotes is stripped from each line, and
        // the records placeholder sits at that same column because its lines bring their own
        // spaces. References are paths from the scene root: Cracker is the main FireMaker, while
        // the inactive one under Target is Target/Cracker. Cracker and Candle have separate effect
        // objects so that tests can tell which was lit. Objects marked inactive start off, and
        // tests rely on that to see them switched on.
        return $$"""
            objects:
              - name: Manager
                components:
                  - type: GameManager
                    GData: {$asset: GameData}
                    levelSelected: {{level}}
              - name: Sounds
                components:
                  - type: AudioClipsSource
                    Explosion: {$asset: Explosion}
                    FireWork: {$asset: FireWork}
                    Door: {$asset: Door}
                    FireIgnit: {$asset: FireIgnit}
              - name: Points
                children:
                  - {name: Start, position: [0, 0, 0]}
                  - {name: CarAt, position: [-30, 0, 0]}
                  - {name: Fire, position: [{{V(Fire)}}], rotation: [{{V(FireEuler)}}]}
                  - {name: MarkerAt, position: [0, 0, 40]}
                  - {name: KeeperAt, position: [-10, 0, 30]}
                  - {name: PoliceAt, position: [{{V(PoliceStart)}}]}
              - name: StartCam
                active: false
                position: [0, 20, -20]
                components:
                  - {type: Camera, priority: 5}
              - name: EndCam
                active: false
                position: [0, 10, -10]
                components:
                  - {type: Camera, priority: 5}
              - name: Setup
                components:
                  - type: GamePlayHandler
                    gdata: {$asset: GameData}
                    Player: {$ref: Player}
                    Car: {$ref: Car}
                    Marker: {$ref: Marker}
                    FirePartical: {$ref: Fx/Fire}
                    lvl1DropPos: {$ref: DropPlace}
                    lvl0Cracker: {$ref: CounterCracker}
                    AICar: {$ref: PoliceCar}
                    MainCanvas: {$ref: GameplayUI/MainCanvas}
                    Timer: {$ref: GameplayUI/Timer}
                    ShopKeeper: {$ref: Keeper}
                    FireParticleObject: {$ref: Candle}
                    level:
            {{records}}
              - prefab: GameplayUI
              - name: Player
                tag: Player
                active: false
                components:
                  - type: PlayerManager
                  - type: Interact
                    PickableLvl3: {$ref: Shelf/Crackers}
                  - {type: CapsuleCollider, radius: 0.35, height: 1.8, center: [0, 0.9, 0]}
                  - {type: Rigidbody, useGravity: false, freezeRotation: true}
                children:
                  - name: Eyes
                    position: [{{V(Eyes)}}]
                    components:
                      - {type: Camera}
              - name: Car
                tag: Car
                active: false
                components:
                  - {type: BoxCollider, size: [2, 1.5, 4], center: [0, 0.75, 0]}
              - name: Marker
                active: false
              - name: Target
                tag: PickAble
                active: false
                position: [30, 0, 30]
                components:
                  - {type: CapsuleCollider, radius: 0.3, height: 0.8}
                  - {type: BoxCollider, size: [0.6, 0.6, 0.6]}
                children:
                  - name: Cracker
                    active: false
              - name: DropPlace
                tag: DropPos
                active: false
                position: [-30, 0, 30]
                components:
                  - {type: BoxCollider, size: [2, 0.2, 2]}
              - name: CounterCracker
                active: false
              - name: Shelf
                position: [40, 0, -30]
                children:
                  - name: Crackers
                    tag: PickAble
                    components:
                      - {type: BoxCollider, size: [0.5, 0.5, 0.5]}
              - name: Keeper
                active: false
                components:
                  - {type: PersonFigure}
                  - {type: Animator}
                  - {type: Shopkeeper}
              - name: Bystander
                active: false
                position: [8, 0, 14]
                components:
                  - {type: PersonFigure}
                  - {type: Animator}
                  - {type: Crowd}
              - name: Victim
                active: false
                position: [6, 0, 40]
                components:
                  - {type: PersonFigure}
                  - {type: Animator}
                  - {type: Bombvictim}
                  - {type: VictimFallCue}
              - name: PoliceCar
                active: false
                components:
                  - {type: BoxCollider, size: [2, 1.5, 4], center: [0, 0.75, 0]}
                  - {type: CarController}
                  - {type: WaypointFollower, route: {$ref: Route}, speed: 0}
              - name: Route
                active: false
                children:
                  - {name: P0, position: [0, 0, 60]}
                  - {name: P1, position: [0, 0, 80]}
              - name: Boat
                position: [-50, 0, -50]
              - name: Fx
                children:
                  - name: Fire
                    components:
                      - {type: ParticleEmitter, preset: Fire}
                  - name: Fuse
                    active: false
                    components:
                      - {type: ParticleEmitter, preset: FuseSparks}
                  - name: Bang
                    active: false
                    components:
                      - {type: ParticleEmitter, preset: ExplosionFlash}
                      - {type: ParticleEmitter, preset: ExplosionDebris}
                  - name: BoatFire
                    active: false
                    components:
                      - {type: ParticleEmitter, preset: Fire}
                  - name: Party
                    active: false
                    rotation: [0, 45, 0]
                    components:
                      - {type: ParticleEmitter, preset: FireworkBurst}
                      - {type: ParticleEmitter, preset: Confetti}
              - name: Cracker
                components:
                  - type: FireMaker
                    FireParticle: {$ref: Fx/Fuse}
                    BoatFireParticle: {$ref: Fx/BoatFire}
                    ObjectExplodeParticle: {$ref: Fx/Bang}
                    partyCracker: {$ref: Fx/Party}
                    boat: {$ref: Boat}
              - name: Candle
                components:
                  - type: FireMaker
                    FireParticle: {$ref: CandleFx/Fuse}
                    BoatFireParticle: {$ref: CandleFx/BoatFire}
                    ObjectExplodeParticle: {$ref: CandleFx/Bang}
                    partyCracker: {$ref: CandleFx/Party}
                    boat: {$ref: Boat}
              - name: CandleFx
                children:
                  - name: Fuse
                    active: false
                    components:
                      - {type: ParticleEmitter, preset: FuseSparks}
                  - name: BoatFire
                    active: false
                  - name: Bang
                    active: false
                    components:
                      - {type: ParticleEmitter, preset: ExplosionFlash}
                  - name: Party
                    active: false
              - name: Doors
                children:
                  - {name: Fridge, rotation: [0, 90, 0]}
                  - {name: Store, rotation: [0, -90, 0]}
              - name: Place
                position: [0, 1, 20]
                components:
                  - {type: BoxCollider, size: [3, 2, 3], isTrigger: true}
                  - type: ReachedPlaceHandler
                    FridgeDoor: {$ref: Doors/Fridge}
                    StoreDoor: {{storeDoor}}
                    FireParticleObject: {$ref: Candle}
            """;
    }

    /// <summary>
    /// Formats with the invariant culture, since a decimal comma would split a number into two list
    /// items: 0.5 written as 0,5 would turn three coordinates into four. Fire comes out as 4, 0.5,
    /// 12, and the square brackets are supplied by the template.
    /// </summary>
    private static string V(System.Numerics.Vector3 v) =>
        string.Create(CultureInfo.InvariantCulture, $"{v.X}, {v.Y}, {v.Z}");
}
