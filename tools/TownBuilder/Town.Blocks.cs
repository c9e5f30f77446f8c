/*
 * Lays out five parts of the town as scene nodes from fixed coordinates. Each method takes the
 * town root, hangs one named child on it and builds its content below that child; the methods do
 * not call each other and share no changing state, so none here relies on another having run.
 * Block nodes get no position, so their direct children use town coordinates, with +x as east and
 * +z as north, while a child that gets one, such as the crane or the playground, starts a local
 * frame for its parts. Names repeat between blocks (Lamp0 occurs in several) but must stay unique
 * under one parent.
 */
using System.Numerics;
using static FuseTown.TownBuilder.Kit;
using static FuseTown.TownBuilder.Palette;

namespace FuseTown.TownBuilder;

public static partial class Town
{
    /// <summary>The Works: a construction site with a deep open pit (a death zone) behind fences, and a crane.</summary>
    private static void Works(Node town)
    {
        var w = town.Child("Works");
        w.Patch("Dirt", 35f, 35f, 85f, 85f, PaveY, Dirt);
        var (x0, z0, x1, z1) = Pit;
        var pit = w.Child("Pit");
        // The slab is 1 m thick and centred half a metre below -PitDepth, so its top face lies
        // exactly at -PitDepth, where the walls end.
        pit.Box("Floor", V((x0 + x1) * 0.5f, -PitDepth - 0.5f, (z0 + z1) * 0.5f), V(x1 - x0, 1f, z1 - z0), "#8A6A45");
        // Each wall runs from ground level down to the floor. It is 0.1 m thick and shifted 0.05 m
        // inward, so its outer face meets the pit's edge and does not reach under the ground
        // around it.
        pit.Shape("WallN", "Box", V((x0 + x1) * 0.5f, -PitDepth * 0.5f, z1 - 0.05f), V(x1 - x0, PitDepth, 0.1f), "#A07C52");
        pit.Shape("WallS", "Box", V((x0 + x1) * 0.5f, -PitDepth * 0.5f, z0 + 0.05f), V(x1 - x0, PitDepth, 0.1f), "#A07C52");
        pit.Shape("WallW", "Box", V(x0 + 0.05f, -PitDepth * 0.5f, (z0 + z1) * 0.5f), V(0.1f, PitDepth, z1 - z0), "#946F48");
        pit.Shape("WallE", "Box", V(x1 - 0.05f, -PitDepth * 0.5f, (z0 + z1) * 0.5f), V(0.1f, PitDepth, z1 - z0), "#946F48");
        // Raised 2 cm above the floor, since two faces at the same height would flicker.
        pit.Shape("Puddle", "Plane", V(62f, -PitDepth + 0.02f, 58f), V(6f, 1f, 4f), "#6B8FA8");

        // Fences round the pit, 1.5 m back from the edge, with a gap in the south side by the warning signs.
        float f = 1.5f;
        Fence(w, "PitFenceN", new Vector2(x0 - f, z1 + f), new Vector2(x1 + f, z1 + f), Orange);
        Fence(w, "PitFenceW", new Vector2(x0 - f, z0 - f), new Vector2(x0 - f, z1 + f), Orange);
        Fence(w, "PitFenceE", new Vector2(x1 + f, z0 - f), new Vector2(x1 + f, z1 + f), Orange);
        // The south side is two runs ending at x = 60 and starting again at x = 63.5, which leaves
        // a 3.5 m opening. Moving either end means moving its sign as well: the signs stand 1 m
        // beside the opening and 0.6 m outside the fence line.
        Fence(w, "PitFenceSW", new Vector2(x0 - f, z0 - f), new Vector2(60f, z0 - f), Orange);
        Fence(w, "PitFenceSE", new Vector2(63.5f, z0 - f), new Vector2(x1 + f, z0 - f), Orange);
        Sign(w, "PitSign0", 59f, z0 - f - 0.6f, 180f);
        Sign(w, "PitSign1", 64.5f, z0 - f - 0.6f, 180f);
        Sign(w, "PitSign2", 48f, 60f, -90f);

        // The site's own fence with two gates.
        Fence(w, "SiteW1", new Vector2(36.5f, 36.5f), new Vector2(36.5f, 42f), Yellow, 1.6f);
        // The gates are only gaps between runs: z 42 to 48 on the west side (6 m) and x 55 to 62
        // on the south side (7 m).
        Fence(w, "SiteW2", new Vector2(36.5f, 48f), new Vector2(36.5f, 83.5f), Yellow, 1.6f);
        Fence(w, "SiteS1", new Vector2(36.5f, 36.5f), new Vector2(55f, 36.5f), Yellow, 1.6f);
        Fence(w, "SiteS2", new Vector2(62f, 36.5f), new Vector2(83.5f, 36.5f), Yellow, 1.6f);

        // The crane, site cabins, materials.
        var crane = w.Child("Crane", V(79f, 0f, 79f));
        // Crane parts are measured from its foot and stack by half heights: the base fills 0 to 1
        // m, the tower 1 to 23 m, and the jib sits at 24.4 to 25.2 m on top of the cab. A change
        // to one height has to be carried through to the parts above.
        crane.Box("Base", V(0f, 0.5f, 0f), V(3f, 1f, 3f), Stone);
        crane.Box("Tower", V(0f, 12f, 0f), V(1.2f, 22f, 1.2f), Yellow);
        crane.Shape("Cab", "Box", V(0f, 23.6f, 0.9f), V(1.6f, 1.6f, 1.6f), Yellow);
        crane.Shape("Jib", "Box", V(-11f, 24.8f, 0f), V(24f, 0.8f, 0.8f), Yellow);
        crane.Shape("CounterJib", "Box", V(4f, 24.8f, 0f), V(6f, 0.8f, 0.8f), Yellow);
        crane.Shape("Weight", "Box", V(6f, 24f, 0f), V(2f, 1.6f, 1.4f), Stone);
        // 11 m long and centred at 19 m, so it spans 13.5 to 24.5 m: the top end is hidden in the
        // jib and the bottom end in the hook.
        crane.Shape("Cable", "Box", V(-17f, 19f, 0f), V(0.06f, 11f, 0.06f), Black);
        crane.Shape("Hook", "Box", V(-17f, 13.3f, 0f), V(0.5f, 0.5f, 0.5f), Red);
        w.Box("CabinA", V(43f, 1.3f, 78f), V(6f, 2.6f, 2.6f), Police);
        w.Box("CabinB", V(43f, 1.3f, 73.5f), V(6f, 2.6f, 2.6f), Green);
        // The upper cabin starts at 2.6 m, the roof height of the two below, and bridges the gap
        // between them, resting 0.35 m on each.
        w.Box("CabinC", V(43f, 3.9f, 75.75f), V(6f, 2.6f, 2.6f), Orange);
        var heap = w.Shape("SandHeap", "Hemisphere", V(78f, 1.5f, 44f), V(7f, 3f, 6f), Sand);
        // The collision box is smaller than the visible dome. Its centre is relative to the heap,
        // so 1.5 - 0.5 = 1 m up and 2 m high puts it from the ground to 2 m.
        heap.Solid(V(6f, 2f, 5f), V(0f, -0.5f, 0f));
        var pipes = w.Child("Pipes", V(47f, 0f, 45f));
        // One box covers the whole stack, so the pipes in the loop are added as meshes only.
        pipes.Solid(V(6f, 1.4f, 2.8f), V(0f, 0.7f, 0f));
        for (int i = 0; i < 4; i++)
        {
            // Odd pipes lie 0.62 m higher than even ones while each moves 0.65 m along z, giving a
            // zigzag stack: heights 0.35, 0.97, 0.35, 0.97.
            var pipe = pipes.Child($"Pipe{i}", V(0f, 0.35f + (i % 2 * 0.62f), -1f + (i * 0.65f)));
            // A cylinder stands along y, so a quarter turn about z lays its 6 m length along x.
            pipe.Rotation = V(0f, 0f, 90f);
            pipe.Mesh("Cylinder", V(0.7f, 6f, 0.7f), Metal);
        }

        Crate(w, "Crate0", V(75f, 0f, 52f), 1.2f);
        Crate(w, "Crate1", V(76.4f, 0f, 53.2f), 1f, 20f);
    }

