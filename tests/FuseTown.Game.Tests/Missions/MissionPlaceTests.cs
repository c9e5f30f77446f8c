/*
 * Checks what happens when the player reaches the mission place in each level: the log lines, the
 * shop's charge, the shopkeeper's talk, the doors, the lit cracker, and the end cut-scene with its
 * win panel. Most tests start with MissionRig.Play and call rig.Touch, which sends the trigger
 * message to both objects directly; one walks the player in through the physics instead. Later
 * effects are checked by running game time to just before and just after they are due. Levels ten
 * apart mostly share their expected behaviour, so they appear in pairs.
 */
using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Tests.Missions;

public sealed class MissionPlaceTests
{
    /// <summary>
    /// These are the lines the tests filter the log by. Listing all of them, not just the expected
    /// ones, makes a line that belongs to another level fail the comparison.
    /// </summary>
    private static readonly string[] PlaceLines =
    [
        "We have to buy Fire Crakers", "Ready to place Duck", "Now Put Fire Crakers", "We have to Steal Fire Crakers",
        "Mission Successfull", "Putt Firecraker in the Boat", "W8 4 the shop keeper to light it", "W8 4 the shop keeper to Pull it",
    ];

    private const string Buy = "We have to buy Fire Crakers";
    private const string Duck = "Ready to place Duck";
    private const string Put = "Now Put Fire Crakers";
    private const string Steal = "We have to Steal Fire Crakers";
    private const string Success = "Mission Successfull";
    private const string Boat = "Putt Firecraker in the Boat";

