/*
 * Turns the scene's colliders and the level plans into flat footprints on the ground, then
 * measures sampled paths against them. Routes tests each level alone, while Strolls tests the
 * strollers against all levels at once; neither needs the other to have run. Both fill lists of
 * solids and triggers through Collect, add the parked car from CarFootprints, and walk the points
 * that Sample or Cover gives. Problems are gathered as text and thrown together in one
 * InvalidOperationException, so a normal return means none was found. Throughout, a Vector2's Y
 * holds the world's Z, and yaw is in degrees.
 */
using System.Globalization;
using System.Numerics;

namespace FuseTown.TownBuilder;

/// <summary>
/// Checks the generator makes before it writes: every level's walking route keeps clear of solid things,
/// starts clear of trigger volumes, and in the levels where any trigger lights the cracker the first
/// trigger on the way is the level's own mission place.
/// </summary>
public static class Check
{
    /// <summary>Walker radius plus a little room.</summary>
    public const float Clearance = 0.45f;

    /// <summary>
    /// A solid matters only if it reaches into the band between these two heights, measured from
    /// world y = 0. A top of exactly 0.36 is still stepped over, and a bottom of exactly 1.8 is
    /// still walked under.
    /// </summary>
    private const float WalkerLow = 0.36f;
    private const float WalkerHigh = 1.8f;

    /// <summary>
    /// Half holds half the width and half the length before turning by Yaw; for a round footprint
    /// both parts are the radius and Distance reads only X. As a record it compares by value, which
    /// the searches that leave out the car's own body rely on.
    /// </summary>
    public sealed record Footprint(string Path, Vector2 Center, Vector2 Half, float Yaw, float Bottom, float Top, bool Round)
    {
        /// <summary>Distance on the ground from a point to this footprint's edge (0 inside).</summary>
        public float Distance(Vector2 p)
        {
            var d = p - Center;
            if (Round)
            {
                return MathF.Max(0f, d.Length() - Half.X);
            }

            // Turns the offset back by the yaw, the inverse of the turn in Cover, so the box can
            // be measured along its own axes. With Half (0.95, 2.1) and a local point (1.25, 2.5),
            // q is (0.3, 0.4) and the distance 0.5. Negative parts are cut to 0, which gives 0
            // inside.
            float r = Yaw * MathF.PI / 180f;
            var local = new Vector2((d.X * MathF.Cos(r)) - (d.Y * MathF.Sin(r)), (d.X * MathF.Sin(r)) + (d.Y * MathF.Cos(r)));
            var q = Vector2.Abs(local) - Half;
            return Vector2.Max(q, Vector2.Zero).Length();
        }
    }