    /// <summary>Harbour Road: the quay along deep water (a death zone), warehouses, crates, boats.</summary>
    private static void Harbour(Node town)
    {
        var h = town.Child("Harbour");
        h.Patch("Quay", -Edge, QuayEdge, Edge, -35f, PaveY, Quay);
        // Drawn 4 mm above the quay patch it overlaps, so that the two surfaces do not fight for
        // the same depth.
        h.Patch("EdgeStripe", -Edge, QuayEdge, Edge, QuayEdge + 0.5f, PaveY + 0.004f, Warning);
        h.Box("Kerb", V(0f, 0.125f, QuayEdge + 0.15f), V(2f * Edge, 0.25f, 0.3f), Kerb);
        h.Shape("QuayFace", "Box", V(0f, -0.5f, QuayEdge - 0.05f), V(2f * Edge, 1f, 0.1f), Stone);
        for (int i = 0; i < 26; i++)
        {
            // 26 bollards, 8 m apart, run from x = -100 to x = 100.
            float x = -100f + (i * 8f);
            var b = h.Child($"Bollard{i}", V(x, 0f, QuayEdge + 0.6f));
            b.Mesh("Cylinder", V(0.35f, 0.6f, 0.35f), Black, center: V(0f, 0.3f, 0f));
            b.Mesh("Cylinder", V(0.5f, 0.12f, 0.5f), Black, center: V(0f, 0.62f, 0f));
            // One box 0.7 m high takes in both the post and its cap, whose top is at 0.68 m.
            b.Solid(V(0.4f, 0.7f, 0.4f), V(0f, 0.35f, 0f));
        }

        Sign(h, "WaterSign0", -40f, QuayEdge + 1.4f, 180f, Red);
        Sign(h, "WaterSign1", 4f, QuayEdge + 1.4f, 180f, Red);
        Sign(h, "WaterSign2", 45f, QuayEdge + 1.4f, 180f, Red);

        var w1 = h.Box("WarehouseW", V(-47.5f, 3.5f, -44f), V(25f, 7f, 12f), "#C97C5D");
        // Mesh centres are relative to the middle of the warehouse. The wall face is 6 m from
        // there, so -6.03 lets the door stand 8 cm proud, and -1 in y brings its lower edge to the
        // ground.
        w1.Mesh("Box", V(6f, 5f, 0.1f), DarkMetal, center: V(0f, -1f, -6.03f));
        // Centred at 8 m and 2 m high, the roof starts on the 7 m wall top; the extra 0.6 m in
        // each direction gives a 0.3 m overhang all round.
        h.Shape("WarehouseWRoof", "Roof", V(-47.5f, 8f, -44f), V(25.6f, 2f, 12.6f), Stone);
        var w2 = h.Box("WarehouseE", V(50f, 3.5f, -44f), V(24f, 7f, 12f), "#5B8E7D");
        w2.Mesh("Box", V(6f, 5f, 0.1f), DarkMetal, center: V(0f, -1f, -6.03f));
        h.Shape("WarehouseERoof", "Roof", V(50f, 8f, -44f), V(24.6f, 2f, 12.6f), Stone);

        Crate(h, "Crate0", V(-30f, 0f, -62f), 1.2f);
        Crate(h, "Crate1", V(-31.3f, 0f, -61f), 1f, 25f);
        // Stands on Crate0: its base height of 1.2 m equals that crate's size, so resize them
        // together.
        Crate(h, "Crate2", V(-30.5f, 1.2f, -61.8f), 0.9f, 10f);
        Crate(h, "Crate3", V(8f, 0f, -66f), 1.2f, 5f);
        Crate(h, "Crate4", V(9.4f, 0f, -67f), 1f);
        Crate(h, "Crate5", V(44f, 0f, -62f), 1.2f);
        Crate(h, "Crate6", V(45.3f, 0f, -63.4f), 1.2f, 40f);
        Crate(h, "Crate7", V(-60f, 0f, -66f), 1.2f);
        var net = h.Shape("Nets", "Hemisphere", V(-4f, 0.4f, -70f), V(2.4f, 0.8f, 1.6f), "#6C8EAD");
        net.Solid(V(2.4f, 0.8f, 1.6f));
        Lamp(h, "Lamp0", -20f, -37f);
        Lamp(h, "Lamp1", 20f, -37f);
        Lamp(h, "Lamp2", -70f, -60f);
        Lamp(h, "Lamp3", 70f, -60f);

        // Boats moored in the water, and a pier.
        int n = 0;
        foreach (var (x, z, c) in new[] { (-55f, -80f, Red), (-25f, -81f, Cream), (15f, -80.5f, Green), (60f, -80f, Yellow), (85f, -82f, Sky) })
        {
            // Arguments are evaluated left to right, so n has already gone up when the angle is
            // worked out: Moored0 is turned 17 degrees and Moored4 85.
            var boat = h.Child($"Moored{n++}", V(x, -0.8f, z), n * 17f);
            boat.Mesh("Box", V(2.2f, 0.9f, 6f), c, center: V(0f, 0.2f, 0f));
            boat.Mesh("Wedge", V(2.2f, 0.9f, 1.6f), c, center: V(0f, 0.2f, 3.7f));
            boat.Mesh("Box", V(1.4f, 1f, 1.8f), White, center: V(0f, 1.1f, -0.8f));
        }

        var pier = h.Child("Pier");
        pier.Box("Deck", V(-40f, -0.1f, -85f), V(3f, 0.2f, 20f), Wood);
        for (int i = 0; i < 5; i++)
        {
            // Piles reach from -3 m up to 0, the deck's top. Their five rows, 4 m apart from z =
            // -77 to -93, stay within the deck's span of -75 to -95.
            pier.Shape($"Pile{i}", "Cylinder", V(-41.3f, -1.5f, -77f - (i * 4f)), V(0.3f, 3f, 0.3f), DarkWood);
            pier.Shape($"PileE{i}", "Cylinder", V(-38.7f, -1.5f, -77f - (i * 4f)), V(0.3f, 3f, 0.3f), DarkWood);
        }
    }

