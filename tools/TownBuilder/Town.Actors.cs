using System.Numerics;
using static FuseTown.TownBuilder.Kit;
using static FuseTown.TownBuilder.Palette;

namespace FuseTown.TownBuilder;

public static partial class Town
{
    internal static readonly Look ShopkeeperLook = new(Yellow, Navy, "#2B1B12", "#E0AC69", "Short", Red);

    /// <summary>The objects the missions use that stand in the town in every level.</summary>
    private static Node MissionProps(SceneParts s)
    {
        var props = new Node("MissionProps");

        // The duck for sale, on the stall's counter; bought in levels 1 and 11.
        var duck = props.Child("Duck", V(-43.6f, 1.05f, 14f), 90f).Tagged("PickAble");
        var strap = duck.Child("Cracker", V(0f, 0.42f, -0.05f));
        strap.Rotation = V(90f, 0f, 0f);
        CrackerLook(strap, 0.1f, 0.32f);
        duck.Mesh("Sphere", V(0.42f, 0.34f, 0.55f), Yellow, isStatic: false, center: V(0f, 0.17f, 0f));
        duck.Mesh("Sphere", V(0.26f, 0.26f, 0.26f), Yellow, isStatic: false, center: V(0f, 0.4f, 0.2f));
        duck.Mesh("Cone", V(0.1f, 0.16f, 0.1f), Orange, isStatic: false, center: V(0f, 0.38f, 0.38f));
        duck.Mesh("Sphere", V(0.05f, 0.05f, 0.05f), Black, isStatic: false, center: V(-0.08f, 0.45f, 0.3f));
        duck.Mesh("Sphere", V(0.05f, 0.05f, 0.05f), Black, isStatic: false, center: V(0.08f, 0.45f, 0.3f));
        duck.Comp("CapsuleCollider").Set("radius", 0.32f).Set("height", 0.9f).Set("center", V(0f, 0.3f, 0f));
        duck.Comp("BoxCollider").Set("size", V(0.45f, 0.4f, 0.6f)).Set("center", V(0f, 0.2f, 0f)).Set("Enabled", false);
        Marked(duck, s);
        s.Duck = duck;

        // Where the duck is put down: a little stand on the pond bank, shown once the duck is bought.
        var drop = props.Child("DropPlace", V(-48f, 0.6f, -2f)).Tagged("DropPos").Off();
        drop.Mesh("Box", V(0.8f, 0.6f, 0.8f), Wood, isStatic: false, center: V(0f, -0.3f, 0f));
        drop.Mesh("Box", V(0.06f, 1.1f, 0.06f), DarkWood, isStatic: false, center: V(0.3f, 0.25f, 0.3f));
        drop.Mesh("Box", V(0.04f, 0.3f, 0.45f), Yellow, isStatic: false, center: V(0.3f, 0.65f, 0.55f));
        drop.Solid(V(0.8f, 0.6f, 0.8f), V(0f, -0.3f, 0f));
        // The guide's ring lies on the ground round the stand; walking onto it puts the duck down too.
        var dropRing = drop.Child("Ring", V(0f, 0.4f, 0f));
        dropRing.Trigger(V(2.6f, 2f, 2.6f));
        dropRing.Comp("DropRing");
        s.DropPlace = drop;

        // The pack on the shop shelf that levels 3 and 13 steal.
        var pack = props.Child("ShelfCrackers", V(8.8f, 1.25f, 10f), -90f).Tagged("PickAble");
        pack.Mesh("Box", V(0.8f, 0.5f, 0.6f), Red, isStatic: false);
        pack.Mesh("Box", V(0.82f, 0.14f, 0.62f), Yellow, isStatic: false);
        pack.Mesh("Pyramid", V(0.3f, 0.3f, 0.05f), Cream, isStatic: false, center: V(0f, 0f, 0.31f));
        pack.Solid(V(0.8f, 0.5f, 0.6f));
        Marked(pack, s);
        s.ShelfCrackers = pack;

        // The rowing boat on the pond with a cracker in it (levels 4 and 14); it burns after the bang.
        var boat = props.Child("Boat", V(-58.6f, -0.15f, -1.5f));
        var cracker = boat.Child("Cracker", V(0f, 0.42f, 0.4f));
        CrackerLook(cracker, 0.12f, 0.4f);
        boat.Prefab("FireEffect", "BoatFire", V(0f, 0.4f, 0f)).Off();
        boat.Mesh("Box", V(1.3f, 0.45f, 3f), Red, isStatic: false, center: V(0f, 0.1f, 0f));
        boat.Mesh("Wedge", V(1.3f, 0.45f, 0.8f), Red, isStatic: false, center: V(0f, 0.1f, 1.9f));
        boat.Mesh("Box", V(1.15f, 0.05f, 3.4f), Wood, isStatic: false, center: V(0f, 0.34f, 0.1f));
        boat.Mesh("Box", V(1.2f, 0.08f, 0.35f), Cream, isStatic: false, center: V(0f, 0.38f, -0.6f));
        boat.Mesh("Box", V(0.08f, 0.06f, 2.2f), DarkWood, isStatic: false, center: V(-0.75f, 0.4f, -0.3f));
        Marked(boat, s);
        s.Boat = boat;

        // The mailbox in front of No. 1 (level 5): its cracker goes in, and it goes up with the bang.
        var mailbox = props.Child("Mailbox", V(-14f, 0f, 37.2f), 180f);
        var mailCracker = mailbox.Child("Cracker", V(0f, 1.15f, 0.2f)).Off();
        CrackerLook(mailCracker, 0.08f, 0.28f);
        mailbox.Mesh("Box", V(0.12f, 0.95f, 0.12f), DarkMetal, isStatic: false, center: V(0f, 0.47f, 0f));
        mailbox.Mesh("Box", V(0.45f, 0.5f, 0.6f), Red, isStatic: false, center: V(0f, 1.15f, 0f));
        mailbox.Mesh("Box", V(0.3f, 0.04f, 0.02f), Black, isStatic: false, center: V(0f, 1.28f, 0.31f));
        mailbox.Mesh("Box", V(0.04f, 0.25f, 0.1f), Yellow, isStatic: false, center: V(0.25f, 1.3f, 0f));
        mailbox.Solid(V(0.5f, 1.4f, 0.6f), V(0f, 0.7f, 0f));
        s.Mailbox = mailbox;

        // The parked car at the east end of Maple Street (level 15).
        var target = props.Child("ParkedTarget", V(22.5f, 0f, 33.2f), 90f);
        var under = target.Child("Cracker", V(0f, 0.15f, 0.8f)).Off();
        CrackerLook(under, 0.1f, 0.35f);
        CarBody(target, "#6A994E", isStatic: false);
        target.Solid(V(1.9f, 1.5f, 4.2f), V(0f, 0.75f, 0f));
        s.ParkedTarget = target;

        // The lit candle on the dining table of No. 3 (levels 8 and 18); the cracker goes under it.
        var candle = props.Child("Candle", V(18f, 0.8f, 46f));
        var candleCracker = candle.Child("Cracker", V(0.12f, 0.06f, 0f)).Off();
        candleCracker.Rotation = V(0f, 0f, 90f);
        CrackerLook(candleCracker, 0.08f, 0.3f);
        candle.Mesh("Cylinder", V(0.22f, 0.04f, 0.22f), Metal, isStatic: false, center: V(0f, 0.02f, 0f));
        candle.Mesh("Cylinder", V(0.09f, 0.28f, 0.09f), Cream, isStatic: false, center: V(0f, 0.18f, 0f));
        candle.Mesh("Sphere", V(0.06f, 0.1f, 0.06f), Yellow, isStatic: false, center: V(0f, 0.37f, 0f));
        var flame = candle.Child("Flame", V(0f, 0.38f, 0f));
        flame.Comp("ParticleEmitter").Set("preset", new Word("Fire")).Set("scale", 0.12f).Set("amount", 0.3f);
        candle.Solid(V(0.3f, 0.45f, 0.3f), V(0f, 0.22f, 0f));
        s.Candle = candle;

        // The pack the shopkeeper puts on the counter at the end of levels 0 and 10.
        var counterPack = props.Child("CounterPack", V(0.9f, 1.12f, 14f), 15f).Off();
        counterPack.Mesh("Box", V(0.55f, 0.3f, 0.35f), Red, isStatic: false, center: V(0f, 0.15f, 0f));
        counterPack.Mesh("Box", V(0.57f, 0.09f, 0.37f), Yellow, isStatic: false, center: V(0f, 0.15f, 0f));
        counterPack.Mesh("Cylinder", V(0.03f, 0.14f, 0.03f), Cream, isStatic: false, center: V(0f, 0.37f, 0f));
        s.CounterPack = counterPack;
        return props;
    }

