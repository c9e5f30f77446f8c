/*
 * Plays getting into the car, driving and getting out through SwitchCntrols in the real gameplay
 * scene. The tests move the player into the entry volume and click the buttons, or call the switch
 * methods directly, then check that camera, collider, parenting, controllers and UI changed hands
 * together. Each builds its own TownRig and calls RunToPlay first, so that the player is on before
 * anything is moved.
 */
using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>Getting into the car, driving and getting out, in the real gameplay scene.</summary>
public sealed class SwitchCntrolsTests
{
    private const string EnterBtn = TownRig.MainPanel + "/EnterCarBtn";

    [Fact]
    public void Enter_drive_and_leave_hand_control_to_the_car_and_back_and_the_car_stays_where_it_stopped()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var input = rig.ScriptControls();
        var sw = SwitchCntrols.instance!;
        var player = rig.Player;
        var car = rig.Car;
        var head = rig.Find("Player/Head");
        var capsule = player.GetComponent<CapsuleCollider>()!;
        var controller = car.GetComponent<CarController>()!;
        var enter = rig.Find(EnterBtn);
        var exit = sw.ExitCarBtn!;
        var rccUi = sw.RccUI!.GetComponent<Canvas>()!;

        // Walking into the entry volume offers the car.
        Assert.False(enter.ActiveSelf);
        // Only X and Z come from the zone; Y is set near the ground so that the character stands
        // in the volume. The frames that follow let physics report the contact that shows the
        // button.
        player.Transform.Position = rig.Find("PlayerCar/EntryZone").Transform.Position with { Y = 0.05f };
        rig.Headless.RunFrames(3);
        Assert.True(enter.ActiveSelf);
        Assert.False(sw.RccCanvasActive);

        rig.Headless.Click(EnterBtn);

        Assert.True(sw.RccCanvasActive);
        Assert.True(sw.RccCam!.ActiveSelf);
        Assert.False(head.ActiveSelf);
        Assert.False(capsule.Enabled);
        // The character becomes a child of the car, which is what carries it along during the
        // drive; its own collider is off meanwhile.
        Assert.Same(car.Transform, player.Transform.Parent);
        Assert.True(controller.Enabled);
        Assert.False(enter.ActiveSelf);
        Assert.True(exit.ActiveSelf);
        Assert.True(rccUi.Enabled);
        Assert.False(sw.FPSUI!.ActiveSelf);
        rig.Headless.RunFrames(1);
        Assert.Same(sw.RccCam.GetComponent<Camera>(), Camera.Main);

        // Drive forward for two seconds: the car goes, and the character rides along.
        var parked = car.Transform.Position;
        input.Move = new Vector2(0f, 1f);
        rig.Headless.RunForGameTime(2);
        input.Move = Vector2.Zero;
        // With the throttle at zero, Jump is held to bring the car to rest before getting out. The
        // later check allows the car only 0.05 units of movement, so rolling on after the exit
        // would fail it.
        input.Jump = true;
        rig.Headless.RunForGameTime(1.5);
        input.Jump = false;
        Assert.True(sw.RccCanvasActive);
        float driven = Vector3.Distance(parked, car.Transform.Position);
        Assert.True(driven > 5f, $"the car moved only {driven} m");
        Assert.True(Vector3.Distance(car.Transform.Position, player.Transform.Position) < 3f, "the character rides in the car");

        rig.Headless.Click(TownRig.MainPanel + "/ExitCarBtn");
        // ExitPoint is looked up after the drive and compared in world space, so the character
        // must come out beside the car where it stands now, not where it was parked.
        var exitPoint = rig.Find("PlayerCar/ExitPoint").Transform;
        var stopped = car.Transform.Position;

        TownRig.Near(exitPoint.Position, player.Transform.Position);
        TownRig.SameTurn(exitPoint.Rotation, player.Transform.Rotation);
        Assert.True(head.ActiveSelf);
        Assert.True(capsule.Enabled);
        Assert.Null(player.Transform.Parent);
        Assert.False(controller.Enabled);
        Assert.False(sw.RccCam.ActiveSelf);
        Assert.False(sw.RccCanvasActive);
        Assert.False(exit.ActiveSelf);
        Assert.False(rccUi.Enabled);
        Assert.True(sw.FPSUI.ActiveSelf);
        Assert.False(enter.ActiveSelf);

        // The throttle now walks the character; the car stays put.
        var from = player.Transform.Position;
        // ScriptControls gave this one input object to both the character and the car, so the same
        // push would also move the car if its controller were still listening.
        input.Move = new Vector2(0f, 1f);
        rig.Headless.RunForGameTime(1);
        input.Move = Vector2.Zero;
        Assert.True(Vector3.Distance(from, player.Transform.Position) > 2.5f, $"the character walks again: {from} -> {player.Transform.Position}");
        Assert.True(Vector3.Distance(stopped, car.Transform.Position) < 0.05f, "the car stays where it was left");
        Assert.Same(head.GetComponent<Camera>(), Camera.Main);
    }

    [Fact]
    public void The_driving_flag_is_true_exactly_between_getting_in_and_getting_out_whatever_is_pressed_twice()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var sw = SwitchCntrols.instance!;
        var seen = new List<bool> { sw.RccCanvasActive };

        // The methods are called directly, without the buttons, so that each can run twice in a
        // row. The second call must change nothing: getting in again keeps the flag true, and
        // getting out again keeps it false.
        sw.SwitchCamera();
        seen.Add(sw.RccCanvasActive);
        sw.SwitchCamera();
        seen.Add(sw.RccCanvasActive);
        rig.Headless.RunFrames(10);
        seen.Add(sw.RccCanvasActive);
        sw.OnExitBtn();
        seen.Add(sw.RccCanvasActive);
        sw.OnExitBtn();
        seen.Add(sw.RccCanvasActive);

        // In order: before getting in, after each of the two entries, ten frames later, and after
        // each of the two exits.
        Assert.Equal([false, true, true, true, false, false], seen);
        Assert.Null(rig.Player.Transform.Parent);
        Assert.True(rig.Player.GetComponent<CapsuleCollider>()!.Enabled);
    }

    [Fact]
    public void Leaving_the_entry_volume_hides_the_enter_button_and_other_volumes_are_ignored()
    {
        using var rig = new TownRig(0);
        rig.RunToPlay();
        var enter = rig.Find(EnterBtn);
        var zone = rig.Find("PlayerCar/EntryZone");

        var crate = new SceneObject("Crate");
        crate.AddComponent<BoxCollider>();
        // The crate gets a body as well as a collider so that it is a real physics object inside
        // the zone, and being kinematic it stays where it is put. The button staying hidden then
        // shows that the zone reacts to the player and not to just anything.
        crate.AddComponent<Rigidbody>().isKinematic = true;
        crate.Transform.Position = zone.Transform.Position;
        rig.Headless.RunFrames(3);
        Assert.False(enter.ActiveSelf);

        rig.Player.Transform.Position = zone.Transform.Position with { Y = 0.05f };
        rig.Headless.RunFrames(3);
        Assert.True(enter.ActiveSelf);
        // Six units along X takes the player out of the zone; the frames after it let physics
        // notice the exit and hide the button.
        rig.Player.Transform.Position = zone.Transform.Position + new Vector3(-6f, -0.95f, 0f);
        rig.Headless.RunFrames(3);
        Assert.False(enter.ActiveSelf);
    }
}
