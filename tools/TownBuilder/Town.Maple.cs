/*
 * Builds Maple Street under the town node: front yards, five houses, a garden with a party, trees,
 * lamps and a shed. Maple creates the street node, then HouseOne, Garden and HouseThree each fill
 * a subtree, while the plainer houses come from the shared House helper. The street, garden, No. 1
 * and No. 3 nodes are given no position, so the numbers below them are town coordinates, with y 0
 * as the ground. SceneParts is written once here, for the fridge door, which is made by the same
 * Door method as the shop's doors.
 */
using System.Numerics;
using static FuseTown.TownBuilder.Kit;
using static FuseTown.TownBuilder.Palette;

namespace FuseTown.TownBuilder;

public static partial class Town
{
    /// <summary>Maple Street: No. 1 with its open front and kitchen, No. 2 with the garden party, No. 3 with the candle.</summary>
    private static void Maple(Node town, SceneParts s)
    {
        var maple = town.Child("MapleStreet");
        maple.Patch("FrontYards", -25f, 37.5f, 25f, 40f, PaveY, "#8FD07B");
        HouseOne(maple, s);
        var two = House(maple, "HouseNo2", 1f, 45f, 180f, 12f, 10f, Sky, Navy, 4.2f);
        // This plate is placed relative to the node House returns, whereas the plates of No. 1 and
        // No. 3 use town coordinates.
        two.Shape("Number", "Box", V(1.2f, 2.6f, 5.04f), V(0.5f, 0.5f, 0.04f), Cream);
        Garden(maple);
        HouseThree(maple);

        House(maple, "HouseNo4", -2f, 78f, 0f, 10f, 8f, Lilac, Roof, 4f);
        House(maple, "HouseNo5", 16f, 78f, 0f, 10f, 8f, Mint, RoofDark, 4f);
        Tree(maple, "Tree0", -23f, 70f, 5.5f);
        Tree(maple, "Tree1", 15f, 62f, 5f, light: true);
        Tree(maple, "Tree2", 20f, 68f, 6f);
        Tree(maple, "Tree3", -22f, 58f, 5f, light: true);
        Lamp(maple, "Lamp0", -24f, 36.6f);
        Lamp(maple, "Lamp1", 10f, 36.6f);
        Lamp(maple, "Lamp2", 24.6f, 39.2f);
        var shed = maple.Box("Shed", V(21f, 1.2f, 64f), V(3f, 2.4f, 2.5f), Wood);
        // The lid's centre is 1.3 above the shed's centre at 1.2. With a thickness of 0.2 its
        // underside is at 2.4, the top of the walls.
        shed.Mesh("Box", V(3.3f, 0.2f, 2.8f), RoofDark, center: V(0f, 1.3f, 0f));
    }

