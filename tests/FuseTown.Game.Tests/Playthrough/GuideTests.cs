/*
 * Plays levels of the town game headlessly and checks the cues that lead the player: edge arrow,
 * ground ring, car pin, street labels, reach highlights and toasts. A test builds its own
 * TownPlaythrough, brings it to a level, then changes the player's position or view directly and
 * runs a few frames before asserting, since the cues are read only after the game has had frames
 * to react. Stand and LookAt do that placing, and Guide fetches the live ObjectiveGuide from the
 * current host. Toasts are checked through log lines, which accumulate over the run, so a check
 * that a toast is absent covers everything played up to that point.
 */
using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Headless;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>The help beside the objective markers: the edge arrow, the ring at the target, the car's pin.</summary>
public sealed class GuideTests
{
    private const string Arrow = "GameplayUI/WayPointPanel/Guide/Arrow";

    [Fact]
    public void A_target_behind_the_camera_gets_an_edge_arrow_on_its_side_and_facing_it_brings_the_marker_back()
    {
        using var run = new TownPlaythrough(levelCompleted: 0).ToLevel(0);
        var guide = Guide();
        var marker = run.Setup.Marker!.GetComponent<EnemyDirection>()!;
        Assert.True(marker.WayPoint!.SceneObject.ActiveSelf, "the shop is ahead at the start");
        Assert.False(run.Shown(Arrow));

        // Turned 160 degrees to the right the shop lies behind on the left; turned to the left, behind on the right.
        foreach (var (turn, left) in new[] { (160f, true), (-160f, false) })
        {
            // The turn is undone at the end of the pass, so both passes start from the same
            // heading. Without that, the -160 pass would only swing the view back to the start,
            // with the shop in front again.
            run.Body.Yaw += turn;
            run.Headless.RunFrames(3);
            Assert.False(marker.WayPoint.SceneObject.ActiveSelf);
            Assert.True(run.Shown(Arrow), "no arrow while the target is behind the camera");
            Assert.Same(marker, guide.Target);
            var at = run.Find(Arrow).GetComponent<RectTransform>()!.PixelRect.Center;
            // Pixel coordinates grow to the right: the left pass needs the arrow's centre below
            // 180, the right pass above 1100.
            Assert.True(left ? at.X < 180f : at.X > 1100f, $"turned {turn}: the arrow sits at {at}");
            run.Body.Yaw -= turn;
        }

        run.Headless.RunFrames(3);
        Assert.True(marker.WayPoint.SceneObject.ActiveSelf);
        Assert.False(run.Shown(Arrow));
    }

    [Fact]
    public void Once_the_marker_retires_a_ring_lies_at_the_target_and_the_arrow_returns_when_the_player_looks_away()
    {
        using var run = new TownPlaythrough(levelCompleted: 0).ToLevel(0);
        var guide = Guide();
        var marker = run.Setup.Marker!.GetComponent<EnemyDirection>()!;
        var plan = run.Plans[0];
        // Walks the planned route from its second point and stops once the marker reports itself
        // off the screen. The same condition is handed to WalkTo, so a leg can end between two
        // route points. The assertion after the loop tells a retired marker from a route that
        // simply ran out.
        for (int i = 1; i < plan.Route.Length && !marker.IsIndicatorOffTheScreen; i++)
        {
            run.WalkTo(plan.Route[i], 0.35f, () => marker.IsIndicatorOffTheScreen);
        }

        Assert.True(marker.IsIndicatorOffTheScreen, "the marker never retired");
        run.Headless.RunFrames(2);
        Assert.True(guide.Ringing, "no ring at the target once its marker retired");
        var ring = guide.ring!.Transform.Position;
        var target = marker.Transform.Position;
        // Only X and Z are compared, because the ring has the target's ground position but not its
        // height; the height has its own check next.
        Assert.True(Vector2.Distance(new(ring.X, ring.Z), new(target.X, target.Z)) < 0.01f);
        Assert.True(ring.Y < target.Y, "the ring lies on the ground below the target");
        Assert.False(marker.WayPoint!.SceneObject.ActiveSelf);

        run.Body.Yaw += 180f;
        run.Headless.RunFrames(3);
        Assert.True(run.Shown(Arrow), "a retired marker's target behind the camera needs the arrow");
        // Arrow and ring are not exclusive: looking away brings the arrow up while the ring stays
        // at the target.
        Assert.True(guide.Ringing);
    }

