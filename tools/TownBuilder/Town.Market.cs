/*
 * Builds Market Square under the town node: the paving, a fountain, benches, trees, lamps,
 * planters and the firecracker shop. Market lays out the square and calls Shop last, which puts up
 * the building, its stock and its doors. Shop leaves the counter, the shopkeeper's spot and both
 * storeroom doors in SceneParts, so that later steps can refer to them. Door and Shelf work in
 * local coordinates and are placed by the node or position they are given; Door also serves the
 * fridge on Maple Street.
 */
using System.Numerics;
using static FuseTown.TownBuilder.Kit;
using static FuseTown.TownBuilder.Palette;

namespace FuseTown.TownBuilder;

public static partial class Town
{
    /// <summary>Market Square: the firecracker shop "Big Bang Fireworks", a fountain, benches.</summary>
    private static void Market(Node town, SceneParts s)
    {
        var sq = town.Child("MarketSquare");
        sq.Patch("Paving", -25f, -25f, 25f, 25f, PaveY, Plaza);
        for (int i = -2; i <= 2; i++)
        {
            // Five strips 0.8 wide at z -20 to 20, lifted 0.004 above the paving. The shop floor
            // is at 0.01, so it hides the strips that run beneath the shop.
            sq.Patch($"TileRow{i + 2}", -25f, (i * 10f) - 0.4f, 25f, (i * 10f) + 0.4f, PaveY + 0.004f, PlazaTile);
        }

        var fountain = sq.Child("Fountain", V(14f, 0f, -10f));
        fountain.Mesh("Cylinder", V(5.6f, 0.7f, 5.6f), Stone, center: V(0f, 0.35f, 0f));
        // The water's top is at 0.71, just above the 0.7 high stone cylinder, which is not hollow
        // and would otherwise cover it.
        fountain.Mesh("Cylinder", V(4.9f, 0.1f, 4.9f), Water, center: V(0f, 0.66f, 0f));
        fountain.Mesh("Cylinder", V(0.7f, 2.2f, 0.7f), Stone, center: V(0f, 1.1f, 0f));
        fountain.Mesh("Cylinder", V(1.8f, 0.25f, 1.8f), Stone, center: V(0f, 2.1f, 0f));
        fountain.Mesh("Sphere", V(0.9f, 0.6f, 0.9f), Sky, center: V(0f, 2.5f, 0f));
        // Two boxes follow the fountain's outline, a low wide one for the basin and a tall narrow
        // one for the column, so the space above the water stays free.
        fountain.Solid(V(5.4f, 0.8f, 5.4f), V(0f, 0.4f, 0f));
        fountain.Solid(V(0.8f, 2.6f, 0.8f), V(0f, 1.3f, 0f));

        Bench(sq, "BenchE1", 21f, 4f, -90f);
        Bench(sq, "BenchE2", 21f, -4f, -90f);
        Bench(sq, "BenchW", -21f, -14f, 90f);
        Tree(sq, "TreeSW", -22f, -22f, 5.5f);
        Tree(sq, "TreeSE", 22f, -22f, 5.5f, light: true);
        Tree(sq, "TreeE", 22f, 14f, 5f);
        Lamp(sq, "LampW", -23f, 0f);
        Lamp(sq, "LampE", 23f, -14f);
        Lamp(sq, "LampS1", -8f, -23f);
        Lamp(sq, "LampS2", 8f, -23f);
        Lamp(sq, "LampNE", 23f, 22f);
        foreach (var (name, x, z, c) in new[] { ("PlanterW", -6f, -14f, Red), ("PlanterE", 6f, -14f, Yellow) })
        {
            var p = sq.Child(name, V(x, 0.25f, z));
            p.Mesh("Box", V(1.5f, 0.5f, 1.5f), "#B5835A");
            p.Mesh("Sphere", V(1.3f, 0.6f, 1.3f), c, center: V(0f, 0.35f, 0f));
            p.Solid(V(1.5f, 0.5f, 1.5f));
        }

        Shop(sq, s);
    }