    /// <summary>
    /// Walls are centred at half their height so that they stand on y 0; changing h moves walls,
    /// beam, ceiling and roof together, but not the furniture or the number plate.
    /// </summary>
    private static void HouseOne(Node maple, SceneParts s)
    {
        const float h = 3.4f;
        var house = maple.Child("HouseNo1");
        // The edges follow the inner wall faces: a wall centred at x -22 and 0.3 thick ends at
        // -21.85. The floor is 0.01 above PaveY and the rug 0.02, so that flat patches never share
        // a height and flicker.
        house.Patch("Floor", -21.85f, 40.15f, -10.15f, 49.85f, PaveY + 0.01f, "#E9D8B4");
        house.Box("WallW", V(-22f, h * 0.5f, 45f), V(0.3f, h, 10.3f), Peach);
        house.Box("WallE", V(-10f, h * 0.5f, 45f), V(0.3f, h, 10.3f), Peach);
        house.Box("WallN", V(-16f, h * 0.5f, 50f), V(12.3f, h, 0.3f), Peach);
        house.Box("StubW", V(-21.25f, h * 0.5f, 40f), V(1.5f, h, 0.3f), Peach);
        // The stubs end at x -20.5 and start again at -11.5, which leaves the front open for 9 m
        // under the beam.
        house.Box("StubE", V(-10.75f, h * 0.5f, 40f), V(1.5f, h, 0.3f), Peach);
        house.Shape("Beam", "Box", V(-16f, h - 0.25f, 40f), V(12f, 0.5f, 0.32f), DarkWood);
        // Slightly larger than the 11.7 by 9.7 room, so its edges sink 0.05 into the side walls
        // and leave no slit.
        house.Shape("Ceiling", "Box", V(-16f, h - 0.05f, 45f), V(11.8f, 0.1f, 9.8f), Cream);
        house.Shape("Roof", "Roof", V(-16f, h + 1.3f, 45f), V(12.9f, 2.6f, 10.9f), Red);
        house.Shape("Number", "Box", V(-10.75f, 2.4f, 39.83f), V(0.5f, 0.5f, 0.04f), Cream);

        // The kitchen along the back wall: a counter, the tall fridge, a table.
        var counter = house.Box("KitchenCounter", V(-19.45f, 0.475f, 49.32f), V(4.5f, 0.95f, 0.85f), Cream);
        counter.Mesh("Box", V(4.6f, 0.06f, 0.9f), Stone, center: V(0f, 0.5f, 0f));
        house.Shape("Stove", "Box", V(-20.5f, 0.98f, 49.3f), V(0.7f, 0.04f, 0.6f), Black);
        house.Shape("Cupboards", "Box", V(-19.45f, 2.4f, 49.6f), V(4.5f, 0.8f, 0.45f), Mint);
        var fridge = house.Box("Fridge", V(-16.2f, 0.95f, 49.35f), V(0.8f, 1.9f, 0.7f), White);
        fridge.Mesh("Box", V(0.82f, 0.04f, 0.72f), Metal, center: V(0f, 0.2f, 0f));
        // The hinge sits at the fridge's west front edge: the body is centred at x -16.2 and 0.8
        // wide, so it starts at -16.6. Its front is at z 49, and 48.97 keeps the door just ahead
        // of it. Move or resize the fridge and this point must follow.
        var fridgeFrame = house.Child("FridgeFrame", V(-16.6f, 0.02f, 48.97f));
        // The width equals the fridge's 0.8, so at yaw 0 the door covers the front; it starts
        // turned 80 degrees into the room.
        s.FridgeDoor = Door(fridgeFrame, "FridgeDoor", 80f, "#EDEDE6", 0.8f, 1.85f);
        var table = house.Box("KitchenTable", V(-19.5f, 0.38f, 44f), V(1.6f, 0.76f, 1f), Wood);
        table.Mesh("Box", V(0.4f, 0.25f, 0.4f), Yellow, center: V(0.3f, 0.5f, 0f));
        house.Box("ChairA", V(-19.5f, 0.25f, 42.9f), V(0.5f, 0.5f, 0.5f), DarkWood);
        house.Box("ChairB", V(-21.2f, 0.25f, 44f), V(0.5f, 0.5f, 0.5f), DarkWood);
        house.Shape("Rug", "Plane", V(-13.5f, PaveY + 0.02f, 43f), V(3f, 1f, 2f), Red);
        house.Shape("Plant", "Sphere", V(-10.8f, 0.5f, 49.2f), V(0.7f, 1f, 0.7f), Leaves);
    }

