using System.Numerics;
using FuseTown.Game.Gameplay;
using static FuseTown.TownBuilder.Kit;
using static FuseTown.TownBuilder.Palette;

namespace FuseTown.TownBuilder;

public static partial class Town
{
    /// <summary>Priority of the cut-scene cameras: above the player's (1) and the car's (5).</summary>
    internal const int CutCamPriority = 20;

    /// <summary>
    /// LevelGroups deals these out in turn, so up to eight guests in one level look different; the
    /// order decides who gets which look.
    /// </summary>
    private static readonly Look[] GuestLooks =
    [
        new(Red, Navy, "#3B2A20"),
        new(Yellow, "#3D405B", "#6B4226", Style: "Long"),
        new(Sky, "#264653", "#1B1B1B", "#8D5524"),
        new(Green, "#6D597A", "#E9C46A", Style: "Bun"),
        new(Orange, "#2B2D42", "#4A2F1B", "#C68642", "Cap"),
        new("#9B5DE5", Navy, "#FFE066", Style: "Long"),
        new("#F28482", "#8D99AE", "#2B1B12", "#E0AC69"),
        new(Cream, "#5C4033", "#A0A0A0", Style: "Bald"),
    ];

    /// <summary>One group per level: its scene points, its two cameras, its mission set and its crowd.</summary>
    private static Node LevelGroups(SceneParts s)
    {
        var levels = new Node("Levels");
        s.Levels = levels;
        foreach (var plan in s.Plans)
        {
            var g = levels.Child($"L{plan.Index:00}");
            g.Point("Start", plan.Start3, plan.StartYaw);
            g.Point("CarSpot", V(plan.Car.X, 0.05f, plan.Car.Y), plan.CarYaw);
            if (plan.Marker is { } m)
            {
                var spot = g.Point("MarkerSpot", m);
                if (plan.WayIn is { } way)
                {
                    var wayIn = g.Child("WayIn");
                    var steps = new List<object>();
                    for (int i = 0; i < way.Steps.Length; i++)
                    {
                        steps.Add(new Ref(wayIn.Point($"Step{i}", V(way.Steps[i].X, m.Y, way.Steps[i].Y))));
                    }

                    wayIn.Comp("WayInGuide").Set("level", plan.Index).Set("Marker", new RefLater(() => s.Marker!))
                        .Set("MarkerSpot", new Ref(spot)).Set("steps", steps.ToArray()).Set("insideFrom", way.From).Set("insideTo", way.To);
                }
            }

            g.Point("FireSpot", plan.Fire);
            if (plan.PolicePatrol)
            {
                g.Point("PoliceSpot", V(18f, 0.05f, -30f), 90f);
            }

            StartCamera(g, plan);
            g.Camera("EndCam", plan.EndCam, plan.EndLook, CutCamPriority, 55f).Off();
            Mission(g.Child("Mission").Off(), plan, s);
            for (int k = 0; k < plan.Crowd.Length; k++)
            {
                // Everyone faces the target, so the scare at the bang reads in the end shot.
                var at = plan.Crowd[k].At;
                var p = g.Person($"Crowd{k}", at + V(0f, 0.05f, 0f), YawTo(at, plan.Fire), GuestLooks[(k + plan.Index) % GuestLooks.Length]).Off();
                p.Comp("Crowd");
                PersonBody(p);
            }
        }

        return levels;
    }