    /// <summary>
    /// The building covers x -10 to 10 and z 6 to 22 in town coordinates, since the shop node has
    /// no position. Wall pieces leave the openings, so moving one means moving its lintel, and at
    /// the back its door frame too.
    /// </summary>
    private static void Shop(Node sq, SceneParts s)
    {
        const float h = 4f;
        const float t = 0.3f;
        var shop = sq.Child("Shop");
        shop.Patch("Floor", -9.85f, 6.15f, 9.85f, 21.85f, PaveY + 0.01f, "#C99A6B");

        // Walls: the front (south) has the glass entrance, the back the store door, and an inner wall
        // with a door cuts off the storeroom.
        shop.Box("FrontW", V(-5.75f, h * 0.5f, 6f), V(8.5f, h, t), Orange);
        shop.Box("FrontE", V(5.75f, h * 0.5f, 6f), V(8.5f, h, t), Orange);
        // The front walls end at x -1.5 and 1.5; this closes the 3 m opening from y 2.6 up to h.
        shop.Box("FrontLintel", V(0f, 3.3f, 6f), V(3f, 1.4f, t), Orange);
        shop.Box("BackW", V(-2.5f, h * 0.5f, 22f), V(15f, h, t), Cream);
        shop.Box("BackE", V(8.5f, h * 0.5f, 22f), V(3f, h, t), Cream);
        // The back wall is open from x 5 to 7, and the inner wall has the same gap, so the two
        // doorways line up.
        shop.Box("BackLintel", V(6f, 3.3f, 22f), V(2f, 1.4f, t), Cream);
        shop.Box("SideW", V(-10f, h * 0.5f, 14f), V(t, h, 16.3f), Cream);
        shop.Box("SideE", V(10f, h * 0.5f, 14f), V(t, h, 16.3f), Cream);
        shop.Box("InnerW", V(-2.5f, h * 0.5f, 17f), V(15f, h, 0.2f), Peach);
        shop.Box("InnerE", V(8.5f, h * 0.5f, 17f), V(3f, h, 0.2f), Peach);
        shop.Box("InnerLintel", V(6f, 3.3f, 17f), V(2f, 1.4f, 0.2f), Peach);
        shop.Box("Roof", V(0f, h + 0.18f, 14f), V(20.8f, 0.36f, 16.8f), RoofDark);
        shop.Shape("Ceiling", "Box", V(0f, h - 0.06f, 14f), V(19.6f, 0.1f, 15.6f), Cream);
        shop.Shape("RoofTrim", "Box", V(0f, h + 0.42f, 5.75f), V(21f, 0.2f, 0.3f), Yellow);

        // The shop front: a big sign, an awning, display windows and two glass doors held open.
        shop.Shape("Sign", "Box", V(0f, h + 1.1f, 5.7f), V(12f, 1.8f, 0.3f), Red);
        shop.Shape("SignBand", "Box", V(0f, h + 1.1f, 5.53f), V(11f, 0.5f, 0.05f), Yellow);
        for (int i = 0; i < 5; i++)
        {
            // Sign, band and stars step towards the street, at z 5.7, 5.53 and 5.5, so that each
            // shows in front of the one before.
            shop.Shape($"Star{i}", "Pyramid", V(-4.4f + (i * 2.2f), h + 1.1f, 5.5f), V(0.7f, 0.7f, 0.05f), i % 2 == 0 ? Cream : Orange);
        }

        for (int i = 0; i < 10; i++)
        {
            // Ten pieces 2 m wide with centres from -9 to 9 cover the front from -10 to 10 without
            // gaps.
            shop.Shape($"Awning{i}", "Wedge", V(-9f + (i * 2f), 3f, 5.1f), V(2f, 0.5f, 1.6f), i % 2 == 0 ? Red : Cream);
        }

        shop.Shape("WindowW", "Box", V(-5.75f, 1.8f, 5.83f), V(6f, 2f, 0.05f), Glass);
        shop.Shape("WindowE", "Box", V(5.75f, 1.8f, 5.83f), V(6f, 2f, 0.05f), Glass);
        // Thin in x and long in z, the glass doors stand square to the front at the edges of the
        // opening. They are plain shapes without a hinge node, so they are not set up to turn as
        // the store doors are.
        shop.Shape("GlassDoorW", "Box", V(-1.5f, 1.25f, 5.2f), V(0.06f, 2.5f, 1.45f), Glass);
        shop.Shape("GlassDoorE", "Box", V(1.5f, 1.25f, 5.2f), V(0.06f, 2.5f, 1.45f), Glass);
        shop.Shape("Mat", "Plane", V(0f, PaveY + 0.02f, 4.6f), V(2.6f, 1f, 1.6f), Red);

        // The counter with the till, and shelves of crackers.
        // Not static: it glows while the player is in reach of the counter, and static meshes are baked.
        var counter = shop.Child("Counter", V(0f, 0.55f, 14f));
        counter.Mesh("Box", V(8f, 1.1f, 1f), DarkWood, isStatic: false);
        counter.Solid(V(8f, 1.1f, 1f));
        counter.Mesh("Box", V(8.2f, 0.08f, 1.1f), Yellow, isStatic: false, center: V(0f, 0.58f, 0f));
        s.Counter = counter;
        // A child of the shop and not of the counter, so it is not part of the node kept in
        // s.Counter.
        shop.Shape("Till", "Box", V(-2.5f, 1.3f, 14f), V(0.6f, 0.4f, 0.5f), DarkMetal);
        // Behind the counter, which ends at z 14.5, and in front of the back shelf; yaw 180 faces
        // the entrance.
        s.ShopkeeperSpot = shop.Point("ShopkeeperSpot", V(0f, 0.05f, 15.6f), 180f);
        // A shelf shows its goods on local +Z, so the yaw must turn that side into the room: 90
        // points it to +X from the west wall.
        Shelf(shop, "ShelfW", V(-9.4f, 0f, 10.25f), 90f, 5.5f);
        Shelf(shop, "ShelfE", V(9.4f, 0f, 10.25f), -90f, 5.5f);
        Shelf(shop, "ShelfBack", V(-2.5f, 0f, 16.62f), 180f, 11f);

        // The storeroom: crates, and room by the two doors for the victim of levels 9 and 19.
        Crate(shop, "StoreCrate1", V(-7.5f, 0f, 18.6f), 1.2f);
        Crate(shop, "StoreCrate2", V(-5.8f, 0f, 20.6f), 1f, 15f);
        Crate(shop, "StoreCrate3", V(-8.4f, 0f, 20.8f), 0.9f);
        // Stands on StoreCrate3, so its y of 0.9 has to equal that crate's size.
        Crate(shop, "StoreCrate4", V(-8.4f, 0.9f, 20.8f), 0.7f, 30f);
        Crate(shop, "StoreCrate5", V(-2f, 0f, 20.7f), 1.1f);

        // Doors swing about a hinge at (7, z); both frames face back so a closed door spans x 7 to 5.
        // The store door (back) starts open into the alley; the inner door starts closed.
        var backFrame = shop.Child("BackDoorFrame", V(7f, 0f, 22f), 180f);
        // The frame's 180 plus 80 degrees swings the free edge out to about z 24, behind the shop;
        // yaw 0 on the hinge is closed.
        s.StoreDoor = Door(backFrame, "BackDoor", 80f, "#B56B3A");
        var innerFrame = shop.Child("InnerDoorFrame", V(7f, 0f, 17f), 180f);
        s.InnerDoor = Door(innerFrame, "InnerDoor", 0f, "#D08B4F");
    }