    private static void Garden(Node maple)
    {
        var g = maple.Child("Garden");
        g.Patch("Lawn", -5f, 50.2f, 9f, 71f, PaveY + 0.003f, "#86D16E");
        // The west hedge starts at z 55 while the lawn starts at 50.2, which leaves a gap to walk
        // in by. The short south hedge fills most of the space between No. 2 and the east hedge.
        Hedge(g, "HedgeW", new Vector2(-5f, 55f), new Vector2(-5f, 71f));
        Hedge(g, "HedgeN", new Vector2(-5f, 71f), new Vector2(9f, 71f));
        Hedge(g, "HedgeE", new Vector2(9f, 50.6f), new Vector2(9f, 71f));
        Hedge(g, "HedgeS", new Vector2(7.4f, 50.6f), new Vector2(8.6f, 50.6f));

        // The party: two tables, balloons, bunting and a grill.
        PartyTable(g, "Table1", V(1f, 0f, 60f), 3f);
        PartyTable(g, "Table2", V(4.5f, 0f, 65.5f), 2.4f);
        // The corners run in order round the rectangle, because each bunting line joins a corner
        // to the next one in the array.
        var corners = new[] { V(-3.4f, 0f, 57.5f), V(7.4f, 0f, 57.5f), V(7.4f, 0f, 68.5f), V(-3.4f, 0f, 68.5f) };
        string[] colors = [Red, Yellow, Orange, Green, Sky, "#F28482"];
        for (int i = 0; i < corners.Length; i++)
        {
            var p = g.Child($"Post{i}", corners[i]);
            p.Mesh("Cylinder", V(0.12f, 2.6f, 0.12f), White, center: V(0f, 1.3f, 0f));
            p.Solid(V(0.2f, 2.6f, 0.2f), V(0f, 1.3f, 0f));
            for (int b = 0; b < 3; b++)
            {
                // Three balloons side by side at x -0.35, 0 and 0.35, the middle one 0.3 higher.
                // Starting the colours at i gives neighbouring posts different sets.
                p.Mesh("Sphere", V(0.5f, 0.6f, 0.5f), colors[(i + b) % colors.Length], center: V(((b - 1) * 0.35f), 2.9f + (b % 2 * 0.3f), 0.1f * b));
            }

            // The remainder takes the last post back to the first and closes the loop.
            var next = corners[(i + 1) % corners.Length];
            var mid = (corners[i] + next) * 0.5f;
            var d = next - corners[i];
            // Atan2 takes X before Z because yaw is measured from +Z. It turns the line's local Z
            // along the side: for the first side d is (10.8, 0, 0), giving 90 degrees.
            float yaw = MathF.Atan2(d.X, d.Z) * 180f / MathF.PI;
            var line = g.Child($"Bunting{i}", mid + V(0f, 2.45f, 0f), yaw);
            float len = d.Length();
            line.Mesh("Box", V(0.03f, 0.03f, len), White);
            // One flag per 0.8 m, rounded down: a 10.8 m side gives 13.5, so 13 flags.
            int flags = (int)(len / 0.8f);
            for (int f = 0; f < flags; f++)
            {
                // Runs along local Z from one end, 0.4 in from the post. On the 10.8 m side the
                // flags go from -5 to 4.6.
                float t = (-len * 0.5f) + 0.4f + (f * 0.8f);
                line.Mesh("Pyramid", V(0.04f, 0.4f, 0.4f), colors[f % colors.Length], center: V(0f, -0.25f, t));
            }
        }

        var grill = g.Box("Grill", V(7.5f, 0.5f, 53.6f), V(0.9f, 1f, 0.6f), Black);
        grill.Mesh("Box", V(0.95f, 0.05f, 0.65f), Metal, center: V(0f, 0.52f, 0f));
        g.Shape("Speaker", "Box", V(-3.9f, 0.5f, 66f), V(0.6f, 1f, 0.6f), Black);
    }

    /// <summary>
    /// The node is raised by half the table's 0.75 height, so the caller passes a point on the
    /// ground and the offsets here count from the middle of the table.
    /// </summary>
    private static void PartyTable(Node g, string name, Vector3 at, float length)
    {
        var t = g.Child(name, at + V(0f, 0.375f, 0f));
        t.Mesh("Box", V(length, 0.75f, 1.2f), Cream);
        t.Mesh("Box", V(length + 0.1f, 0.05f, 1.3f), Red, center: V(0f, 0.38f, 0f));
        // The things on top are placed by fractions of the length, so they stay on a table of
        // another size; at 3 m this one stands at -0.75.
        t.Mesh("Cylinder", V(0.5f, 0.3f, 0.5f), "#F7B2BD", center: V(-length * 0.25f, 0.55f, 0f));
        t.Mesh("Cylinder", V(0.12f, 0.2f, 0.12f), Yellow, center: V(length * 0.2f, 0.5f, 0.3f));
        t.Mesh("Cylinder", V(0.12f, 0.2f, 0.12f), Green, center: V(length * 0.3f, 0.5f, -0.3f));
        t.Solid(V(length, 0.75f, 1.2f));
    }