    [Fact]
    public void After_the_crackers_come_off_the_shelf_the_guide_points_to_the_exit()
    {
        using var run = new TownPlaythrough(levelCompleted: 3).ToLevel(3);
        var guide = Guide();
        var exit = run.Find("Levels/L03/Mission/ExitPlace");
        // Calls the interaction directly instead of aiming and clicking the button, so the player
        // stays where the level put them and only the guide's change of target is under test.
        run.Find("Player").GetComponent<Interact>()!.interact();
        run.Headless.RunFrames(2);

        Assert.NotNull(guide.Target);
        Assert.Equal("Marker", guide.Target!.SceneObject.Name);
        var to = guide.Target.Transform.Position;
        // The distance includes height, and 3 m of slack lets the marker stand near the exit place
        // without sharing its exact position.
        Assert.True(Vector3.Distance(to, exit.Transform.Position) < 3f, $"the guide leads to {to}, not to the exit at {exit.Transform.Position}");
        // Which cue is up depends on where the player happens to stand and look, so any one of the
        // three is enough.
        Assert.True(guide.Target.WayPoint!.SceneObject.ActiveSelf || run.Shown(Arrow) || guide.Ringing, "nothing shows the way out");
    }

    /// <summary>The first level of every round.</summary>
    public static TheoryData<int> RoundStarts() => [.. LevelPlan.All.GroupBy(p => p.Round).Select(g => g.First().Index)];

    /// <summary>A round whose look says so starts away from the car with a pin over it; the level's records carry its round.</summary>
    [Theory]
    [MemberData(nameof(RoundStarts))]
    public void In_a_round_that_starts_away_from_the_car_the_car_carries_a_pin_until_the_player_gets_in(int level)
    {
        // The plan's Index is used as a position in All, so the two must agree for the right round
        // to be checked.
        var plan = LevelPlan.All[level];
        using var run = new TownPlaythrough(levelCompleted: level).ToLevel(level);
        var pin = run.Find("PlayerCar/Beacon/Pin");
        // Checked both ways: a round whose look has no CarBeacon must show no pin, and there the
        // last assertion only confirms that none appears later.
        Assert.Equal(RoundLook.Of(plan).CarBeacon, pin.ActiveInHierarchy);
        var start = run.AnalyticsFile().Last(l => l.GetProperty("kind").GetString() == "level");
        // The record counts levels from one while the code counts from zero, so level 0 is
        // expected as 1. The round is compared unchanged.
        Assert.Equal((level + 1, plan.Round), (start.GetProperty("level").GetInt32(), start.GetProperty("round").GetInt32()));

        // Gets the player in and out again, with frames between so that each switch takes effect.
        // The pin is read after getting out, which shows that it does not come back.
        SwitchCntrols.instance!.SwitchCamera();
        run.Headless.RunFrames(2);
        SwitchCntrols.instance.OnExitBtn();
        run.Headless.RunFrames(2);
        Assert.False(pin.ActiveInHierarchy, "the pin stays after the player has found the car");
    }

    [Fact]
    public void The_duck_run_shows_what_is_carried_and_tells_too_far_and_in_reach_at_the_crate()
    {
        using var run = new TownPlaythrough(levelCompleted: 1).ToLevel(1);
        var carrying = run.Find(TownPlaythrough.MainPanel + "/Carrying");
        Assert.False(carrying.ActiveSelf);
        LookAt(run, run.Find("MissionProps/Duck"), 3f);
        run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/ActionBtn");
        Assert.True(carrying.ActiveSelf);
        Assert.Equal(UIManager.CarryDuck, carrying.GetComponentInChildren<Text>(includeInactive: true)!.text);

        var crate = run.Find("MissionProps/DropPlace");
        var wood = crate.GetComponent<MeshRenderer>()!;
        // The untouched colour is recorded before the approach; later checks compare with it, so
        // no highlight colour needs to be known here.
        var plain = wood.color;
        LookAt(run, crate, 9f);
        Assert.Contains(run.Game.LogSink.Lines, l => l.Message == "HUD toast: Too far: step closer to the crate");
        Assert.Equal(plain, wood.color);

        LookAt(run, crate, 3f);
        Assert.NotEqual(plain, wood.color);

        LookAt(run, crate, 2.5f);
        run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/DropAction");
        Assert.True(run.Setup.duckPicked);
        Assert.False(carrying.ActiveSelf);
        // Matching by prefix rules out the too-close toast for any object, at any moment since the
        // run began, including the approach to the duck.
        Assert.DoesNotContain(run.Game.LogSink.Lines, l => l.Message.StartsWith("HUD toast: Too close: step back from ", StringComparison.Ordinal));
    }