    /// <summary>Level, log lines in order, whether the arrival ends the mission at once (and the win panel's delay), the shopkeeper talks, the player's own reaction lights a cracker.</summary>
    public static TheoryData<int, string[], float, bool, bool> Rows => new()
    {
        { 0, [Buy], 6f, true, false },
        { 10, [Buy], 6f, true, false },
        { 1, [Duck], 0f, false, false },
        { 11, [Duck], 0f, false, false },
        { 2, [Put], 0f, false, false },
        { 5, [Put], 0f, false, true },
        { 12, [Put], 0f, false, true },
        { 15, [Put], 0f, false, true },
        { 3, [Steal, Success], 3f, true, false },
        { 13, [Steal, Success], 3f, true, false },
        { 4, [Boat, Success], 0f, false, true },
        { 14, [Boat, Success], 0f, false, true },
        { 6, [], 5f, false, false },
        { 16, [], 5f, false, false },
        { 7, [], 0f, false, false },
        { 17, [], 0f, false, false },
        { 8, ["W8 4 the shop keeper to light it"], 0f, false, false },
        { 18, ["W8 4 the shop keeper to light it"], 0f, false, false },
        { 9, ["W8 4 the shop keeper to Pull it"], 0f, false, false },
        { 19, ["W8 4 the shop keeper to Pull it"], 0f, false, false },
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void Each_level_handles_the_arrival_its_own_way_and_switches_the_place_off(int level, string[] lines, float winAfter, bool talks, bool lights)
    {
        using var rig = MissionRig.Play(level);
        // The log is emptied after the start cut-scene, so only lines written by the arrival are
        // compared.
        rig.Game.LogSink.Clear();

        rig.Touch(rig.Place);

        Assert.Equal(lines, rig.Lines(PlaceLines));
        Assert.False(rig.Place.ActiveSelf);
        Assert.Equal(talks, rig.Find("Keeper").GetComponent<Shopkeeper>()!.Talk);
        // This line is logged when a cracker is lit, so its count shows whether the arrival itself
        // lit one.
        Assert.Equal(lights ? 1 : 0, rig.Count("Door Craker Activated"));

        // Only the ending rows start the end cut-scene on arrival, and the win panel follows by the level's length.
        bool ends = winAfter > 0f;
        // A delay of 0 marks a level that does not end on arrival. Levels 4 and 14 log success and
        // still carry 0, because their end waits for the fuse.
        Assert.Equal(ends, rig.Find("EndCam").ActiveSelf);
        Assert.Equal(!ends, rig.Player.ActiveSelf);
        if (ends)
        {
            // For a delay of 6 s the panel must be hidden at 5.95 s and shown at 6.05 s.
            rig.Run(winAfter - 0.05);
            Assert.False(rig.Ui.WinPanel!.ActiveSelf);
            rig.Run(0.1);
            Assert.True(rig.Ui.WinPanel!.ActiveSelf);
        }
    }

    [Theory]
    [InlineData(0, 150, 0, -50)]
    [InlineData(0, 500, 0, 300)]
    [InlineData(0, 500, 1, 500)]
    [InlineData(0, 150, 3, 150)]
    [InlineData(10, 150, 10, -50)]
    [InlineData(10, 500, 10, 300)]
    [InlineData(10, 500, 11, 500)]
    public void The_shop_charges_200_coins_only_in_a_level_not_yet_completed(int level, int coins, int completed, int expected)
    {
        // The charge applies while the completed count is not above the level index: level 10 with
        // 10 completed pays, with 11 it does not.
        using var rig = MissionRig.Play(level, coins, completed);

        rig.Touch(rig.Place);

        // The balance may go below zero: 150 coins less 200 leaves -50, and the mission goes on
        // all the same.
        Assert.Equal(expected, rig.Data.Coins);
        Assert.True(rig.Find("Keeper").GetComponent<Shopkeeper>()!.Talk);
        Assert.True(rig.Find("EndCam").ActiveSelf);
    }

    [Fact]
    public void A_second_walk_into_the_place_finds_it_switched_off()
    {
        using var rig = MissionRig.Play(0, coins: 1000);
        var player = rig.Player.Transform;

        // Through the physics: in, out and in again.
        player.Position = rig.Place.Transform.Position - new Vector3(0f, 1f, 0f);
        // Several frames let the physics notice the overlap and report it; no trigger message is
        // sent by hand in this test.
        rig.Frames(3);
        Assert.Equal(800, rig.Data.Coins);
        Assert.False(rig.Place.ActiveSelf);

        // The player has to leave the volume first, or coming back would not count as a new entry.
        player.Position = Vector3.Zero;
        rig.Frames(3);
        player.Position = rig.Place.Transform.Position - new Vector3(0f, 1f, 0f);
        rig.Frames(3);

        // One charge takes 1000 to 800. A second would leave 600, so the unchanged balance and the
        // single log line show that the return had no effect.
        Assert.Equal(800, rig.Data.Coins);
        Assert.Equal(1, rig.Count("We have to buy Fire Crakers"));
    }

    [Theory]
    [InlineData("Untagged")]
    [InlineData("Car")]
    [InlineData("Bystander")]
    public void Anything_but_the_player_leaves_the_place_on_and_changes_nothing(string tag)
    {
        // Level 0 suits this check because an accepted arrival there would charge coins, log a
        // line and start the end cut-scene, all of which are visible.
        using var rig = MissionRig.Play(0, coins: 1000);
        rig.Game.LogSink.Clear();
        var passer = new SceneObject("Passer") { Tag = tag };

        rig.Touch(rig.Place, who: passer);

        Assert.True(rig.Place.ActiveSelf);
        Assert.Equal(1000, rig.Data.Coins);
        Assert.Empty(rig.Lines(PlaceLines));
        Assert.False(rig.Find("EndCam").ActiveSelf);
    }

    [Fact]
    public void A_level_index_past_the_last_plan_ignores_the_arrival()
    {
        // Load is used instead of Play because Play looks up the start length in LevelPlan.All,
        // and an index equal to its length would throw.
        using var rig = MissionRig.Load(FuseTown.TownBuilder.LevelPlan.All.Length, coins: 1000);
        rig.Run(1);
        rig.Game.LogSink.Clear();

        rig.Touch(rig.Place);

        Assert.True(rig.Place.ActiveSelf);
        Assert.Empty(rig.Lines(PlaceLines));
        Assert.Equal(1000, rig.Data.Coins);
    }

    [Theory]
    [InlineData(6)]
    [InlineData(16)]
    public void The_party_place_ends_the_mission_with_the_party_cracker_at_the_fire_position(int level)
    {
        using var rig = MissionRig.Play(level);
        var party = rig.Find("Fx/Party");
        // Only the position may change, so the rotation is remembered before the arrival.
        var rotation = party.Transform.Rotation;

        rig.Touch(rig.Place);

        Assert.True(party.ActiveSelf);
        AssertNear(MissionScene.Fire, party.Transform.Position);
        Assert.Equal(rotation, party.Transform.Rotation);
        Assert.True(rig.Find("EndCam").ActiveSelf);
        Assert.True(party.GetComponents<ParticleEmitter>().All(e => e.IsEmitting));
    }

    /// <summary>Level, door turned first, door sounds at the arrival, win panel after the arrival.</summary>
    [Theory]
    [InlineData(7, "Doors/Fridge", 2, 7.0)]
    [InlineData(17, "Doors/Fridge", 2, 7.0)]
    [InlineData(9, "Doors/Store", 1, 9.5)]
    [InlineData(19, "Doors/Store", 1, 9.5)]
    public void A_door_level_turns_the_doors_then_sets_off_the_cracker_behind_them(int level, string first, int doorSounds, double win)
    {
        using var rig = MissionRig.Play(level);
        var firstDoor = rig.Find(first).Transform;
        var fridge = rig.Find("Doors/Fridge").Transform;
        var candle = rig.Candle;
        double t0 = rig.Now;

        rig.Touch(rig.Place);
        Assert.False(rig.Place.ActiveSelf);
        // Only door sounds stamped with the arrival time count, which leaves out those of later
        // turns.
        Assert.Equal(doorSounds, rig.Sounds.Played.Count(p => p.Clip == "Door" && p.At == t0));

        // Turn 1: the first door swings to (0, 0, 0) over 2 s; nothing else has happened yet.
        float startYaw = Yaw(firstDoor);
        rig.Run(1.0);
        // After half of the turn the yaw must have left its start by at least a degree and still
        // be at least a degree from zero, which rules out a door that snaps or stands still.
        Assert.InRange(MathF.Abs(Yaw(firstDoor)), 1f, MathF.Abs(startYaw) - 1f);
        rig.Run(0.9);
        Assert.False(rig.Find("EndCam").ActiveSelf);
        Assert.False(rig.Find("Victim").ActiveSelf);

        // 2 s: end cut-scene, the victim, and the fridge door's second turn towards 30 degrees.
        rig.Run(0.2);
        Assert.True(rig.Find("EndCam").ActiveSelf);
        Assert.True(rig.Find("Victim").ActiveSelf);
        Assert.False(rig.Player.ActiveSelf);
        // In levels 7 and 17 the first door is the fridge itself, which at about 2.1 s has already
        // begun its second turn, so only the store door can be expected at zero.
        if (first != "Doors/Fridge")
        {
            Assert.Equal(0f, Yaw(firstDoor), 0.5f);
        }

        // 4 s: the fridge door stands at 30 degrees and the cracker behind it is lit.
        rig.Run(1.8);
        Assert.False(candle.FireParticle!.ActiveSelf);
        rig.Run(0.2);
        Assert.Equal(30f, Yaw(fridge), 0.5f);
        Assert.True(candle.FireParticle!.ActiveSelf);
        // The lit cracker must be the candle behind the door, not the scene's other one, whose
        // fuse has to stay out.
        Assert.NotSame(rig.Cracker, candle);
        Assert.False(rig.Cracker.FireParticle!.ActiveSelf);

        // 6 s: the explosion.
        rig.Run(1.8);
        Assert.False(candle.ObjectExplodeParticle!.ActiveSelf);
        rig.Run(0.2);
        Assert.True(candle.ObjectExplodeParticle!.ActiveSelf);
        Assert.True(rig.Setup.CrackerExplode);

        // The win panel, by the first end cut-scene.
        rig.Run(win - (rig.Now - t0) - 0.05);
        Assert.False(rig.Ui.WinPanel!.ActiveSelf);
        rig.Run(0.1);
        Assert.True(rig.Ui.WinPanel!.ActiveSelf);
    }

    private static float Yaw(Transform t)
    {
        // The remainder keeps its sign and lies between -360 and 360; the next line folds it to
        // within 180 either way. So 330 becomes -30, -270 becomes 90, and 359.8 becomes about
        // -0.2, which passes as near zero.
        float y = t.LocalEulerAngles.Y % 360f;
        return y > 180f ? y - 360f : y < -180f ? y + 360f : y;
    }

    /// <summary>
    /// Positions count as equal within a thousandth of a unit, since exact comparison would fail on
    /// rounding.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-3f, $"expected {expected}, got {actual}");
}