    /// <summary>The Lot: the parking lot where the player's car waits, and the police station.</summary>
    private static void Lot(Node town)
    {
        var lot = town.Child("Lot");
        lot.Patch("Asphalt", 37f, -28f, 86f, -3f, PaveY, "#5A5F6C");
        for (int i = 0; i < 12; i++)
        {
            // Twelve stripes at x = 40 to 84 mark out eleven bays, each 4 m wide. BayLine below
            // crosses them at mid-length, so there are bays on both sides of it.
            lot.Shape($"Bay{i}", "Plane", V(40f + (i * 4f), PaveY + 0.005f, -15.5f), V(0.15f, 1f, 5f), White);
        }

        lot.Shape("BayLine", "Plane", V(62f, PaveY + 0.005f, -15.5f), V(44f, 1f, 0.15f), White);
        ParkedCar(lot, "Parked0", 78f, -8f, 0f, Yellow);
        ParkedCar(lot, "Parked1", 82f, -8f, 0f, "#8D5A97");
        ParkedCar(lot, "Parked2", 78f, -23f, 180f, Sky);
        ParkedCar(lot, "Parked3", 84f, -23f, 180f, White);

        var station = lot.Child("PoliceStation");
        var body = station.Box("Body", V(60f, 3.5f, 15f), V(32f, 7f, 18f), "#DCE3EC");
        // Slightly larger than the body, so the band shows 0.1 m outside the walls on all sides.
        body.Mesh("Box", V(32.2f, 1.2f, 18.2f), Police, center: V(0f, 2.5f, 0f));
        station.Shape("Roof", "Box", V(60f, 7.2f, 15f), V(32.6f, 0.4f, 18.6f), Navy);
        // The front wall is at z = 6 and the layers step outward from it: band at 5.9, sign at
        // 5.78, light at 5.73. Keep that order or a layer disappears behind another.
        station.Shape("Sign", "Box", V(60f, 5.6f, 5.88f), V(9f, 1.2f, 0.2f), Police);
        station.Shape("SignLight", "Box", V(60f, 5.6f, 5.76f), V(8f, 0.5f, 0.06f), White);
        station.Shape("Door", "Box", V(60f, 1.3f, 5.93f), V(2.4f, 2.6f, 0.1f), Glass);
        station.Shape("Lamp", "Sphere", V(62f, 3.2f, 5.7f), V(0.4f, 0.4f, 0.4f), Sky);
        var prop = lot.Child("ParkedPolice", V(40f, 0f, 3f), 90f);
        CarBody(prop, White, isStatic: true);
        prop.Mesh("Box", V(1.92f, 0.25f, 1.6f), Police, center: V(0f, 0.75f, 0.3f));
        prop.Mesh("Box", V(0.5f, 0.15f, 0.3f), Red, center: V(-0.3f, 1.58f, -0.3f));
        prop.Mesh("Box", V(0.5f, 0.15f, 0.3f), Police, center: V(0.3f, 1.58f, -0.3f));
        // Centred at half its height, so the box stands on the ground.
        prop.Solid(V(1.9f, 1.5f, 4.2f), V(0f, 0.75f, 0f));
        Lamp(lot, "Lamp0", 38f, -4f);
        Lamp(lot, "Lamp1", 86f, -4f);
        Tree(lot, "Tree0", 86f, 28f, 5f);
        Tree(lot, "Tree1", 40f, 28f, 5f, light: true);
    }