    /// <summary>A firecracker: a red tube with a yellow band and a fuse, lying along the object's Y.</summary>
    internal static void CrackerLook(Node n, float radius, float length)
    {
        n.Mesh("Cylinder", V(radius * 2f, length, radius * 2f), Red, isStatic: false);
        n.Mesh("Cylinder", V((radius * 2f) + 0.01f, length * 0.2f, (radius * 2f) + 0.01f), Yellow, isStatic: false);
        n.Mesh("Cylinder", V(0.025f, 0.12f, 0.025f), Cream, isStatic: false, center: V(0f, (length * 0.5f) + 0.06f, 0f));
    }

    /// <summary>A mission object's own objective marker, off until the level switches it on.</summary>
    private static void Marked(Node n, SceneParts s) => n.Comp("EnemyDirection").Set("Enabled", false).Set("WayPointTemplate", new RefLater(() => s.MarkerTemplate));

    /// <summary>The bystanders of the blocks; the generator checks their walks keep off the roads and the levels' routes.</summary>
    public static readonly StrollerPlan[] Strollers =
    [
        new("MarketA", 8f, -18f, 180f, 3.5f, 1.2f), new("MarketB", 20.2f, 8.5f, 180f, 6f, 1.3f), new("MarketC", -10f, -20f, 0f, 6f, 1.1f),
        new("ParkA", -75f, -15f, 40f, 6f, 1.25f), new("ParkB", -56f, 19f, 200f, 6f, 1.15f), new("ParkC", -80f, 6f, 120f, 6f, 1.3f),
        new("MapleA", 8.8f, 36.5f, -90f, 5f, 1.2f), new("MapleB", -23f, 39f, 90f, 6f, 1.35f),
        new("QuayA", -50f, -60f, 90f, 6f, 1.2f), new("QuayB", 50f, -58f, -90f, 6f, 1.1f), new("QuayC", 0f, -50f, 180f, 6f, 1.25f),
        new("WorksA", 45f, 55f, 45f, 6f, 1.3f), new("WorksB", 72f, 42f, -60f, 6f, 1.15f),
        new("LotA", 50f, -23.8f, 0f, 6f, 1.2f), new("LotB", 64f, 3.5f, 180f, 6f, 1.1f),
        new("OakA", -60f, 62f, 30f, 6f, 1.25f),
    ];

