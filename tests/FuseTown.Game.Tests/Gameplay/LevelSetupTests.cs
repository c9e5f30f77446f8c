using System.Globalization;
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Time;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The level setup in the real gameplay scene: the start sequence, both cut-scenes, the per-level actions.</summary>
public sealed class LevelSetupTests
{
    /// <summary>
    /// One step of the game clock. A delay is noticed on the first frame at or after it is due, so
    /// a single delay may seem up to this much too long but never shorter; two delays in a row may
    /// add two steps.
    /// </summary>
    private const double Frame = 1.0 / 60.0;

    [Theory]
    [InlineData(0, 6.0)]
    [InlineData(1, 3.0)]
    [InlineData(2, 7.0)]
    [InlineData(4, 6.667)]
    [InlineData(6, 5.667)]
    [InlineData(13, 5.0)]
    [InlineData(14, 6.667)]
    public void The_player_comes_on_at_the_start_point_when_the_start_cut_scene_of_its_length_ends(int index, double length)
    {
        using var rig = new TownRig(index);
        var lv = rig.Level;

        // Set-up: everything but the player placed and on, the start camera rolling.
        Assert.False(rig.Player.ActiveSelf);
        Assert.True(lv.StartCutCam!.SceneObject.ActiveSelf);
        Assert.Same(lv.StartCutCam, Camera.Main);
        Assert.True(rig.Car.ActiveSelf);
        TownRig.Near(lv.CarPos!.Position, rig.Car.Transform.Position, 0.05f);
        Assert.All(lv.Crowd, c => Assert.True(c.ActiveSelf));
        Assert.True(rig.Setup.Marker!.ActiveSelf);
        TownRig.Near(lv.MarkerPos!.Position, rig.Setup.Marker.Transform.Position);
        Assert.False(rig.Find(TownRig.Hud).ActiveSelf);
        Assert.False(rig.Setup.Timer!.ActiveSelf);
        Assert.False(rig.Setup.CF2Canvas!.GetComponent<Canvas>()!.Enabled);
        Assert.Contains(rig.Game.AnalyticsEvents(), e => e.Name == "Game Play Start");

        double took = rig.RunToPlay();

        Assert.True(took >= length - 1e-4 && took <= length + Frame + 1e-4, $"took {took}");
        Assert.Equal((float)length, rig.Setup.StartCutCamLength, 3);
        TownRig.Near(lv.PlayerPos!.Position, rig.Player.Transform.Position, 0.05f);
        TownRig.SameTurn(lv.PlayerPos.Rotation, rig.Player.Transform.Rotation);
        Assert.False(lv.StartCutCam.SceneObject.ActiveSelf);
        Assert.Same(rig.Find("Player/Head").GetComponent<Camera>(), Camera.Main);
        Assert.True(rig.Find(TownRig.Hud).ActiveSelf);
        Assert.True(rig.Setup.Timer.ActiveSelf);
        Assert.True(rig.Setup.CF2Canvas.GetComponent<Canvas>()!.Enabled);
        Assert.True(UIManager.instance!.WayPointPanel!.GetComponent<Canvas>()!.Enabled);
        Assert.True(rig.Setup.Marker.GetComponent<EnemyDirection>()!.Enabled);
        Assert.Equal(FuseTown.TownBuilder.LevelPlan.All[index].PolicePatrol, rig.Setup.AICar!.ActiveSelf);
        if (lv.PickAble?.GetComponent<EnemyDirection>() is { } own)
        {
            Assert.True(own.Enabled);
        }
    }

    /// <summary>
    /// The level has to be chosen in GameManager before the load begins, since the scene picks its
    /// record from there.
    /// </summary>
    [Fact]
    public void Loaded_in_the_background_as_the_loading_screen_does_the_level_starts_the_same()
    {
        using var game = new GameTestHost().Boot();
        GameManager.instance!.levelSelected = 2;
        var load = game.Host.LoadSceneAsync("GamePlay");
        Assert.True(game.Headless.RunUntil(() => load.IsDone, 30));
        game.Headless.RunFrames(1);
        double started = game.Host.Clock.Time;

        var player = game.Headless.Find("Player");
        Assert.True(game.Headless.RunUntil(() => player.ActiveSelf, 30));
        // The clock is read one frame after the load reports done, when the cut-scene may already
        // be up to two frames old, so the 7 s of level 2 can come out slightly short.
        Assert.InRange(game.Host.Clock.Time - started, 7 - (2 * Frame), 7 + Frame);
        Assert.Equal(2, GamePlayHandler.instance!.LevelIndex);
        Assert.DoesNotContain(game.LogSink.Lines, l => l.Level == LogLevel.Error);
    }