    /// <summary>The ring round the crate is part of the drop place: it lies on the ground with the crate in sight, and walking onto it or looking at it drops the duck.</summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_drop_ring_lies_round_the_crate_and_standing_in_it_or_aiming_at_it_drops_the_duck(bool walkIn)
    {
        using var run = new TownPlaythrough(levelCompleted: 1).ToLevel(1);
        var guide = Guide();
        LookAt(run, run.Find("MissionProps/Duck"), 3f);
        run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/ActionBtn");
        var crate = run.Find("MissionProps/DropPlace");
        var at = crate.Transform.Position;

        // Far enough for the marker to retire and the ring to come down, outside the ring.
        LookAt(run, crate, 4f);
        Assert.True(guide.Ringing, "no ring at the drop place");
        var ring = guide.ring!.Transform.Position;
        Assert.True(ring.Y < 0.2f, $"the ring lies at {ring.Y:0.00} m, on the crate and not on the ground round it");
        Assert.False(run.Setup.duckPicked);

        if (walkIn)
        {
            // Puts the player 0.9 m from the crate's centre without pressing a button, so the drop
            // has to come from standing there.
            run.Player.Transform.Position = new Vector3(at.X + 0.9f, 0.05f, at.Z);
            run.Headless.RunFrames(5);
        }
        else
        {
            // The crosshair on the ring's ground beside the crate, not on the crate.
            var feet = new Vector3(at.X + 3f, 0.05f, at.Z);
            run.Player.Transform.Position = feet;
            run.Body.Yaw = -90f;
            // The feet are 3 m to the +X side and a yaw of -90 faces the crate. Positive pitch
            // looks down, here by the angle whose drop is the eye's height over a run of 2 m, so
            // the view meets the ground 2 m ahead, 1 m short of the crate's centre.
            run.Body.Pitch = MathF.Atan2(feet.Y + run.Body.eyeHeight, 2f) * 180f / MathF.PI;
            run.Headless.RunFrames(3);
            Assert.True(run.Ui.DropAction!.SceneObject.ActiveSelf, "looking at the ring offers no drop");
            run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/DropAction");
        }

        Assert.True(run.Setup.duckPicked, "the duck was not put down");
    }

    [Fact]
    public void The_shop_s_sign_reads_FIRECRACKERS_while_it_is_ahead_and_near_and_the_house_numbers_are_on_Maple_Street()
    {
        using var run = new TownPlaythrough(levelCompleted: 0).ToLevel(0);
        var labels = GameHost.Current!.FindObjectsOfType<WorldLabel>();
        string Says(WorldLabel l) => Strings.Get(l.key);
        // The comparison covers order as well as text, so an extra, missing or reordered label
        // fails it. It reads the localized strings, not the keys.
        Assert.Equal(["No. 1", "No. 2", "No. 3", "No. 4", "No. 5", "FIRECRACKERS", "POLICE"], labels.Select(Says).ToArray());
        var shop = labels.Single(l => Says(l) == "FIRECRACKERS");
        Assert.True(shop.Shown, "the shop ahead shows its sign");
        Assert.False(labels.Single(l => Says(l) == "No. 4").Shown, "a house far off shows no number");

        run.Body.Yaw += 180f;
        run.Headless.RunFrames(2);
        Assert.False(shop.Shown, "a sign behind the camera is not drawn");
    }