    /// <summary>The two ends of a stroller's walk.</summary>
    internal static (string End, Vector2 At)[] StrollPath(StrollerPlan st) => [("A", st.Start), ("B", st.End)];

    /// <summary>The people who are there in every level: the shopkeeper, the victims, strollers in each block.</summary>
    private static Node People(SceneParts s)
    {
        var people = new Node("People");
        var keeper = people.Person("ShopKeeper", V(0f, 0.05f, 15.6f), 180f, ShopkeeperLook).Off();
        keeper.Comp("Shopkeeper");
        PersonBody(keeper);
        s.ShopKeeper = keeper;

        var fridgeVictim = people.Person("FridgeVictim", V(-14.6f, 0.05f, 47.4f), YawTo(V(-14.6f, 0f, 47.4f), V(-16.2f, 0f, 48.9f)), new Look("#F28482", "#3D405B", "#6B4226", Style: "Long")).Off();
        Victim(fridgeVictim);
        s.FridgeVictim = fridgeVictim;
        var candleVictim = people.Person("CandleVictim", V(21.2f, 0.05f, 47.5f), YawTo(V(21.2f, 0f, 47.5f), V(18f, 0f, 46f)), new Look("#84A59D", Navy, "#A0A0A0", "#D9A066", "Bald")).Off();
        Victim(candleVictim);
        s.CandleVictim = candleVictim;
        var shopVictim = people.Person("ShopVictim", V(5.6f, 0.05f, 19.2f), 180f, ShopkeeperLook).Off();
        Victim(shopVictim);
        s.ShopVictim = shopVictim;

        var seller = people.Person("DuckSeller", V(-45f, 0.05f, 14f), 90f, new Look(Green, "#5C4033", "#D8C3A5", Style: "Cap", Apron: Cream));
        PersonBody(seller);

        Look[] looks =
        [
            new(Red, Navy, "#3B2A20"),
            new(Sky, "#6D597A", "#E9C46A", Style: "Long"),
            new(Yellow, "#264653", "#1B1B1B", "#8D5524"),
            new(Green, "#8D99AE", "#6B4226", Style: "Bun"),
            new("#9B5DE5", "#2B2D42", "#FFE066", Style: "Long"),
            new(Orange, "#3D405B", "#4A2F1B", "#C68642", "Cap"),
        ];
        var ambient = people.Child("Ambient");
        var paths = people.Child("StrollPaths");
        for (int i = 0; i < Strollers.Length; i++)
        {
            var st = Strollers[i];
            var look = looks[i % looks.Length];
            if (st.Name.StartsWith("Works", StringComparison.Ordinal))
            {
                look = look with { Shirt = Orange, Style = "Cap", Hair = Yellow };
            }
            else if (st.Name == "LotB")
            {
                look = look with { Shirt = Police, Pants = Navy, Style = "Cap", Hair = Navy };
            }

            var person = ambient.Person(st.Name, V(st.X, 0.05f, st.Z), st.Yaw, look);
            PersonBody(person);
            if (st.Walk <= 0f)
            {
                continue;
            }

            // Back and forth between its place and a point ahead: a loop of two waypoints.
            var path = paths.Child(st.Name);
            foreach (var (end, at) in StrollPath(st))
            {
                path.Point(end, V(at.X, 0.05f, at.Y));
            }

            // Kinematic, so the capsule moves with the figure and pushes a walker it meets instead of
            // passing into them; a body the physics moves would be knocked over.
            person.Comp("Rigidbody").Set("mass", 70f).Set("isKinematic", true);
            person.Comp("WaypointFollower").Set("route", new Ref(path)).Set("speed", st.Speed).Set("turnSpeed", 200f)
                .Set("turnInPlace", true).Set("startIndex", 1);
            person.Comp("Stroller").Set("linger", 1.5f + ((i % 4) * 0.5f));
            person.Comp("Crowd");
        }

        return people;
    }