    public static void Routes(List<Node> roots, IReadOnlyList<LevelPlan> plans)
    {
        ArgumentNullException.ThrowIfNull(plans);
        // Solids shared by all levels. Each plan copies this list before adding its own, so one
        // level's crowd and mission never block another's route.
        var always = new List<Footprint>();
        var levels = roots.Find(r => r.Name == "Levels") ?? throw new InvalidOperationException("no Levels group");
        foreach (var root in roots)
        {
            // Levels is left out because only the current plan's group may count, and PlayerCar
            // because its footprint comes from the plan's parking place instead.
            if (root.Name is "Levels" or "Player" or "PoliceCar" or "PlayerCar")
            {
                continue;
            }

            Collect(root, always, solids: true, includeInactive: false);
        }

        // The keeper is collected even when inactive, which the loop above would skip. If active,
        // the same footprint is listed twice, which changes no result because the tests only look
        // for any hit.
        var keeper = roots.Find(r => r.Name == "People")!.Find("ShopKeeper");
        Collect(keeper, always, solids: true, includeInactive: true);
        var problems = new List<string>();
        foreach (var plan in plans)
        {
            var group = levels.Find($"L{plan.Index:00}");
            var solids = new List<Footprint>(always);
            var triggers = new List<Footprint>();
            foreach (var child in group.Children)
            {
                if (child.Name.StartsWith("Crowd", StringComparison.Ordinal))
                {
                    Collect(child, solids, solids: true, includeInactive: true);
                }
            }

            var mission = group.Find("Mission");
            Collect(mission, solids, solids: true, includeInactive: true);
            // The mission is read twice, once for its solids and once for its triggers, as Collect
            // returns one kind per call. Its triggers go in first, which decides ties in
            // FirstTrigger.
            Collect(mission, triggers, solids: false, includeInactive: true);
            var car = CarFootprints(plan);
            solids.Add(car.Body);
            triggers.Add(car.Entry);
            Collect(roots.Find(r => r.Name == "DeathZones")!, triggers, solids: false, includeInactive: false);

            foreach (var p in Cover(car.Body))
            {
                // The car's own body is in the list for the route test further down, so it must be
                // skipped here or each point would hit it at distance 0.
                var hit = solids.Find(f => f != car.Body && f.Distance(p) < 0.15f);
                if (hit != null)
                {
                    problems.Add($"level {plan.Index}: the car is parked into {hit.Path}");
                    // Leaves both loops and the rest of this level's checks, so a blocked level
                    // reports one blocking problem and the next plan still gets its turn.
                    goto nextLevel;
                }
            }

            // The car has room to drive off ahead.
            var ahead = car.Body with { Path = "the road ahead", Center = car.Body.Center + (Forward(plan.CarYaw) * 9f), Half = new Vector2(0.95f, 6f) };
            foreach (var p in Cover(ahead))
            {
                var hit = solids.Find(f => f != car.Body && f.Distance(p) < 0.1f);
                if (hit != null)
                {
                    problems.Add($"level {plan.Index}: the car cannot drive off, {hit.Path} is in the way");
                    goto nextLevel;
                }
            }

            var points = Sample(plan.Route);
            foreach (var p in points)
            {
                foreach (var f in solids)
                {
                    if (f.Distance(p) < Clearance)
                    {
                        problems.Add($"level {plan.Index}: the route passes {f.Path} at ({F(p.X)}, {F(p.Y)})");
                        goto nextLevel;
                    }
                }
            }

            // No jump here: a start that touches several triggers reports each of them, and the
            // first-trigger test still runs.
            foreach (var f in triggers)
            {
                if (f.Distance(points[0]) < 0.6f)
                {
                    problems.Add($"level {plan.Index}: the start touches the trigger {f.Path}");
                }
            }

            if (plan.LightsOnAnyTrigger)
            {
                var first = FirstTrigger(points, triggers);
                // The slashes on both sides mean that the volume must sit on a node below Mission;
                // a path that ends in "/Mission" does not match. A route that reaches no trigger
                // is also a problem, reported as "none".
                if (first == null || !first.Path.Contains("/Mission/", StringComparison.Ordinal))
                {
                    problems.Add($"level {plan.Index}: the first trigger on the way is {first?.Path ?? "none"}, not the level's mission place");
                }
            }

        nextLevel:;
        }

        if (problems.Count > 0)
        {
            throw new InvalidOperationException("The town does not check out:\n" + string.Join("\n", problems));
        }
    }

    /// <summary>
    /// The strollers' walks keep off the roads and the police route, clear of solid things and trigger volumes,
    /// of every level's walking route, parked car and crowd, and of one another.
    /// </summary>
    public static void Strolls(List<Node> roots, IReadOnlyList<LevelPlan> plans, IReadOnlyList<StrollerPlan> strollers)
    {
        ArgumentNullException.ThrowIfNull(plans);
        ArgumentNullException.ThrowIfNull(strollers);
        var solids = new List<Footprint>();
        var triggers = new List<Footprint>();
        foreach (var root in roots)
        {
            if (root.Name is "Player" or "PoliceCar" or "PlayerCar")
            {
                continue;
            }

            // Inactive nodes under Levels and People count too, so a walk has to be clear of every
            // level's pieces together, whichever of them are switched on.
            Collect(root, solids, solids: true, includeInactive: root.Name is "Levels" or "People");
            Collect(root, triggers, solids: false, includeInactive: root.Name is "Levels" or "People");
        }

        var guided = new List<(string What, List<Vector2> Points)>();
        foreach (var plan in plans)
        {
            guided.Add(($"level {plan.Index}'s route", Sample(plan.Route)));
            var car = CarFootprints(plan);
            solids.Add(car.Body);
            triggers.Add(car.Entry);
            solids.Add(car.Body with { Path = $"level {plan.Index}'s car's way off", Center = car.Body.Center + (Forward(plan.CarYaw) * 9f), Half = new Vector2(0.95f, 6f) });
        }

        var police = roots.Find(r => r.Name == "PoliceRoute")!;
        // Reads each child's own Position, so a child without one throws. Repeating the first
        // corner closes the loop, so the leg from the last corner back to the start is tested as
        // well.
        var corners = police.Children.ConvertAll(c => new Vector2(c.Position!.Value.X, c.Position.Value.Z));
        corners.Add(corners[0]);
        guided.Add(("the police route", Sample([.. corners])));

        var problems = new List<string>();
        var walks = new List<(string Name, List<Vector2> Points)>();
        foreach (var st in strollers)
        {
            // A stroller who stands still has no walk to test and is not added to walks, so later
            // strollers are not measured against it there.
            if (st.Walk <= 0f)
            {
                continue;
            }

            var points = Sample([st.Start, st.End]);
            // The path of the stroller's own node, whose collider would otherwise block every
            // step. The match is exact, so a collider on a child node is not exempt.
            string own = "People/Ambient/" + st.Name;
            string? problem = null;
            foreach (var p in points)
            {
                // The first test that matches names the problem, and the first bad point ends this
                // walk. For the tuple lists, Find gives a tuple of nulls when nothing matches,
                // which the property patterns reject. Walks holds only earlier strollers, so each
                // pair is compared once, at 2 × 0.45 = 0.9 m.
                problem = OnRoad(p) is { } road ? $"is on the road {road}"
                    : solids.Find(f => f.Path != own && f.Distance(p) < Clearance) is { } hit ? $"passes {hit.Path}"
                    : triggers.Find(f => f.Distance(p) < Clearance) is { } t ? $"passes into the trigger {t.Path}"
                    : guided.Find(g => g.Points.Exists(q => Vector2.Distance(p, q) < StrollRoom)) is { What: { } what } ? $"crosses {what}"
                    : walks.Find(w => w.Points.Exists(q => Vector2.Distance(p, q) < 2f * Clearance)) is { Name: { } other } ? $"meets {other}'s walk"
                    : null;
                if (problem != null)
                {
                    problems.Add($"stroller {st.Name} {problem} at ({F(p.X)}, {F(p.Y)})");
                    break;
                }
            }

            // Added even when a problem was found, so later walks are still compared with this
            // one.
            walks.Add((st.Name, points));
        }

        if (problems.Count > 0)
        {
            throw new InvalidOperationException("The strollers do not check out:\n" + string.Join("\n", problems));
        }
    }

