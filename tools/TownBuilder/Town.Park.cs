using System.Numerics;
using static FuseTown.TownBuilder.Kit;
using static FuseTown.TownBuilder.Palette;

namespace FuseTown.TownBuilder;

public static partial class Town
{
    /// <summary>The footbridge over the pond, north to south at this x.</summary>
    internal const float BridgeX = -62f;
    internal const float DeckTop = 0.3f;

    /// <summary>The Park: the pond with its deep middle, the footbridge, the duck stall, trees.</summary>
    private static void Park(Node town, SceneParts s)
    {
        var park = town.Child("Park");
        // The lawn stops at the pond's rim, or it would cover the water.
        var (px0, pz0, px1, pz1) = Pond;
        park.Patch("Lawn", -85f, -25f, -35f, pz0, PaveY, ParkGrass);
        park.Patch("LawnN", -85f, pz1, -35f, 25f, PaveY, ParkGrass);
        park.Patch("LawnW", -85f, pz0, px0, pz1, PaveY, ParkGrass);
        park.Patch("LawnE", px1, pz0, -35f, pz1, PaveY, ParkGrass);

        // Paths.
        park.Patch("PathEW", -85f, 16.5f, -35f, 19.5f, PaveY + 0.006f, Sand);
        park.Patch("PathBridgeS", BridgeX - 1.5f, -25f, BridgeX + 1.5f, -10f, PaveY + 0.006f, Sand);
        park.Patch("PathBridgeN", BridgeX - 1.5f, 8f, BridgeX + 1.5f, 16.5f, PaveY + 0.006f, Sand);
        park.Patch("PathBank", -49.5f, -12f, -45f, 16.5f, PaveY + 0.006f, Sand);

        // The pond: a shallow shelf all round (you can wade there) and a deep middle (a death zone).
        var (x0, z0, x1, z1) = Pond;
        var (dx0, dz0, dx1, dz1) = PondDeep;
        var pond = park.Child("Pond");
        pond.Box("Bed", V((x0 + x1) * 0.5f, -4.5f, (z0 + z1) * 0.5f), V(x1 - x0, 3f, z1 - z0), "#35618A");
        pond.Box("ShelfN", V((x0 + x1) * 0.5f, -0.8f, (dz1 + z1) * 0.5f), V(x1 - x0, 1f, z1 - dz1), Sand);
        pond.Box("ShelfS", V((x0 + x1) * 0.5f, -0.8f, (z0 + dz0) * 0.5f), V(x1 - x0, 1f, dz0 - z0), Sand);
        pond.Box("ShelfW", V((x0 + dx0) * 0.5f, -0.8f, (dz0 + dz1) * 0.5f), V(dx0 - x0, 1f, dz1 - dz0), Sand);
        pond.Box("ShelfE", V((dx1 + x1) * 0.5f, -0.8f, (dz0 + dz1) * 0.5f), V(x1 - dx1, 1f, dz1 - dz0), Sand);
        pond.Patch("Water", x0, z0, x1, z1, -0.12f, Water);
        pond.Patch("DeepTint", dx0, dz0, dx1, dz1, -0.115f, DeepWater);

        // A low stone rim round the bank, gaps where the paths meet the bridge; reeds and a warning sign.
        pond.Box("RimN1", V((x0 + BridgeX - 1.3f) * 0.5f, 0.12f, z1 + 0.2f), V(BridgeX - 1.3f - x0, 0.25f, 0.4f), Kerb);
        pond.Box("RimN2", V((BridgeX + 1.3f + x1) * 0.5f, 0.12f, z1 + 0.2f), V(x1 - BridgeX - 1.3f, 0.25f, 0.4f), Kerb);
        pond.Box("RimS1", V((x0 + BridgeX - 1.3f) * 0.5f, 0.12f, z0 - 0.2f), V(BridgeX - 1.3f - x0, 0.25f, 0.4f), Kerb);
        pond.Box("RimS2", V((BridgeX + 1.3f + x1) * 0.5f, 0.12f, z0 - 0.2f), V(x1 - BridgeX - 1.3f, 0.25f, 0.4f), Kerb);
        pond.Box("RimW", V(x0 - 0.2f, 0.12f, (z0 + z1) * 0.5f), V(0.4f, 0.25f, z1 - z0 + 0.8f), Kerb);
        pond.Box("RimE", V(x1 + 0.2f, 0.12f, (z0 + z1) * 0.5f), V(0.4f, 0.25f, z1 - z0 + 0.8f), Kerb);
        Sign(pond, "DeepWaterSignS", -68f, -11.2f, 0f, Red);
        Sign(pond, "DeepWaterSignN", -56f, 9.2f, 180f, Red);
        int r = 0;
        foreach (var (rx, rz) in new[] { (-73f, -9f), (-73.2f, -6f), (-72.8f, 3f), (-73f, 6.5f), (-70f, 7.2f), (-54f, 7.2f), (-51f, -9f), (-66f, -9.2f) })
        {
            park.Shape($"Reeds{r++}", "Cone", V(rx, 0.3f, rz), V(0.6f, 1.4f, 0.6f), "#6E9F3A");
        }

        // The footbridge: a deck a step above the bank, railings over the water.
        var bridge = park.Child("Footbridge");
        bridge.Box("Deck", V(BridgeX, DeckTop * 0.5f, (z0 + z1) * 0.5f), V(2.4f, DeckTop, z1 - z0 + 3f), Wood);
        bridge.Box("RailW", V(BridgeX - 1.14f, DeckTop + 0.5f, (z0 + z1) * 0.5f), V(0.12f, 1f, z1 - z0), DarkWood);
        bridge.Box("RailE", V(BridgeX + 1.14f, DeckTop + 0.5f, (z0 + z1) * 0.5f), V(0.12f, 1f, z1 - z0), DarkWood);
        for (int i = 0; i <= 6; i++)
        {
            float z = z0 + ((z1 - z0) * i / 6f);
            bridge.Shape($"PostW{i}", "Box", V(BridgeX - 1.14f, DeckTop + 0.55f, z), V(0.18f, 1.1f, 0.18f), DarkWood);
            bridge.Shape($"PostE{i}", "Box", V(BridgeX + 1.14f, DeckTop + 0.55f, z), V(0.18f, 1.1f, 0.18f), DarkWood);
        }

        // The duck seller's stall, facing east onto the bank path.
        var stall = park.Child("DuckStall", V(-43.6f, 0f, 14f));
        stall.Box("Counter", V(0f, 0.5f, 0f), V(0.8f, 1f, 2.6f), Wood);
        stall.Shape("CounterTop", "Box", V(0f, 1.02f, 0f), V(0.95f, 0.06f, 2.7f), Yellow);
        foreach (var (px, pz) in new[] { (-1.6f, -1.4f), (-1.6f, 1.4f), (0.45f, -1.4f), (0.45f, 1.4f) })
        {
            stall.Shape($"Post{(px < 0 ? "B" : "F")}{(pz < 0 ? "S" : "N")}", "Box", V(px, 1.3f, pz), V(0.12f, 2.6f, 0.12f), Wood);
        }

        for (int i = 0; i < 4; i++)
        {
            stall.Shape($"Canopy{i}", "Box", V(-0.6f, 2.65f, -1.2f + (i * 0.8f)), V(2.6f, 0.12f, 0.8f), i % 2 == 0 ? Yellow : Red);
        }

        stall.Shape("Board", "Box", V(0.5f, 0.8f, 1.6f), V(0.06f, 0.9f, 0.7f), Cream);
        stall.Shape("Crate", "Box", V(-1.1f, 0.3f, -0.9f), V(0.6f, 0.6f, 0.6f), Wood);

        // Trees and benches, clear of the paths the missions use.
        int t = 0;
        foreach (var (x, z, hgt) in new[] { (-80f, -20f, 6f), (-80f, -5f, 5f), (-80f, 10f, 6f), (-78f, 21f, 5f), (-70f, -20f, 5f), (-53f, -21f, 6f), (-44f, -22f, 5f), (-37f, -6f, 5.5f), (-70f, 13f, 5f), (-52f, 13f, 5.5f), (-76f, 2f, 4.5f), (-38f, 24f, 5f) })
        {
            Tree(park, $"Tree{t++}", x, z, hgt, light: t % 3 == 0);
        }

        Fir(park, "Fir0", -83f, 23f, 7f);
        Fir(park, "Fir1", -83f, -23f, 7f);
        Bench(park, "BenchS", -68f, -15f, 0f);
        Bench(park, "BenchN", -56f, 12f, 180f);
        Lamp(park, "Lamp0", -50f, -14f);
        Lamp(park, "Lamp1", -66f, 15f);
        Lamp(park, "Lamp2", -40f, 4f);
    }
}