    /// <summary>A person's solid body, so walkers and cars go round them.</summary>
    internal static void PersonBody(Node person) =>
        person.Comp("CapsuleCollider").Set("radius", 0.3f).Set("height", 1.8f).Set("center", V(0f, 0.9f, 0f));

    private static void Victim(Node person)
    {
        person.Comp("Bombvictim");
        person.Comp("VictimFallCue");
        PersonBody(person);
    }

    /// <summary>The player, the two cars, the cameras that follow them, the marker, the cracker's effects.</summary>
    private static List<Node> Actors(SceneParts s)
    {
        var list = new List<Node>();

        var player = new Node("Player") { Position = V(0f, 0.05f, -20f) }.Tagged("Player").Off();
        var head = player.Child("Head", V(0f, 1.6f, 0f));
        head.Comp("Camera").Set("priority", 1).Set("fieldOfView", 65f).Set("near", 0.08f);
        player.Comp("CapsuleCollider").Set("radius", 0.35f).Set("height", 1.8f).Set("center", V(0f, 0.9f, 0f));
        player.Comp("Rigidbody").Set("mass", 70f);
        player.Comp("FirstPersonController").Set("head", new Ref(head));
        player.Comp("PlayerManager");
        player.Comp("Interact").Set("PickableLvl3", new Ref(s.ShelfCrackers));
        player.Comp("ReachCue");
        s.Player = player;
        list.Add(player);

        var car = new Node("PlayerCar") { Position = V(16f, 0.05f, -20f) }.Tagged("Car").Off();
        var look = car.Prefab("Car", "Look", Vector3.Zero);
        foreach (var part in new[] { "Body", "Body/Cabin", "Body/Hood", "Body/MirrorL", "Body/MirrorR" })
        {
            look.Overrides.Add(new Override(part, "MeshRenderer", "color", new Rgb(Orange)));
        }

        car.Mesh("Box", V(0.3f, 0.02f, 3.4f), Cream, isStatic: false, center: V(0f, 1.48f, -0.2f));
        var camTarget = car.Child("CameraTarget", V(0f, 3f, -7f));
        camTarget.Rotation = V(16f, 0f, 0f);
        var entry = car.Child("EntryZone", V(-1.75f, 1f, 0.2f));
        entry.Trigger(V(1.2f, 2f, 2.4f));
        var exit = car.Child("ExitPoint", V(-3.2f, 0.05f, 0.2f));
        car.Comp("Rigidbody").Set("mass", 1200f);
        car.Comp("BoxCollider").Set("size", V(1.9f, 1.4f, 4.2f)).Set("center", V(0f, 0.7f, 0f));
        car.Comp("CarController").Set("Enabled", false).Set("cameraTarget", new Ref(camTarget));

        // Round two starts the player away from the car: a green pin over it until the player gets in.
        var beacon = car.Child("Beacon", V(0f, 3.4f, 0f));
        var beaconPin = beacon.Child("Pin");
        beaconPin.Rotation = V(180f, 0f, 0f);
        beaconPin.Mesh("Cone", V(0.55f, 0.75f, 0.55f), Green, isStatic: false);
        beaconPin.Mesh("Sphere", V(0.6f, 0.6f, 0.6f), Cream, isStatic: false, center: V(0f, -0.55f, 0f));
        beacon.Comp("CarBeacon").Set("pin", new Ref(beaconPin));
        s.Car = car;
        list.Add(car);

        var rccCam = new Node("RccCam") { Position = V(16f, 3f, -27f) }.Off();
        rccCam.Comp("Camera").Set("priority", 5).Set("fieldOfView", 62f);
        // Tight on the turns, so a right turn never looks like a left one; looking swings it round the car.
        rccCam.Comp("CameraFollow").Set("target", new Ref(camTarget)).Set("rotationSharpness", 12f).Set("orbitWithLook", true);
        s.RccCam = rccCam;
        list.Add(rccCam);

        // The police car of level 6 and its patrol round the ring road, corners cut.
        var route = new Node("PoliceRoute").Off();
        var corners = new[] { (26f, 30f), (-26f, 30f), (-30f, 26f), (-30f, -26f), (-26f, -30f), (26f, -30f), (30f, -26f), (30f, 26f) };
        for (int i = 0; i < corners.Length; i++)
        {
            route.Point($"P{i}", V(corners[i].Item1, 0.05f, corners[i].Item2));
        }

        s.PoliceRoute = route;
        // Not tagged "Car": the player cannot get into it, so looking at it offers no enter button.
        var police = new Node("PoliceCar") { Position = V(30f, 0.05f, -26f) }.Off();
        police.Prefab("PoliceCar", "Look", Vector3.Zero);
        police.Comp("Rigidbody").Set("mass", 1200f).Set("isKinematic", true);
        police.Comp("BoxCollider").Set("size", V(1.9f, 1.4f, 4.2f)).Set("center", V(0f, 0.7f, 0f));
        // Starts on Harbour Road heading east, so it turns up Station Road and along Maple Street just as a
        // walker from Market Square who does not wait reaches the crossing.
        police.Comp("WaypointFollower").Set("route", new Ref(route)).Set("speed", 9f).Set("turnSpeed", 150f).Set("startIndex", 6);
        police.Comp("CarController");
        police.Comp("PoliceSiren");
        s.PoliceCar = police;
        list.Add(police);
        list.Add(route);

        // The objective marker: a floating pin over the target; its on-screen marker is made from the template.
        var marker = new Node("Marker").Off();
        // Above head height, so walking onto the target never puts the pin in the player's face.
        var pin = marker.Child("Pin", V(0f, 2.6f, 0f));
        pin.Rotation = V(180f, 0f, 0f);
        pin.Mesh("Cone", V(0.5f, 0.7f, 0.5f), Orange, isStatic: false);
        pin.Mesh("Sphere", V(0.55f, 0.55f, 0.55f), Yellow, isStatic: false, center: V(0f, -0.5f, 0f));
        marker.Comp("EnemyDirection").Set("Enabled", false).Set("WayPointTemplate", new RefLater(() => s.MarkerTemplate));
        s.Marker = marker;
        list.Add(marker);

        // Laid on the ground at the target once its marker has retired close by; it pulses.
        var ring = new Node("TargetRing").Off();
        ring.Mesh("Cylinder", V(2.4f, 0.05f, 2.4f), Orange, isStatic: false);
        ring.Mesh("Cylinder", V(1.7f, 0.07f, 1.7f), Yellow, isStatic: false);
        ring.Mesh("Cylinder", V(1.1f, 0.09f, 1.1f), Orange, isStatic: false);
        s.TargetRing = ring;
        list.Add(ring);
        list.Add(MarkerTemplate(s));
        list.Add(LabelTemplate(s));
        list.Add(TownLabels(s));

        // The cracker's effects: the explosion and the party cracker are placed at each level's fire
        // position; the fuse burns on the holder that is moved there too.
        var fireworks = new Node("Fireworks");
        var explosion = fireworks.Prefab("ExplosionEffect", "Explosion", Vector3.Zero).Off();
        var party = fireworks.Prefab("FireworksEffect", "PartyCracker", Vector3.Zero).Off();
        party.Prefab("ConfettiEffect", "Confetti", V(0f, 0.3f, 0f));
        s.Fireworks = fireworks;
        var holder = new Node("FirePartical");
        var fuse = holder.Prefab("FuseEffect", "FuseSparks", Vector3.Zero).Off();
        s.FirePartical = holder;
        fireworks.Comp("FireMaker")
            .Set("FireParticle", new Ref(fuse))
            .Set("BoatFireParticle", new Ref(s.Boat.Find("BoatFire")))
            .Set("ObjectExplodeParticle", new Ref(explosion))
            .Set("partyCracker", new Ref(party))
            .Set("boat", new Ref(s.Boat));
        list.Add(fireworks);
        list.Add(holder);
        return list;
    }