    [Fact]
    public void Only_the_players_own_car_offers_the_enter_button_and_the_police_car_does_not()
    {
        using var run = new TownPlaythrough(levelCompleted: 6).ToLevel(6);
        var police = run.Setup.AICar!;
        // Both the waypoint follower and the car controller are switched off so that the police
        // car stays where LookAt aims while the frames run.
        police.GetComponent<WaypointFollower>()!.Enabled = false;
        police.GetComponent<CarController>()!.Enabled = false;
        var enter = run.Ui.EnterCarBtn!.SceneObject;
        LookAt(run, police, 4f);
        Assert.False(enter.ActiveSelf, "looking at the police car offered to get in");

        // The same distance at the player's car must bring the button up; this shows that its
        // absence before was due to the car and not to the range.
        LookAt(run, run.Find("PlayerCar"), 4f);
        Assert.True(enter.ActiveSelf);
    }

    /// <summary>
    /// The shop counter (level 1) and the doors (levels 8 and 10), each seen from a side clear of its place. The
    /// back door's place reaches round the open panel's outer face, so pressed on it there the door works at once.
    /// </summary>
    [Theory]
    [InlineData(0, "Town/MarketSquare/Shop/Counter", 0f, -1f, -3f, "the counter", false)]
    [InlineData(7, "Town/MapleStreet/HouseNo1/FridgeFrame/FridgeDoor", 1f, 0f, 0f, "the door", false)]
    [InlineData(9, "Town/MarketSquare/Shop/BackDoorFrame/BackDoor", 1f, 0f, 0f, "the door", true)]
    public void A_walk_in_place_lights_its_door_or_counter_in_reach_and_says_too_far_and_too_close(int level, string path, float dx, float dz, float across, string called, bool pressedWorks)
    {
        using var run = new TownPlaythrough(levelCompleted: level).ToLevel(level);
        var mark = run.Find(path);
        // Single throws unless exactly one place is found, so the later checks on it cannot be
        // about some other place.
        var place = GameHost.Current!.FindObjectsOfType<ReachedPlaceHandler>().Single();
        var paint = mark.GetComponentsInChildren<MeshRenderer>().ToArray();
        var plain = paint.Select(r => r.color).ToArray();
        // Growing an empty box over the renderers gives the middle of the whole object, which may
        // differ from its transform position. The across offset then slides the aim along X, by -3
        // m for the counter.
        var bounds = paint.Aggregate(Aabb.Empty, (b, r) => b.Encapsulate(r.WorldBounds));
        var aim = bounds.Center + new Vector3(across, 0f, 0f);
        var from = new Vector3(dx, 0f, dz);
        string Said(string line) => "HUD toast: " + line + called;
        // Lit as soon as one renderer differs from its recorded colour. Colours are paired by
        // index, so paint and plain must keep the same order.
        bool Lit() => paint.Select(r => r.color).Where((c, i) => c != plain[i]).Any();

        Stand(run, aim, from, 5.6f);
        Assert.Contains(run.Game.LogSink.Lines, l => l.Message == Said("Too far: step closer to "));
        Assert.False(Lit(), "lit from beyond reach");

        Stand(run, aim, from, 3f);
        Assert.True(Lit(), "not lit in reach");
        // Turning round without moving keeps the distance, so this shows that the highlight
        // depends on where the player stands and not on the view.
        run.Body.Yaw += 180f;
        run.Headless.RunFrames(3);
        Assert.True(Lit(), "not lit in reach with the view turned away");

        Stand(run, aim, from, 0.75f, level: true);
        // In this case the spot 0.75 m away already lies in the place, so the place goes inactive
        // at once and the steps below, which need it still waiting, do not apply.
        if (pressedWorks)
        {
            Assert.False(place.SceneObject.ActiveSelf, "pressed on it, the place did not fire");
            Assert.DoesNotContain(run.Game.LogSink.Lines, l => l.Message == Said("Too close: step back from "));
            return;
        }

        Assert.Contains(run.Game.LogSink.Lines, l => l.Message == Said("Too close: step back from "));
        Assert.False(Lit(), "still lit when too close");

        // The cue leaves the place alone: it fires only when the player walks in.
        Assert.True(place.SceneObject.ActiveSelf, "the place fired without being reached");
        run.Player.Transform.Position = place.Transform.Position with { Y = 0.05f };
        run.Headless.RunFrames(5);
        Assert.False(place.SceneObject.ActiveSelf, "the place never fired when reached");
        Assert.False(Lit(), "still lit after the place is done");
    }