    /// <summary>Oak Row, west of Maple Street: homes with gardens.</summary>
    private static void OakRow(Node town)
    {
        var o = town.Child("OakRow");
        o.Patch("Lawn", -85f, 35f, -35f, 85f, PaveY, "#86C96F");
        // The two rows are turned 180 and 0 degrees, so they face away from each other with the
        // trees between them.
        House(o, "House0", -75f, 48f, 180f, 10f, 9f, Peach, Roof);
        House(o, "House1", -60f, 50f, 180f, 9f, 9f, Cream, Navy, 4.5f);
        House(o, "House2", -46f, 48f, 180f, 9f, 8f, Sky, RoofDark);
        House(o, "House3", -75f, 72f, 0f, 10f, 9f, Mint, Red);
        House(o, "House4", -60f, 74f, 0f, 9f, 8f, Lilac, RoofDark, 4.5f);
        Tree(o, "Tree0", -67.5f, 60f, 5.5f);
        Tree(o, "Tree1", -52f, 62f, 5f, light: true);
        Tree(o, "Tree2", -82f, 62f, 6f);
        Fir(o, "Fir0", -46f, 66f, 6f);
        Lamp(o, "Lamp0", -68f, 37f);
        Lamp(o, "Lamp1", -52f, 37f);
        var play = o.Child("Playground", V(-46f, 0f, 79f));
        // These corners are local to the playground node, which puts the sand at x -50 to -42 and
        // z 76 to 82 in the town.
        play.Patch("Sand", -4f, -3f, 4f, 3f, PaveY + 0.005f, Sand);
        play.Box("Slide", V(-1.5f, 1f, 0f), V(0.8f, 2f, 0.8f), Red);
        play.Shape("Chute", "Wedge", V(-1.5f, 0.9f, 1.6f), V(0.7f, 1.8f, 2.4f), Yellow);
        play.Box("Swing", V(2f, 1.2f, 0f), V(2.4f, 0.12f, 0.12f), Green);
    }