    /// <summary>The chip a name on the town (a house number, a shop's sign) is made from.</summary>
    private static Node LabelTemplate(SceneParts s)
    {
        var t = new Node("LabelTemplate").Off();
        t.Comp("RectTransform").Set("sizeDelta", new Vector2(118f, 30f));
        t.Comp("Image").Set("color", new Rgb("#FFF4E0D8")).Set("cornerRadius", 15f).Set("outline", 2f).Set("outlineColor", new Rgb(Navy)).Set("raycastTarget", false);
        var label = t.Child("Text");
        label.Comp("RectTransform").Set("anchorMin", new Vector2(0f, 0f)).Set("anchorMax", new Vector2(1f, 1f)).Set("sizeDelta", new Vector2(-12f, 0f));
        label.Comp("Text").Set("text", string.Empty).Set("fontSize", 18f).Set("bold", true).Set("color", new Rgb(Navy)).Set("raycastTarget", false);
        s.LabelTemplate = t;
        return t;
    }

    /// <summary>
    /// The names the objectives use, where the player sees them: the house numbers over the Maple Street
    /// fronts, the shop's sign, the police station and the park stall.
    /// </summary>
    private static Node TownLabels(SceneParts s)
    {
        var labels = new Node("TownLabels");
        foreach (var (name, text, at) in new[]
        {
            ("HouseNo1", "town.house1", V(-16f, 4.2f, 39.6f)),
            ("HouseNo2", "town.house2", V(1f, 5f, 39.6f)),
            ("HouseNo3", "town.house3", V(18f, 4.2f, 39.6f)),
            ("HouseNo4", "town.house4", V(-2f, 5f, 73.6f)),
            ("HouseNo5", "town.house5", V(16f, 5f, 73.6f)),
            ("Shop", "town.shop", V(0f, 6.4f, 5.4f)),
            ("Police", "town.police", V(60f, 6.6f, 5.6f)),
        })
        {
            labels.Child(name, at).Comp("WorldLabel").Set("key", text).Set("template", new RefLater(() => s.LabelTemplate));
        }

        return labels;
    }