    [Fact]
    public void The_cars_nobody_can_drive_have_faded_paint_and_unlit_lamps_beside_the_players_bright_car()
    {
        using var run = new TownPlaythrough(levelCompleted: 15).ToLevel(15);
        // Spread between the strongest and weakest channel divided by the strongest: (0.8, 0.4,
        // 0.2) gives 0.6 / 0.8 = 0.75, and a grey gives 0. Black also gives 0, because the test on
        // max avoids dividing by zero.
        static float Saturation(Color c) => MathF.Max(c.R, MathF.Max(c.G, c.B)) is var max and > 0f ? (max - MathF.Min(c.R, MathF.Min(c.G, c.B))) / max : 0f;
        float own = Saturation(run.Find("PlayerCar/Look/Body").GetComponent<MeshRenderer>()!.color);
        var lit = Color.Hex("#FFF6C8");

        var parked = GameHost.Current!.FindObjectsOfType<MeshRenderer>(includeInactive: true)
            .Where(r => r.SceneObject.Name.StartsWith("Parked", StringComparison.Ordinal))
            .GroupBy(r => r.SceneObject)
            .ToList();
        // Guards the loop below, which would pass without checking anything if no object name
        // matched.
        Assert.True(parked.Count >= 8, $"found {parked.Count} parked cars");
        foreach (var car in parked)
        {
            // Relies on the first renderer of the object being the one that carries the paint.
            var body = car.First();
            Assert.True(Saturation(body.color) < own * 0.5f, $"{car.Key.Path}: paint {body.color} as bright as the player's car ({own:0.00})");
            Assert.DoesNotContain(car, r => r.color == lit);
        }

        // The lamp colour above is about (1.00, 0.96, 0.78), which passes these three limits, so
        // one such part on the player's car is enough.
        Assert.Contains(run.Find("PlayerCar/Look").GetComponentsInChildren<MeshRenderer>(), r => r.color.R > 0.9f && r.color.G > 0.9f && r.color.B > 0.7f);
    }

    /// <summary>
    /// Here from is a direction, not a position: it is normalized, so its length does not matter
    /// but it must not be zero. With (1, 0, 0) and 3 m the feet land 3 m to the +X side of aim and
    /// the yaw comes out as -90. Setting level keeps the view horizontal instead of tilting it to
    /// the aim point.
    /// </summary>
    private static void Stand(TownPlaythrough run, Vector3 aim, Vector3 from, float distance, bool level = false)
    {
        var feet = aim + (Vector3.Normalize(from) * distance);
        feet.Y = 0.05f;
        run.Player.Transform.Position = feet;
        run.Body.Yaw = MathF.Atan2(aim.X - feet.X, aim.Z - feet.Z) * 180f / MathF.PI;
        run.Body.Pitch = level ? 0f : MathF.Atan2(feet.Y + run.Body.eyeHeight - aim.Y, distance) * 180f / MathF.PI;
        run.Headless.RunFrames(3);
    }

    /// <summary>
    /// Moves the player along the line they are already on, to the given horizontal distance from
    /// the target, facing it. Height is dropped before normalizing, so someone 10 m away on the +X
    /// side ends up 3 m away on that side for a distance of 3. The player must not be straight
    /// above or below the target, as that leaves no direction to normalize.
    /// </summary>
    private static void LookAt(TownPlaythrough run, SceneObject target, float distance)
    {
        var aim = target.Transform.Position;
        var flat = run.Player.Transform.Position - aim;
        flat.Y = 0f;
        var feet = aim + (Vector3.Normalize(flat) * distance);
        feet.Y = 0.05f;
        run.Player.Transform.Position = feet;
        run.Body.Yaw = MathF.Atan2(aim.X - feet.X, aim.Z - feet.Z) * 180f / MathF.PI;
        // Positive is downward: an eye 1.5 m above the target and 3 m away gives about 26.6
        // degrees.
        run.Body.Pitch = MathF.Atan2(feet.Y + run.Body.eyeHeight - aim.Y, distance) * 180f / MathF.PI;
        run.Headless.RunFrames(3);
    }

    /// <summary>
    /// Reads the current host, so it has to be called after the test has created its playthrough.
    /// </summary>
    private static ObjectiveGuide Guide() => GameHost.Current!.FindObjectOfType<ObjectiveGuide>()!;
}