    /// <summary>How far a stroller keeps from a way the game leads the player or drives the police car.</summary>
    public const float StrollRoom = 1f;

    /// <summary>The street whose asphalt (with half a metre of kerb) a point is on, or null.</summary>
    public static string? OnRoad(Vector2 p)
    {
        const float kerb = 0.5f;
        // East-west streets are tried first, so a point on a crossing gets the EW name. Points
        // exactly on the widened edge count as off the road.
        float half = Town.StreetHalf + kerb;
        foreach (float z in Town.StreetsEw)
        {
            if (MathF.Abs(p.Y - z) < half && p.X > -100f - kerb && p.X < 100f + kerb)
            {
                return $"EW{z.ToString(CultureInfo.InvariantCulture)}";
            }
        }

        foreach (float x in Town.StreetsNs)
        {
            // The first east-west street sets the low-z end of the north-south ones, so the order
            // of StreetsEw matters here.
            if (MathF.Abs(p.X - x) < half && p.Y > Town.StreetsEw[0] - half && p.Y < 95f + kerb)
            {
                return $"NS{x.ToString(CultureInfo.InvariantCulture)}";
            }
        }

        return null;
    }

    /// <summary>The car's body and its entry volume where a level parks it.</summary>
    public static (Footprint Body, Footprint Entry) CarFootprints(LevelPlan plan)
    {
        var at = plan.Car;
        float yaw = plan.CarYaw;
        float r = yaw * MathF.PI / 180f;
        // Beside the car on its local -X side. The volume spans x from -2.35 to -1.15 and the body
        // ends at -0.95, so a route can enter it and still keep Clearance from the body. At yaw 90
        // the offset becomes (0.2, 1.75).
        var entryLocal = new Vector2(-1.75f, 0.2f);
        var entry = at + new Vector2((entryLocal.X * MathF.Cos(r)) + (entryLocal.Y * MathF.Sin(r)), (-entryLocal.X * MathF.Sin(r)) + (entryLocal.Y * MathF.Cos(r)));
        return (new Footprint("PlayerCar", at, new Vector2(0.95f, 2.1f), yaw, 0f, 1.4f, false),
                new Footprint("PlayerCar/EntryZone", entry, new Vector2(0.6f, 1.2f), yaw, 0f, 2f, false));
    }

    /// <summary>
    /// Unit heading on the ground: yaw 0 gives (0, 1), which is +Z, and yaw 90 gives (1, 0), which
    /// is +X.
    /// </summary>
    public static Vector2 Forward(float yaw) => new(MathF.Sin(yaw * MathF.PI / 180f), MathF.Cos(yaw * MathF.PI / 180f));

