/*
 * Plays the missions of the real gameplay scene from boot to win panel, and checks that falling
 * into the harbour fails a level. The mission test picks the level, loads the scene, waits for the
 * player to become active, acts out the script for that level's last digit and then times the win
 * panel on the host clock. Arrive and LookAt move the player by setting its position and running a
 * few frames, so that triggers and aiming can respond before the next step. PlaceOf finds the goal
 * of missions that only need reaching.
 */
using System.Numerics;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Time;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Missions;

/// <summary>Every mission of the real gameplay scene, done by a scripted player, ends in the win panel on time.</summary>
public sealed class TownMissionTests
{
    private const string Panel = "GameplayUI/MainCanvas/Hud/MainPanel/";

    /// <summary>Level, game seconds from the last thing the player does to the win panel.</summary>
    public static TheoryData<int, double> Missions => new()
    {
        { 0, 6 }, { 10, 6 },
        { 1, 8 }, { 11, 8 },
        { 2, 7.333 }, { 12, 7.333 },
        { 3, 3 }, { 13, 3 },
        { 4, 7 }, { 14, 7 },
        { 5, 7 }, { 15, 7 },
        { 6, 5 }, { 16, 5 },
        { 7, 7 }, { 17, 7 },
        { 8, 8.33 }, { 18, 8.33 },
        { 9, 9.5 }, { 19, 9.5 },
    };

    /// <summary>
    /// The twenty levels form ten pairs: level n and level n + 10 have the same script and the same
    /// winning time, which is why the code below works with level % 10.
    /// </summary>
    [Theory]
    [MemberData(nameof(Missions))]
    public void A_scripted_player_completes_the_mission_and_wins_on_time(int level, double winAfter)
    {
        using var game = new GameTestHost().Boot();
        var gm = GameManager.instance!;
        // Has to be set before the scene is loaded, because the loaded scene sets up the level
        // selected at that point.
        gm.levelSelected = level;
        var data = gm.GData!;
        // A fixed purse makes spending measurable: the missions that cost 200 leave 800.
        data.Coins = 1000;
        data.LevelCompleted = 0;
        game.Host.LoadScene("GamePlay");
        var headless = game.Headless;
        var player = headless.Find("Player");
        Assert.True(headless.RunUntil(() => player.ActiveSelf, 30), "play never began");
        headless.RunFrames(5);
        // Both instances are read after the load, since they belong to the scene that was just
        // loaded.
        var setup = GamePlayHandler.instance!;
        var ui = UIManager.instance!;
        // Two digits are needed to match the scene paths: level 3 gives Levels/L03/Mission/.
        string mission = $"Levels/L{level:00}/Mission/";
        Assert.False(setup.CrackerExplode, "nothing may go off before the player acts");

        switch (level % 10)
        {
            case 1:
                LookAt(game, headless.Find("MissionProps/Duck"), 3f);
                headless.Click(Panel + "ActionBtn");
                // The 200 coins go as soon as the duck is taken, and the drop place must be active
                // before the player can turn to it.
                Assert.Equal(800, data.Coins);
                Assert.True(headless.Find("MissionProps/DropPlace").ActiveSelf);
                LookAt(game, headless.Find("MissionProps/DropPlace"), 2.5f);
                headless.Click(Panel + "DropAction");
                Assert.True(setup.duckPicked);
                break;
            case 2:
                Arrive(game, headless.Find(mission + "Lighter"));
                Assert.False(ui.LightUpBtn!.SceneObject.ActiveSelf, "the lighter lit the fuse; the light-up button has nothing left to do");
                Assert.Equal(PlayerManager.FuseLitToast, ui.Toast!.Shown);
                break;
            case 3:
                var pack = headless.Find("MissionProps/ShelfCrackers");
                LookAt(game, pack, 2f);
                headless.Click(Panel + "ActionBtn");
                Assert.False(pack.ActiveSelf);
                Arrive(game, headless.Find(mission + "ExitPlace"));
                break;
            case 8:
                Arrive(game, headless.Find(mission + "TablePlace"));
                headless.Click("Controls/FPSUI/PlaceCrackerBtn");
                break;
            // Last digits 0, 4, 5, 6, 7 and 9 are won by reaching one place. It is looked up by
            // component, so its name does not matter here.
            default:
                Arrive(game, PlaceOf(headless, mission));
                break;
        }

        // Arrive has already run three frames by now, so winAfter counts from the end of the
        // script and not from the first contact.
        double from = game.Host.Clock.Time;
        Assert.True(headless.RunUntil(() => ui.WinPanel!.ActiveSelf, 30), "the win panel never opened");
        // The window is 0.05 seconds each way: 7.333 accepts 7.283 to 7.383.
        Assert.InRange(game.Host.Clock.Time - from, winAfter - 0.05, winAfter + 0.05);
        Assert.False(ui.FailedPanel!.ActiveSelf);
        // Winning itself adds no coins by this point, so only the 200 spent in missions ending in
        // 0 or 1 shows.
        Assert.Equal(level % 10 is 0 or 1 ? 800 : 1000, data.Coins);
        Assert.Empty(game.LogSink.Messages(LogLevel.Error));
        if (level % 10 is not (0 or 3 or 6))
        {
            // Every other mission ends with a bang that scares the level's bystanders.
            Assert.True(setup.CrackerExplode);
            var crowd = setup.CurrentLevel!.Crowd.Select(p => p.GetComponent<Animator>()).OfType<Animator>().ToList();
            // Bystanders without an Animator were dropped above, and Assert.All passes on an empty
            // list, so this line keeps the next one meaningful.
            Assert.NotEmpty(crowd);
            Assert.All(crowd, a => Assert.True(a.GetTriggerCount("Scare") > 0));
        }
    }