    /// <summary>The ground round the blocks: trees and lamps along the outer roads.</summary>
    private static void Outskirts(Node town)
    {
        var o = town.Child("Outskirts");
        int t = 0;
        foreach (var (x, z) in new[] { (-99f, 60f), (-99f, 20f), (-99f, -20f), (-99f, -55f), (99f, 60f), (99f, 20f), (99f, -20f), (99f, -55f), (-60f, 99f), (-20f, 99f), (20f, 99f), (60f, 99f) })
        {
            // The parity is read before t goes up, and either branch raises t exactly once through
            // the name. Kinds therefore alternate under one running number: Fir0, Tree1, Fir2, up
            // to Tree11.
            if (t % 2 == 0)
            {
                Fir(o, $"Fir{t++}", x, z, 7f);
            }
            else
            {
                Tree(o, $"Tree{t++}", x, z, 6f);
            }
        }

        Lamp(o, "Lamp0", -86f, 25f);
        Lamp(o, "Lamp1", 86f, 36f);
        Lamp(o, "Lamp2", -25f, 86f);
        Lamp(o, "Lamp3", 25f, 86f);
        ParkedCar(o, "ParkedN", -50f, 92.5f, 90f, Red);
        ParkedCar(o, "ParkedW", -92.5f, 0f, 0f, Green);
        ParkedCar(o, "ParkedE", 92.5f, 50f, 180f, Orange);
    }
}
