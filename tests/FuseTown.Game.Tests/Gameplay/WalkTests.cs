/*
 * Drives the real character and car along planned routes with scripted input, to show that the
 * town can be crossed. Walker follows a LevelPlan route and reports null or a reason for stopping,
 * while Drive steers the car frame by frame from its position and heading. WaitForTheRoadToClear
 * plugs into the walker's stops, so a walk can wait for the patrol; the level six test leaves it
 * out on purpose to get caught.
 */
using System.Numerics;
using FuseTown.TownBuilder;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>In the real town, with the real walking and driving controllers and scripted controls.</summary>
public sealed class WalkTests
{
    /// <summary>Every level the plans hold, by its index.</summary>
    public static TheoryData<int> AllLevels() => [.. LevelPlan.All.Select(p => p.Index)];

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void A_walker_gets_from_the_start_to_the_mission_place_without_being_blocked(int index)
    {
        using var rig = new TownRig(index);
        rig.RunToPlay();
        var plan = LevelPlan.All[index];
        var police = rig.Setup.AICar!;
        // The stop number is ignored: at each stop in the plan the walker stands still and waits
        // for the same gap in the patrol.
        var walker = new Walker(rig) { AtStop = _ => WaitForTheRoadToClear(rig, police) };

        var stuck = walker.Walk(plan);

        Assert.Null(stuck);
        string mission = $"Levels/L{index:00}/Mission/";
        var entered = walker.Log.Entered;

        // Every mission place switches itself off when the player arrives.
        var places = rig.Level.Crowd[^1].GetComponentsInChildren<ReachedPlaceHandler>(includeInactive: true);
        // Some plan levels may have several places in the last crowd entry, so one of them being
        // off is enough. Inactive ones are included in the search because arrival is what turns a
        // place off.
        Assert.NotEmpty(places);
        Assert.Contains(places, p => !p.SceneObject.ActiveSelf);
        Assert.DoesNotContain(entered, o => o.GetComponent<DethZone>() != null);
        Assert.False(UIManager.instance!.FailedPanel!.ActiveSelf, "the walk failed the level");
        if (plan.LightsOnAnyTrigger)
        {
            // Any trigger lights the cracker here: the first one met must be the level's own.
            Assert.StartsWith(mission, entered[0].Path, StringComparison.Ordinal);
        }
    }

    [Fact]
    public void In_level_six_the_patrol_catches_a_walker_who_crosses_without_looking()
    {
        using var rig = new TownRig(6);
        rig.RunToPlay();
        var walker = new Walker(rig);

        // Walk gives this text once the time scale drops below 0.5. The two checks after it tell
        // capture by the police from some other panel that pauses the game.
        Assert.Equal("a panel paused the game", walker.Walk(LevelPlan.All[6]));
        Assert.True(UIManager.instance!.FailedPanel!.ActiveSelf, "the police car should have caught the walker on the way");
        Assert.True(rig.Player.GetComponent<PlayerManager>()!.PlayerCapture);
    }

    [Fact]
    public void A_driver_takes_the_car_one_block_up_the_road_and_backs_it_down_again()
    {
        using var rig = new TownRig(4);
        rig.RunToPlay();
        var input = rig.ScriptControls();
        var car = rig.Car;
        var parked = car.Transform.Position;
        SwitchCntrols.instance!.SwitchCamera();

        // One block north along the street, then back to where it stood, in reverse.
        Drive(rig, input, car, parked.X, parked.Z + 60f, forward: true);
        Assert.True(car.Transform.Position.Z >= parked.Z + 59f);
        Drive(rig, input, car, parked.X, parked.Z, forward: false);

        var back = car.Transform.Position;
        Assert.True(new Vector2(back.X - parked.X, back.Z - parked.Z).Length() < 2f, $"the car came back to {back}, not {parked}");
        SwitchCntrols.instance.OnExitBtn();
        Assert.False(SwitchCntrols.instance.RccCanvasActive);
        TownRig.Near(rig.Find("PlayerCar/ExitPoint").Transform.Position, rig.Player.Transform.Position);
    }

    /// <summary>
    /// Drives along Z until z is reached, then brakes to a stop. Both loops run one frame at a time
    /// and share one start time: the drive fails after 30 seconds of game time, and the braking at
    /// 40 counted from the same start. x is the line to hold and matters only going forward.
    /// </summary>
    private static void Drive(TownRig rig, ScriptedMoveInput input, SceneObject car, float x, float z, bool forward)
    {
        var controller = car.GetComponent<CarController>()!;
        double from = rig.Now;
        // Reversing ends 1.5 units early to leave room for rolling on while the car brakes.
        while (forward ? car.Transform.Position.Z < z : car.Transform.Position.Z > z + 1.5f)
        {
            Assert.True(rig.Now - from < 30, $"the car got stuck at {car.Transform.Position}");
            var t = car.Transform;
            // Turns the yaw into a signed angle around zero, so 350 degrees counts as -10 and the
            // car steers back the short way.
            float heading = MathX.DeltaAngle(0f, t.EulerAngles.Y);
            float lateral = t.Position.X - x;
            // Forward, both drift and heading are corrected: 1 unit to the +X side and 5 degrees
            // of turn give -(0.4 + 0.2) = -0.6. In reverse the wheel acts the other way round, so
            // the sign flips, and only the heading is held: 10 degrees give 0.5.
            float steer = forward ? -((0.4f * lateral) + (0.04f * heading)) : 0.05f * heading;
            float left = MathF.Abs(z - t.Position.Z);
            float throttle = left < 8f ? 0.4f : 1f;
            input.Move = new Vector2(Math.Clamp(steer, -1f, 1f), forward ? throttle : -throttle);
            rig.Headless.RunFrames(1);
        }

        input.Move = Vector2.Zero;
        input.Jump = true;
        while (MathF.Abs(controller.Speed) > 0.05f)
        {
            Assert.True(rig.Now - from < 40, "the car never stopped");
            rig.Headless.RunFrames(1);
        }

        input.Jump = false;
    }

    private static void WaitForTheRoadToClear(TownRig rig, SceneObject police)
    {
        if (!police.ActiveSelf)
        {
            return;
        }

        // Cross Maple Street behind the patrol: once it has gone round the corner and is heading south.
        rig.RunUntil(
            () =>
            {
                var p = police.Transform.Position;
                // True south of Z = 18, except on the stretch with X above 27 and Z above 0. A car
                // at (30, 10) still blocks the crossing, while (30, -5) or (10, 10) leaves it
                // free.
                return p.Z < 18f && !(p.X > 27f && p.Z > 0f);
            },
            60,
            "a gap in the patrol");
    }
}