    /// <summary>A door turning about its hinge (local Y); the panel reaches 2 m along the hinge's +X.</summary>
    internal static Node Door(Node frame, string name, float openYaw, string color, float width = 2f, float height = 2.3f)
    {
        // The hinge is the node returned, and turning it swings the panel, knob and solid
        // together. The frame above it holds the place and the facing, so the hinge's own yaw
        // counts from closed.
        var hinge = frame.Child(name);
        // A closed door sets no rotation here, since the scene writer prints a line for any
        // rotation that is set, even zero.
        if (openYaw != 0f)
        {
            hinge.Rotation = V(0f, openYaw, 0f);
        }

        // Shifted by half the width and height, so the panel's edge and not its middle lies on the
        // hinge line.
        var panel = hinge.Child("Panel", V(width * 0.5f, height * 0.5f, 0f));
        // 0.04 narrower than the doorway, which leaves 0.02 free on each side: a 2 m door reaches
        // from 0.02 to 1.98. It must not be static, because a baked mesh could not turn with the
        // hinge.
        panel.Mesh("Box", V(width - 0.04f, height, 0.08f), color, isStatic: false);
        // The knob keeps 0.25 from the free edge at any width: 1.75 from the hinge on a 2 m door,
        // 0.55 on the fridge.
        panel.Mesh("Sphere", V(0.12f, 0.12f, 0.12f), Yellow, isStatic: false, center: V((width * 0.5f) - 0.25f, -0.15f, 0.07f));
        panel.Solid(V(width - 0.04f, height, 0.08f));
        return hinge;
    }

    /// <summary>
    /// The given point is on the ground at the middle of the shelf, with its length along local X.
    /// </summary>
    private static void Shelf(Node shop, string name, Vector3 at, float yaw, float length)
    {
        var sh = shop.Child(name, at, yaw);
        sh.Mesh("Box", V(length, 2.2f, 0.6f), Wood, center: V(0f, 1.1f, 0f));
        sh.Solid(V(length, 2.2f, 0.6f), V(0f, 1.1f, 0f));
        string[] colors = [Red, Yellow, Orange, Green, "#E76F51", "#9B5DE5"];
        // Whole 0.7 m places only: 7 for a length of 5.5 and 15 for 11.
        int n = (int)(length / 0.7f);
        for (int row = 0; row < 3; row++)
        {
            for (int i = 0; i < n; i++)
            {
                // Leaves every fourth place empty, one step further left in each higher row: place
                // 3 in the bottom row, 2 and 6 in the next.
                if ((i + row) % 4 == 3)
                {
                    continue;
                }

                float x = -length * 0.5f + 0.4f + (i * 0.7f);
                // The wooden body ends at z 0.3, so boxes centred at 0.32 stick out 0.17 and can
                // be seen. Rows are 0.62 apart, and the shift of two colours per row keeps equal
                // colours from stacking.
                sh.Mesh("Box", V(0.45f, 0.4f, 0.3f), colors[(i + (row * 2)) % colors.Length], center: V(x, 0.55f + (row * 0.62f), 0.32f));
            }
        }
    }
}