    /// <summary>
    /// Car and route are both off during the cut-scene and come on together with the player.
    /// </summary>
    [Fact]
    public void Level_six_sends_the_police_car_round_its_route_when_play_begins()
    {
        using var rig = new TownRig(6);
        var police = rig.Setup.AICar!;
        Assert.False(police.ActiveSelf);
        Assert.False(rig.Level.AIWaypoints!.ActiveSelf);

        rig.RunToPlay();

        Assert.True(police.ActiveSelf);
        Assert.True(rig.Level.AIWaypoints.ActiveSelf);
        var from = police.Transform.Position;
        rig.Headless.RunForGameTime(2);
        // This is the straight distance between two positions, not the length driven, so a car
        // that merely shakes on the spot does not pass.
        Assert.True((police.Transform.Position - from).Length() > 10f, "the police car should be driving its route");
    }

    /// <summary>
    /// The length is logged and compared as text in the invariant culture, so 5.333 keeps its point
    /// on any machine and 6.0 is written as "6".
    /// </summary>
    [Theory]
    [InlineData(0, 6.0, "6")]
    [InlineData(10, 6.0, "6")]
    [InlineData(2, 5.333, "5.333")]
    [InlineData(3, 3.0, "3")]
    [InlineData(8, 8.33, "8.33")]
    [InlineData(19, 7.5, "7.5")]
    public void The_end_cut_scene_stops_play_logs_its_length_and_opens_the_win_panel_that_long_after(int index, double length, string logged)
    {
        using var rig = new TownRig(index);
        rig.RunToPlay();
        var ui = UIManager.instance!;
        var lv = rig.Level;

        rig.Setup.EndCutCam();
        double endAt = rig.Now;

        Assert.False(rig.Player.ActiveSelf);
        Assert.False(rig.Setup.Timer!.ActiveSelf);
        Assert.False(ui.TimePanel!.ActiveSelf);
        Assert.False(ui.MainPanel!.ActiveSelf);
        Assert.True(lv.EndCutCam!.SceneObject.ActiveSelf);
        Assert.Equal(index is 0 or 10, rig.Setup.lvl0Cracker!.ActiveSelf);
        Assert.Contains(rig.Game.LogSink.Lines, l => l.Level == LogLevel.Info && l.Message == logged);
        Assert.Equal(logged, rig.Setup.EndCutCamLength.ToString(CultureInfo.InvariantCulture));
        // The switches above take effect within the call itself; the main camera and the canvases
        // are read after one more frame.
        rig.Headless.RunFrames(1);
        Assert.Same(lv.EndCutCam, Camera.Main);

        // The cut-scene is shown clean: no touch controls, no objective markers over it.
        Assert.False(rig.Setup.CF2Canvas!.GetComponent<Canvas>()!.Enabled);
        Assert.False(ui.WayPointPanel!.GetComponent<Canvas>()!.Enabled);

        double took = rig.RunUntil(() => ui.WinPanel!.ActiveSelf, length + 1, "the win panel");
        // Measured from endAt because one frame has already run since the call, which the time
        // returned by RunUntil leaves out.
        Assert.InRange(rig.Now - endAt, length - 1e-4, length + Frame + 1e-4);
        Assert.True(took > 0);
    }

    /// <summary>
    /// Level 12 shows that belonging to the second round is not enough. The extra second of game
    /// time would also reveal a pack that came on late.
    /// </summary>
    [Theory]
    [InlineData(1)]
    [InlineData(5)]
    [InlineData(12)]
    public void Only_levels_zero_and_ten_show_the_pack_on_the_counter(int index)
    {
        using var rig = new TownRig(index);
        rig.RunToPlay();
        rig.Setup.EndCutCam();
        rig.Headless.RunForGameTime(1);
        Assert.False(rig.Setup.lvl0Cracker!.ActiveSelf);
    }