    /// <summary>Points spread over a box footprint, every 30 cm.</summary>
    public static IEnumerable<Vector2> Cover(Footprint f)
    {
        float r = f.Yaw * MathF.PI / 180f;
        // The small tolerance keeps the far row when added-up steps overshoot by rounding. A width
        // that is no multiple of 0.3 ends short of the far edge: a half width of 0.95 gives rows
        // from -0.95 to 0.85.
        for (float x = -f.Half.X; x <= f.Half.X + 1e-3f; x += 0.3f)
        {
            for (float z = -f.Half.Y; z <= f.Half.Y + 1e-3f; z += 0.3f)
            {
                yield return f.Center + new Vector2((x * MathF.Cos(r)) + (z * MathF.Sin(r)), (-x * MathF.Sin(r)) + (z * MathF.Cos(r)));
            }
        }
    }

    /// <summary>The route sampled every 10 cm.</summary>
    public static List<Vector2> Sample(Vector2[] route)
    {
        var points = new List<Vector2> { route[0] };
        for (int i = 1; i < route.Length; i++)
        {
            var a = route[i - 1];
            var b = route[i];
            // Rounding down makes steps of 10 cm or a little more: 0.25 m gives 2 steps of 12.5
            // cm. The minimum of 1 keeps the end of a very short leg and avoids dividing by zero.
            int n = Math.Max(1, (int)(Vector2.Distance(a, b) / 0.1f));
            for (int k = 1; k <= n; k++)
            {
                points.Add(Vector2.Lerp(a, b, k / (float)n));
            }
        }

        return points;
    }

    /// <summary>
    /// Follows the route's order first and the list's order second, so when one point touches two
    /// triggers, the one collected earlier wins.
    /// </summary>
    private static Footprint? FirstTrigger(List<Vector2> points, List<Footprint> triggers)
    {
        foreach (var p in points)
        {
            foreach (var t in triggers)
            {
                if (t.Distance(p) < 0.35f)
                {
                    return t;
                }
            }
        }

        return null;
    }

    /// <summary>Collects the ground footprints of the volumes under a node that a walker could meet.</summary>
    public static void Collect(Node n, List<Footprint> into, bool solids, bool includeInactive)
    {
        // Stops the whole branch: active children of an inactive node are skipped too.
        if (!n.Active && !includeInactive)
        {
            return;
        }

        var pos = n.WorldPosition;
        float yaw = n.WorldYaw;
        foreach (var c in n.Components)
        {
            bool box = c.Type == "BoxCollider";
            bool capsule = c.Type == "CapsuleCollider";
            if (!box && !capsule)
            {
                continue;
            }

            bool trigger = c.Fields.Exists(f => f.Key == "isTrigger" && f.Value is true);
            bool enabled = !c.Fields.Exists(f => f.Key == "Enabled" && f.Value is false);
            // Drops the kind not asked for: triggers when solids is true, solids when it is false.
            // A collider with no Enabled field counts as enabled.
            if (trigger == solids || !enabled)
            {
                continue;
            }

            // A missing centre, size, radius or height falls back to a default here and below;
            // Kit.Solid, for one, writes no centre when given none.
            var center = c.Fields.Find(f => f.Key == "center").Value is Vector3 v ? v : Vector3.Zero;
            // Only yaw turns the offset, in the same sense as Forward.
            var world = pos + Vector3.Transform(center, Quaternion.CreateFromAxisAngle(Vector3.UnitY, yaw * MathF.PI / 180f));
            Footprint f;
            if (box)
            {
                var size = c.Fields.Find(x => x.Key == "size").Value is Vector3 s ? s : Vector3.One;
                f = new Footprint(n.Path, new Vector2(world.X, world.Z), new Vector2(size.X, size.Z) * 0.5f, yaw, world.Y - (size.Y * 0.5f), world.Y + (size.Y * 0.5f), false);
            }
            else
            {
                float radius = c.Fields.Find(x => x.Key == "radius").Value is float rr ? rr : 0.5f;
                float height = c.Fields.Find(x => x.Key == "height").Value is float hh ? hh : 2f;
                f = new Footprint(n.Path, new Vector2(world.X, world.Z), new Vector2(radius, radius), 0f, world.Y - (height * 0.5f), world.Y + (height * 0.5f), true);
            }

            // Solid things a walker steps over, or walks under, are no obstacle.
            if (solids && (f.Top <= WalkerLow || f.Bottom >= WalkerHigh))
            {
                continue;
            }

            // Triggers use 0 as the lower limit instead of WalkerLow, since a volume only 0.2 m
            // high is not stepped over but touched.
            if (!solids && (f.Top <= 0f || f.Bottom >= WalkerHigh))
            {
                continue;
            }

            into.Add(f);
        }

        foreach (var child in n.Children)
        {
            Collect(child, into, solids, includeInactive);
        }
    }

    private static string F(float v) => v.ToString("0.0", CultureInfo.InvariantCulture);
}