    /// <summary>
    /// The start camera: high behind the start, looking past it toward the target so both are in the
    /// shot, drifting sideways for the length of the cut-scene.
    /// </summary>
    private static void StartCamera(Node g, LevelPlan plan)
    {
        // Height is left out of the distance, so d and dir describe the ground plan only. They are
        // needed even with a hand-placed camera, because the default travel is derived from them.
        var start = plan.Start3;
        var target = plan.Target;
        Vector3 at;
        Vector3 look;
        var flat = new Vector3(start.X - target.X, 0f, start.Z - target.Z);
        float d = flat.Length();
        // With start and target on the same spot, dividing by d would give NaN coordinates, so a
        // fixed direction stands in.
        var dir = d > 0.01f ? flat / d : Vector3.UnitZ;
        if (plan.StartCam is { } explicitAt)
        {
            at = explicitAt;
            // StartLook counts only together with StartCam; a plan that sets StartLook alone gets
            // the computed view.
            look = plan.StartLook ?? target;
        }
        else
        {
            // dir points from the target to the start, so this backs away beyond the start,
            // further and higher as the distance grows. For d = 20 the camera is 18 m behind the
            // start and 20 m above it.
            at = start + (dir * (8f + (0.5f * d))) + V(0f, 10f + (0.5f * d), 0f);
            // The view centre is 40% of the way from target to start, which keeps both in the
            // frame.
            look = Vector3.Lerp(target, start, 0.4f) + V(0f, 0.5f, 0f);
        }

        var cam = g.Camera("StartCam", at, look, CutCamPriority, 55f).Off();
        // dir turned by a quarter in the ground plane, hence square to the line of sight on the
        // map: (0, 0, 1) becomes (-1, 0, 0).
        var side = new Vector3(-dir.Z, 0f, dir.X);
        // Without a travel in the plan the drift grows with the distance, from 2 m up; at d = 20
        // it is 3.6 m.
        cam.Comp("CutCamDolly").Set("lookAt", look).Set("travel", plan.StartTravel ?? (side * (2f + (0.08f * d)))).Set("duration", plan.StartLength);
    }

    /// <summary>The level's mission set: its place (a trigger volume) and the props only this level has.</summary>
    private static void Mission(Node m, LevelPlan plan, SceneParts s)
    {
        switch (plan.Mission)
        {
            case MissionKind.BuyCrackers:
                Place(m, "ShopPlace", V(0f, 1.1f, 12.3f), V(4f, 2.2f, 1.6f)).Set("Landmark", new Ref(s.Counter));
                break;
            case MissionKind.Duck:
                Place(m, "DuckPlace", V(-46.5f, 1.1f, -2f), V(3f, 2.2f, 4f));
                break;
            case MissionKind.Lighter:
            {
                // The lighter lies on a crate; its volume is the mission place too, so one touch lights one cracker.
                var spot = plan.Target;
                Crate(m, "LighterCrate", new Vector3(spot.X, 0f, spot.Z), 0.8f, 10f);
                var lighter = m.Child("Lighter", new Vector3(spot.X, 0.8f, spot.Z), 30f).Tagged("Lighter");
                lighter.Mesh("Box", V(0.08f, 0.16f, 0.04f), Red, isStatic: false, center: V(0f, 0.08f, 0f));
                lighter.Mesh("Box", V(0.08f, 0.04f, 0.04f), Metal, isStatic: false, center: V(0f, 0.18f, 0f));
                lighter.Mesh("Sphere", V(0.06f, 0.09f, 0.06f), Yellow, isStatic: false, center: V(0f, 0.25f, 0f));
                lighter.Trigger(V(2.4f, 2.4f, 2.4f), V(0f, 0.2f, 0f));
                lighter.Comp("ReachedPlaceHandler");
                var bin = plan.Fire;
                var binNode = m.Child("Bin", new Vector3(bin.X, 0f, bin.Z));
                binNode.Mesh("Cylinder", V(0.6f, 0.9f, 0.6f), Green, center: V(0f, 0.45f, 0f));
                binNode.Mesh("Cylinder", V(0.66f, 0.06f, 0.66f), DarkMetal, center: V(0f, 0.9f, 0f));
                binNode.Solid(V(0.6f, 0.9f, 0.6f), V(0f, 0.45f, 0f));
                var cracker = m.Child("BinCracker", new Vector3(bin.X, 1.1f, bin.Z));
                CrackerLook(cracker, 0.1f, 0.4f);
                break;
            }

            case MissionKind.StealCrackers:
                Place(m, "ExitPlace", V(0f, 1.1f, 3.8f), V(4f, 2.2f, 2f));
                break;
            case MissionKind.Boat:
                Place(m, "BridgePlace", V(BridgeX, 1.3f, -1f), V(2f, 2f, 3f));
                break;
            case MissionKind.PlantIt:
                if (plan.UnderCar)
                {
                    // Round the whole parked car, a metre out on every side (more to the south, where the route ends):
                    // touching it anywhere plants the cracker, not only from the south pavement.
                    Place(m, "CarPlace", V(22.5f, 1.1f, 32.7f), V(6.2f, 2.2f, 4.9f));
                }
                else
                {
                    Place(m, "MailboxPlace", V(-14f, 1.1f, 36.8f), V(2.4f, 2.2f, 2.4f));
                }

                break;
            case MissionKind.PartyCracker:
                // The lawn in front of the party table, from the garden's gap in the hedge to the guests: the
                // marker stands inside it, so walking onto the ring crashes the party.
                Place(m, "PartyPlace", V(-0.5f, 1.1f, 55.8f), V(7f, 2.2f, 4.6f));
                break;
            case MissionKind.FridgeDoor:
                Place(m, "KitchenPlace", V(-16.5f, 1.1f, 45.5f), V(4f, 2.2f, 3f))
                    .Set("FridgeDoor", new Ref(s.FridgeDoor)).Set("FireParticleObject", new Ref(s.Fireworks));
                break;
            case MissionKind.CandleBomb:
            {
                Place(m, "TablePlace", V(18f, 1.1f, 43.8f), V(2.6f, 2.2f, 1.4f));
                if (plan.PlaceCrackerButton)
                {
                    var zone = m.Child("PlaceZone", V(18f, 1.1f, 45.6f));
                    zone.Trigger(V(5.2f, 2.2f, 4.6f));
                    zone.Comp("PlaceCrackerZone").Set("button", new RefLater(() => s.PlaceCrackerBtn));
                }

                break;
            }

            case MissionKind.StoreDoor:
                // The alley by the back door, and east past the open door's panel to the corner it makes with the wall:
                // a player coming along the wall from the east ends in that corner, pressed on the door.
                Place(m, "BackDoorPlace", V(6.1f, 1.1f, 23.6f), V(3.7f, 2.2f, 1.8f))
                    .Set("FridgeDoor", new Ref(s.InnerDoor)).Set("StoreDoor", new Ref(s.StoreDoor)).Set("FireParticleObject", new Ref(s.Fireworks));
                break;
            default:
                throw new InvalidOperationException($"level {plan.Index}: no mission place is known for {plan.Mission}");
        }
    }