    [Fact]
    public void Falling_into_the_harbour_fails_the_level()
    {
        using var game = new GameTestHost().Boot();
        GameManager.instance!.levelSelected = 2;
        game.Host.LoadScene("GamePlay");
        var player = game.Headless.Find("Player");
        Assert.True(game.Headless.RunUntil(() => player.ActiveSelf, 30));
        var water = game.Headless.Find("DeathZones/HarbourWater");

        // Puts the player straight into the water volume; the frames after it let the trigger
        // fire.
        player.Transform.Position = water.Transform.Position;
        game.Headless.RunFrames(3);

        Assert.True(UIManager.instance!.FailedPanel!.ActiveSelf);
        Assert.True(GameManager.instance.GamePaused);
    }

    private static SceneObject PlaceOf(HeadlessHost headless, string mission)
    {
        // The trailing slash is removed to turn the prefix into the path of the group object
        // itself.
        var group = headless.Find(mission.TrimEnd('/'));
        // Single throws unless the mission has exactly one reached-place handler, so a second one
        // added to a level fails here.
        return group.GetComponentsInChildren<ReachedPlaceHandler>().Single().SceneObject;
    }

    /// <summary>Puts the player's feet in the middle of a volume, as if it had walked in.</summary>
    private static void Arrive(GameTestHost game, SceneObject place)
    {
        var at = place.Transform.Position;
        // Only x and z come from the volume. The height stays near the ground, so a volume that
        // does not reach down to the player is not touched.
        game.Headless.Find("Player").Transform.Position = new Vector3(at.X, 0.05f, at.Z);
        game.Headless.RunFrames(3);
        Assert.False(place.ActiveSelf, $"the place \"{place.Path}\" should have switched itself off");
    }

    /// <summary>Stands the player a little way from the object, on the side of the player's start, looking straight at it.</summary>
    private static void LookAt(GameTestHost game, SceneObject target, float distance)
    {
        var player = game.Headless.Find("Player");
        var fps = player.GetComponent<FirstPersonController>()!;
        var aim = target.Transform.Position;
        var flat = player.Transform.Position - aim;
        // Height is dropped so that distance is measured along the ground. The player must not
        // stand exactly above or below the target, as a zero vector cannot be normalised.
        flat.Y = 0f;
        var feet = aim + (Vector3.Normalize(flat) * distance);
        feet.Y = 0.05f;
        player.Transform.Position = feet;
        fps.Yaw = MathF.Atan2(aim.X - feet.X, aim.Z - feet.Z) * 180f / MathF.PI;
        // A positive pitch looks down. With the target at (0, 1, 10), the player starting at the
        // origin, distance 2 and an eye height of 1.6, the feet land at z = 8, yaw is 0 and pitch
        // is atan(0.65 / 2), about 18 degrees.
        fps.Pitch = MathF.Atan2(feet.Y + fps.eyeHeight - aim.Y, distance) * 180f / MathF.PI;
        game.Headless.RunFrames(3);
    }
}