    /// <summary>The on-screen marker every target's direction marker copies: a chip with a pin and the distance.</summary>
    private static Node MarkerTemplate(SceneParts s)
    {
        var t = new Node("MarkerTemplate").Off();
        t.Comp("RectTransform").Set("sizeDelta", new Vector2(76f, 96f));
        t.Comp("Image").Set("color", new Rgb("#1D2B53B0")).Set("cornerRadius", 20f).Set("shadow", true).Set("raycastTarget", false);
        var pinImg = t.Child("Pin");
        pinImg.Comp("RectTransform").Set("anchorMin", new Vector2(0.5f, 1f)).Set("anchorMax", new Vector2(0.5f, 1f)).Set("pivot", new Vector2(0.5f, 1f))
            .Set("sizeDelta", new Vector2(54f, 54f)).Set("anchoredPosition", new Vector2(0f, -6f));
        pinImg.Comp("Image").Set("sprite", new Word("Marker")).Set("color", new Rgb(Orange)).Set("raycastTarget", false);
        var label = t.Child("Distance");
        label.Comp("RectTransform").Set("anchorMin", new Vector2(0f, 0f)).Set("anchorMax", new Vector2(1f, 0f)).Set("pivot", new Vector2(0.5f, 0f))
            .Set("sizeDelta", new Vector2(-6f, 32f)).Set("anchoredPosition", new Vector2(0f, 4f));
        label.Comp("Text").Set("text", "0m").Set("fontSize", 26f).Set("bold", true).Set("color", new Rgb(Cream)).Set("raycastTarget", false);
        s.MarkerTemplate = t;
        return t;
    }