    private static Comp Place(Node m, string name, Vector3 at, Vector3 size)
    {
        // The volume is centred on the node, so a 2.2 m high place set at 1.1 m starts at the
        // ground. The component is returned so that a case can chain the fields only its mission
        // needs.
        var p = m.Child(name, at);
        p.Trigger(size);
        return p.Comp("ReachedPlaceHandler");
    }

    /// <summary>The level setup's references and one record per level.</summary>
    private static void FillHandler(SceneParts s)
    {
        var records = new List<Record>();
        foreach (var plan in s.Plans)
        {
            var g = s.Levels.Find($"L{plan.Index:00}");
            var people = new List<object>();
            for (int k = 0; k < plan.Crowd.Length; k++)
            {
                people.Add(new Ref(g.Find($"Crowd{k}")));
            }

            // The mission set goes last in the Crowd list, so whatever the handler does to the
            // crowd as a list reaches it too.
            people.Add(new Ref(g.Find("Mission")));
            var r = new Record();
            // Field names are plain strings that the compiler cannot check, so spellings such as
            // FireParticalPos have to be kept. A null marks something this level lacks, here the
            // shopkeeper's spot in the store door mission.
            r.Set("ShopkeeperPos", plan.Mission == MissionKind.StoreDoor ? null : new Ref(s.ShopkeeperSpot));
            r.Set("Time", 300f);
            r.Set("FireParticalPos", new Ref(g.Find("FireSpot")));
            r.Set("PlayerPos", new Ref(g.Find("Start")));
            r.Set("CarPos", new Ref(g.Find("CarSpot")));
            r.Set("PickAble", PickAbleOf(plan, g, s) is { } pick ? new Ref(pick) : null);
            r.Set("MarkerPos", plan.Marker is null ? null : new Ref(g.Find("MarkerSpot")));
            r.Set("AICarPos", plan.PolicePatrol ? new Ref(g.Find("PoliceSpot")) : null);
            r.Set("AIWaypoints", plan.PolicePatrol ? new Ref(s.PoliceRoute) : null);
            r.Set("StartCutCam", new Ref(g.Find("StartCam")));
            r.Set("EndCutCam", new Ref(g.Find("EndCam")));
            r.Set("objective", plan.Objective);
            r.Set("Crowd", people);
            r.Set("Bombvictim", plan.Mission switch
            {
                MissionKind.FridgeDoor => new Ref(s.FridgeVictim),
                MissionKind.CandleBomb => new Ref(s.CandleVictim),
                MissionKind.StoreDoor => new Ref(s.ShopVictim),
                _ => null,
            });
            MissionFields(r, plan);
            records.Add(r);
        }

        // These references are shared by all levels, and the nodes behind them must exist by now.
        // The canvases and the timer are named by path below the UI node instead.
        s.Handler.Comp("GamePlayHandler")
            .Set("gdata", new Asset("GameData"))
            .Set("level", records)
            .Set("Player", new Ref(s.Player))
            .Set("Car", new Ref(s.Car))
            .Set("Marker", new Ref(s.Marker))
            .Set("FirePartical", new Ref(s.FirePartical))
            .Set("lvl1DropPos", new Ref(s.DropPlace))
            .Set("lvl0Cracker", new Ref(s.CounterPack))
            .Set("AICar", new Ref(s.PoliceCar))
            .Set("StartCutCamLength", 5f)
            .Set("EndCutCamLength", 5f)
            .Set("CF2Canvas", new Ref(s.Controls))
            .Set("MainCanvas", new PathRef(s.Ui.Path + "/MainCanvas"))
            .Set("Timer", new PathRef(s.Ui.Path + "/Timer"))
            .Set("ShopKeeper", new Ref(s.ShopKeeper))
            .Set("FireParticleObject", new Ref(s.Fireworks));
        s.Handler.Comp("CutSceneOverlays").Set("canvases", new object[] { new Ref(s.Controls), new PathRef(s.Ui.Path + "/WayPointPanel") })
            .Set("worldMarkers", new object[] { new Ref(s.Marker!) });
    }