    /// <summary>
    /// Each call to EndCutCam schedules its own win. The second comes 2 s after the first, so when
    /// the first opens the panel and slows the clock, the other still has 2 game seconds to wait.
    /// RunFor(10) then passes without reaching it, which holds as long as PausedTimeScale stays
    /// below 0.2.
    /// </summary>
    [Fact]
    public void A_second_end_cut_scene_schedules_a_second_win_that_waits_in_the_paused_game()
    {
        using var rig = new TownRig(7);
        rig.RunToPlay();
        var ui = UIManager.instance!;

        rig.Setup.EndCutCam();
        rig.Headless.RunForGameTime(2);
        rig.Setup.EndCutCam();

        rig.RunUntil(() => ui.WinPanel!.ActiveSelf, 6, "the first win");
        rig.Headless.RunFor(10);
        Assert.True(rig.Setup.IsScheduled("Jugar"), "the second win call should still be pending in the slowed game time");
        Assert.Equal(GameManager.PausedTimeScale, rig.Host.Clock.TimeScale);
    }

    [Fact]
    public void Dropping_the_duck_puts_it_on_its_place_swaps_its_volumes_and_wins_eight_seconds_later()
    {
        using var rig = new TownRig(1);
        rig.RunToPlay();
        var setup = rig.Setup;
        var duck = rig.Level.PickAble!;
        var drop = setup.lvl1DropPos!;
        drop.SetActive(true);
        UIManager.instance!.DropAction!.SceneObject.SetActive(true);

        setup.duckDrop();
        double dropAt = rig.Now;

        // On the place, resting on the bank once the stand has gone, not in the air where its top was.
        var on = drop.Transform.Position;
        TownRig.Near(on with { Y = 0f }, duck.Transform.Position with { Y = 0f });
        Assert.InRange(duck.Transform.Position.Y, -0.05f, 0.15f);
        TownRig.SameTurn(drop.Transform.Rotation, duck.Transform.Rotation);
        Assert.True(duck.ActiveSelf);
        Assert.False(drop.ActiveSelf);
        Assert.False(UIManager.instance.DropAction.SceneObject.ActiveSelf);
        Assert.False(duck.GetComponent<CapsuleCollider>()!.Enabled);
        Assert.True(duck.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(setup.duckPicked);
        Assert.True(FireMaker.instance!.FireParticle!.ActiveInHierarchy, "the fuse burns");
        Assert.False(setup.CrackerExplode);

        rig.RunUntil(() => setup.CrackerExplode, 3, "the bang");
        Assert.InRange(rig.Now - dropAt, 2 - 1e-4, 2 + Frame + 1e-4);
        Assert.True(rig.Level.EndCutCam!.SceneObject.ActiveSelf);
        rig.RunUntil(() => UIManager.instance.WinPanel!.ActiveSelf, 7, "the win panel");
        Assert.InRange(rig.Now - dropAt, 8 - 1e-4, 8 + (2 * Frame) + 1e-4);
    }

    /// <summary>
    /// Unlike the duck, the candle starts the end cut-scene in the same call, so the fuse and the
    /// bang happen while it is being shown. The win is therefore 8.33 s from the placing, the
    /// cut-scene's own length, and not 4 s plus that length.
    /// </summary>
    [Fact]
    public void The_candle_bomb_starts_the_end_at_once_lights_the_cracker_at_two_seconds_and_bangs_at_four()
    {
        using var rig = new TownRig(8);
        rig.RunToPlay();
        var setup = rig.Setup;
        var candle = rig.Level.PickAble!;
        var victim = rig.Level.Bombvictim!;
        var fuse = setup.FireParticleObject!.GetComponent<FireMaker>()!.FireParticle!;
        Assert.False(victim.ActiveSelf);

        setup.PlaceFCwithObject();
        double at = rig.Now;

        Assert.True(candle.Transform.GetChild(0).SceneObject.ActiveSelf, "the cracker shows under the candle");
        Assert.False(candle.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(rig.Level.EndCutCam!.SceneObject.ActiveSelf);
        Assert.False(rig.Player.ActiveSelf);
        Assert.True(victim.ActiveSelf);
        Assert.False(fuse.ActiveInHierarchy);

        rig.RunUntil(() => fuse.ActiveInHierarchy, 3, "the fuse");
        Assert.InRange(rig.Now - at, 2 - 1e-4, 2 + Frame + 1e-4);
        rig.RunUntil(() => setup.CrackerExplode, 3, "the bang");
        // The bang comes 2 s after the fuse is lit, itself 2 s after the placing, so two frames of
        // lateness are allowed; the win hangs on a single delay and gets one.
        Assert.InRange(rig.Now - at, 4 - 1e-4, 4 + (2 * Frame) + 1e-4);
        Assert.False(candle.ActiveSelf, "the candle goes up with the cracker");
        rig.RunUntil(() => UIManager.instance!.WinPanel!.ActiveSelf, 6, "the win panel");
        Assert.InRange(rig.Now - at, 8.33 - 1e-3, 8.33 + Frame + 1e-3);
    }

    /// <summary>
    /// The shared first step, showing the cracker and turning the collider off, happens here too,
    /// but nothing is scheduled. Waiting 3 s outlasts the 2 s delay of the candle levels, so a
    /// wrongly started sequence would have shown itself.
    /// </summary>
    [Fact]
    public void Placing_the_cracker_outside_the_candle_levels_only_arms_the_mission_object()
    {
        using var rig = new TownRig(5);
        rig.RunToPlay();
        var mailbox = rig.Level.PickAble!;

        rig.Setup.PlaceFCwithObject();
        rig.Headless.RunForGameTime(3);

        Assert.True(mailbox.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.False(mailbox.GetComponent<BoxCollider>()!.Enabled);
        Assert.True(rig.Player.ActiveSelf);
        Assert.False(rig.Level.EndCutCam!.SceneObject.ActiveSelf);
        Assert.False(rig.Setup.IsScheduled("CandleBomb"));
    }

    /// <summary>
    /// With PickAble null both calls must return before changing anything: no flag, no drop place
    /// and no fuse. The 3 s wait is longer than the 2 s a dropped duck takes to explode.
    /// </summary>
    [Fact]
    public void The_duck_drop_and_the_cracker_button_do_nothing_in_a_level_without_a_mission_object()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        Assert.Null(rig.Level.PickAble);

        rig.Setup.duckDrop();
        rig.Setup.PlaceFCwithObject();
        rig.Headless.RunForGameTime(3);

        Assert.False(rig.Setup.duckPicked);
        Assert.False(rig.Setup.CrackerExplode);
        Assert.False(rig.Setup.lvl1DropPos!.ActiveSelf);
        Assert.True(rig.Player.ActiveSelf);
        Assert.False(FireMaker.instance!.FireParticle!.ActiveInHierarchy);
    }

    /// <summary>
    /// Both flags are first seen true, so finding them false afterwards has to come from the
    /// reload. The setup is read from the rig anew after loading, not from a local kept from
    /// before.
    /// </summary>
    [Fact]
    public void A_restart_begins_with_both_flags_false_again()
    {
        using var rig = new TownRig(1);
        rig.RunToPlay();
        rig.Setup.duckDrop();
        rig.RunUntil(() => rig.Setup.CrackerExplode, 3, "the bang");
        Assert.True(rig.Setup.duckPicked);

        rig.Host.LoadScene("GamePlay");
        rig.Headless.RunFrames(1);

        Assert.False(rig.Setup.duckPicked);
        Assert.False(rig.Setup.CrackerExplode);
        Assert.False(rig.Player.ActiveSelf);
    }

    /// <summary>
    /// Index 25 is past the twenty records, so both lengths stay at the 5 s set in the scene. The
    /// end cut-scene is called as well, to show that the two together log the missing record a
    /// single time and that the win is still scheduled.
    /// </summary>
    [Fact]
    public void An_index_without_a_record_keeps_the_scene_lengths_and_says_so_once()
    {
        using var rig = new TownRig(25);

        double took = rig.RunToPlay();
        rig.Setup.EndCutCam();

        Assert.InRange(took, 5 - 1e-4, 5 + Frame + 1e-4);
        Assert.Equal(5f, rig.Setup.StartCutCamLength);
        Assert.Equal(5f, rig.Setup.EndCutCamLength);
        Assert.Single(rig.Game.LogSink.Lines, l => l.Message.Contains("level 25 has no record", StringComparison.Ordinal));
        Assert.True(rig.Setup.IsScheduled("Jugar"));
    }
}