    /// <summary>The death zones: deep water by the quay, the pond's deep middle, the construction pit.</summary>
    private static Node DeathZones()
    {
        var zones = new Node("DeathZones");
        var (dx0, dz0, dx1, dz1) = PondDeep;
        var pond = zones.Child("PondDeep", V((dx0 + dx1) * 0.5f, -1.95f, (dz0 + dz1) * 0.5f));
        pond.Trigger(V(dx1 - dx0, 2.1f, dz1 - dz0));
        pond.Comp("DethZone");
        var sea = zones.Child("HarbourWater", V(0f, -2.5f, (QuayEdge + SeaEnd) * 0.5f - 0.3f));
        sea.Trigger(V(2f * Edge, 2.8f, QuayEdge - SeaEnd - 0.6f));
        sea.Comp("DethZone");
        var (x0, z0, x1, z1) = Pit;
        var pit = zones.Child("WorksPit", V((x0 + x1) * 0.5f, -PitDepth + 2f, (z0 + z1) * 0.5f));
        pit.Trigger(V(x1 - x0 - 0.4f, 4f, z1 - z0 - 0.4f));
        pit.Comp("DethZone").Set("reason", "YOU FELL INTO THE PIT!").Set("icon", new Word("Pit"));
        return zones;
    }
}

/// <summary>A reference whose target is made later in the build.</summary>
public sealed class RefLater(Func<Node> target)
{
    public Node Target => target();
}