    /// <summary>What the game reads of the mission from the record: its kind, its round (past the first), its flags (only those set), the cut-scene lengths and the stars' par and bonus.</summary>
    public static Record MissionFields(Record r, LevelPlan plan)
    {
        ArgumentNullException.ThrowIfNull(r);
        ArgumentNullException.ThrowIfNull(plan);
        var round = RoundLook.Of(plan);
        r.Set("mission", new Word(plan.Mission.ToString()));
        if (plan.Round != 1)
        {
            r.Set("round", plan.Round);
        }

        foreach (var (field, on) in new[]
        {
            ("lightsOnAnyTrigger", plan.LightsOnAnyTrigger),
            ("placeCrackerButton", plan.PlaceCrackerButton),
            ("policePatrol", plan.PolicePatrol),
            ("doorTimeline", plan.DoorTimeline),
            ("keeperPicks", plan.KeeperPicks),
            ("carBeacon", round.CarBeacon),
        })
        {
            if (on)
            {
                r.Set(field, true);
            }
        }

        r.Set("startCutLength", plan.StartLength);
        r.Set("endCutLength", plan.EndLength);
        r.Set("parSeconds", plan.Par);
        r.Set("starBonus", new Word(plan.Bonus.ToString()));
        return r;
    }

    /// <summary>The mission fields of a level's record as a scene written by hand takes them inside its record's braces.</summary>
    public static string MissionYaml(LevelPlan plan) => YamlWriter.Fields(MissionFields(new Record(), plan));

    /// <summary>
    /// The object a mission revolves around, or null for kinds without one, such as PartyCracker.
    /// The lighter's cracker is searched for in the level group, so Mission must have filled that
    /// group first; the others come from SceneParts.
    /// </summary>
    private static Node? PickAbleOf(LevelPlan plan, Node group, SceneParts s) => plan.Mission switch
    {
        MissionKind.Duck => s.Duck,
        MissionKind.Lighter => group.Find("Mission/BinCracker"),
        MissionKind.StealCrackers => s.ShelfCrackers,
        MissionKind.Boat => s.Boat,
        MissionKind.PlantIt => plan.UnderCar ? s.ParkedTarget : s.Mailbox,
        MissionKind.CandleBomb => s.Candle,
        _ => null,
    };
}