    private static void HouseThree(Node maple)
    {
        const float h = 3.4f;
        var house = maple.Child("HouseNo3");
        house.Patch("Floor", 12.15f, 40.15f, 23.85f, 49.85f, PaveY + 0.01f, "#D9B99B");
        house.Box("WallSW", V(14.5f, h * 0.5f, 40f), V(5f, h, 0.3f), Mint);
        house.Box("WallSE", V(21.5f, h * 0.5f, 40f), V(5f, h, 0.3f), Mint);
        // The front walls stop at x 17 and 19, so the doorway is 2 m wide. The lintel fills it
        // from y 2.4 up to h.
        house.Box("Lintel", V(18f, 2.9f, 40f), V(2f, 1f, 0.3f), Mint);
        house.Box("WallN", V(18f, h * 0.5f, 50f), V(12.3f, h, 0.3f), Mint);
        house.Box("WallW", V(12f, h * 0.5f, 45f), V(0.3f, h, 10.3f), Mint);
        house.Box("WallE", V(24f, h * 0.5f, 45f), V(0.3f, h, 10.3f), Mint);
        house.Box("Ceiling", V(18f, h + 0.1f, 45f), V(12.3f, 0.2f, 10.3f), Cream);
        // Raised 0.2 more than the roof of No. 1, because the ceiling slab here lies on top of the
        // walls and ends at h + 0.2.
        house.Shape("Roof", "Roof", V(18f, h + 1.5f, 45f), V(12.9f, 2.6f, 10.9f), Navy);
        // The wall's street face is at z 39.85, so the pane has to be centred a little in front of
        // it to be seen.
        house.Shape("WindowW", "Box", V(14.5f, 1.8f, 39.83f), V(2f, 1.2f, 0.05f), Glass);
        house.Shape("WindowE", "Box", V(21.5f, 1.8f, 39.83f), V(2f, 1.2f, 0.05f), Glass);
        house.Shape("Number", "Box", V(19.6f, 2.5f, 39.83f), V(0.5f, 0.5f, 0.04f), Cream);
        house.Shape("Doormat", "Plane", V(18f, PaveY + 0.02f, 39f), V(1.6f, 1f, 1f), Orange);

        // The dining room: the table (the candle stands on it), chairs, a sideboard, a picture.
        var table = house.Box("DiningTable", V(18f, 0.39f, 46f), V(2.4f, 0.78f, 1.2f), DarkWood);
        // The cloth's top is at 0.39 + 0.41 + 0.02 = 0.82, the height for anything that stands on
        // this table.
        table.Mesh("Box", V(2.5f, 0.04f, 1.3f), Cream, center: V(0f, 0.41f, 0f));
        house.Box("ChairW", V(16.4f, 0.25f, 46f), V(0.5f, 0.5f, 0.5f), Wood);
        house.Box("ChairE", V(19.6f, 0.25f, 46f), V(0.5f, 0.5f, 0.5f), Wood);
        house.Box("ChairN", V(18f, 0.25f, 47.15f), V(0.5f, 0.5f, 0.5f), Wood);
        house.Box("Sideboard", V(18f, 0.45f, 49.45f), V(3f, 0.9f, 0.6f), Wood);
        house.Shape("Picture", "Box", V(18f, 2f, 49.82f), V(1.4f, 0.9f, 0.05f), Yellow);
        house.Shape("Lampshade", "Cone", V(18f, 2.9f, 46f), V(0.8f, 0.5f, 0.8f), Orange);
    }
}
