/*
 * Checks when objects are told that something entered or left a trigger volume. Each test attaches
 * TriggerRecorder components, moves or switches a walker or a trigger, advances some frames and
 * compares the recorded list in full, so extra, missing or misordered events fail. The rule that
 * emerges is that an exit is reported when the two volumes separate by movement, but not when
 * either is switched off or destroyed.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Host.Tests.Physics;

public sealed class TriggerTests
{
    [Fact]
    public void Walking_through_a_trigger_tells_both_objects_enter_then_exit()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var place = PhysicsRig.Box("Place", new Vector3(0f, 1f, 5f), new Vector3(2f, 2f, 2f), trigger: true);
        var placeLog = place.AddComponent<TriggerRecorder>();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        var walkerLog = walker.SceneObject.AddComponent<TriggerRecorder>();

        // The walker stands well short of the trigger, so a few frames must pass without an event.
        rig.Frames(5);
        Assert.Empty(placeLog.Heard);

        rig.Input.Move = new Vector2(0f, 1f);
        Assert.True(rig.Headless.RunUntil(() => placeLog.Heard.Count > 0, 5));
        Assert.Equal(["enter Player"], placeLog.Heard);
        Assert.Equal(["enter Place"], walkerLog.Heard);
        float enteredAt = walker.Transform.Position.Z;
        // Contact is expected at 4 - 0.35 = 3.65. The range is wide because the event is seen only
        // after the frame that caused it.
        Assert.InRange(enteredAt, 3.5f, 4.8f); // front of the capsule at the trigger's near face (z = 4)

        // At about 4 m/s this adds some 2 m, to about z = 5.65. The walker leaves only at 6 + 0.35
        // = 6.35, so it is still inside.
        rig.Run(0.5);
        Assert.Single(placeLog.Heard); // inside: no repeats

        Assert.True(rig.Headless.RunUntil(() => placeLog.Heard.Count > 1, 5));
        Assert.Equal(["enter Player", "exit Player"], placeLog.Heard);
        Assert.Equal(["enter Place", "exit Place"], walkerLog.Heard);
        Assert.InRange(walker.Transform.Position.Z, 6f, 6.6f); // back of the capsule past the far face (z = 6)
    }

    [Fact]
    public void Solid_volumes_touching_each_other_report_nothing()
    {
        using var rig = new PhysicsRig();
        var ground = rig.Ground();
        var groundLog = ground.AddComponent<TriggerRecorder>();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        var walkerLog = walker.SceneObject.AddComponent<TriggerRecorder>();
        // The walker stands on the ground for the whole second, so the two solids are in steady
        // contact.
        rig.Run(1);
        Assert.Empty(groundLog.Heard);
        Assert.Empty(walkerLog.Heard);
    }

    /// <summary>
    /// The names select a branch in the test's switch, where anything but collider and object means
    /// destroy.
    /// </summary>
    public static TheoryData<string> WaysToSwitchOff => new() { "collider", "object", "destroy" };

    [Theory]
    [MemberData(nameof(WaysToSwitchOff))]
    public void A_trigger_switched_off_under_a_standing_character_gives_no_exit(string how)
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var lighter = PhysicsRig.Box("Lighter", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        var walker = PhysicsRig.Walker(Vector3.Zero);
        var walkerLog = walker.SceneObject.AddComponent<TriggerRecorder>();
        // The enter must have been delivered first, otherwise the silence after switching off
        // would prove nothing.
        rig.Frames(3);
        Assert.Equal(["enter Lighter"], walkerLog.Heard);

        switch (how)
        {
            case "collider": lighter.GetComponent<BoxCollider>()!.Enabled = false; break;
            case "object": lighter.SetActive(false); break;
            default: lighter.Destroy(); break;
        }

        rig.Run(1);
        Assert.Equal(["enter Lighter"], walkerLog.Heard);
        // The contact is forgotten even though nobody is told. A leftover one could keep the later
        // switching on from counting as an arrival.
        Assert.Equal(0, rig.World.TriggerContactCount);

        // A destroyed trigger can't be switched back on, so that case ends here.
        if (how != "destroy")
        {
            // Back on with the character still inside: that is a new arrival.
            if (how == "collider")
            {
                lighter.GetComponent<BoxCollider>()!.Enabled = true;
            }
            else
            {
                lighter.SetActive(true);
            }

            rig.Frames(2);
            // Two enters in a row with no exit between them are expected, so a listener can't rely
            // on the events coming in pairs.
            Assert.Equal(["enter Lighter", "enter Lighter"], walkerLog.Heard);
        }
    }

    [Fact]
    public void The_character_volume_switched_off_inside_a_trigger_gives_no_exit_to_either_side()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var entry = PhysicsRig.Box("EntryVolume", new Vector3(0f, 1f, 0f), new Vector3(3f, 2f, 3f), trigger: true);
        var entryLog = entry.AddComponent<TriggerRecorder>();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        var walkerLog = walker.SceneObject.AddComponent<TriggerRecorder>();
        rig.Frames(3);

        walker.GetComponent<CapsuleCollider>()!.Enabled = false;
        // The move takes the walker far outside the volume while its capsule is off, so the
        // separation itself must go unreported too.
        walker.Transform.Position = new Vector3(20f, 0f, 0f);
        rig.Run(0.5);
        Assert.Equal(["enter Player"], entryLog.Heard);
        Assert.Equal(["enter EntryVolume"], walkerLog.Heard);

        // Put down outside and switched back on: nothing; walking back in: a fresh enter.
        walker.GetComponent<CapsuleCollider>()!.Enabled = true;
        rig.Run(0.5);
        Assert.Single(entryLog.Heard);
        // Setting the position is enough to count as an arrival; no walking across the edge is
        // needed.
        walker.Transform.Position = Vector3.Zero;
        rig.Frames(2);
        Assert.Equal(["enter Player", "enter Player"], entryLog.Heard);
    }

    [Fact]
    public void A_place_that_switches_itself_off_on_arrival_still_lets_the_arrival_hear_it_once()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var place = PhysicsRig.Box("Place", new Vector3(0f, 1f, 3f), new Vector3(2f, 2f, 2f), trigger: true);
        var placeLog = place.AddComponent<TriggerRecorder>();
        // The trigger goes inactive while its own enter is being handled, yet the walker must
        // still get its half of the same contact.
        placeLog.OnEnter = other => place.SetActive(false);
        var walker = PhysicsRig.Walker(Vector3.Zero);
        var walkerLog = walker.SceneObject.AddComponent<TriggerRecorder>();

        rig.Input.Move = new Vector2(0f, 1f);
        // Three seconds carry the walker through the place and beyond its far face at z = 4, so an
        // exit would have shown up in the lists if one were sent.
        rig.Run(3);
        Assert.Equal(["enter Player"], placeLog.Heard);
        Assert.Equal(["enter Place"], walkerLog.Heard);
        Assert.False(place.ActiveSelf);
    }

    [Fact]
    public void A_trigger_moved_by_code_onto_a_character_and_a_moving_child_trigger_are_noticed()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var walker = PhysicsRig.Walker(Vector3.Zero);
        var walkerLog = walker.SceneObject.AddComponent<TriggerRecorder>();

        var parent = new SceneObject("Truck");
        parent.Transform.Position = new Vector3(10f, 0f, 0f);
        var zone = PhysicsRig.Box("Zone", Vector3.Zero, new Vector3(2f, 2f, 2f), trigger: true);
        // With keepWorld false the zone is placed relative to the truck, so from here on it moves
        // only because its parent does.
        zone.Transform.SetParent(parent.Transform, keepWorld: false);
        zone.Transform.LocalPosition = new Vector3(0f, 1f, 0f);
        rig.Frames(3);
        Assert.Empty(walkerLog.Heard);

        // Only the parent's transform is touched. The zone then surrounds the standing walker, and
        // the contact must be noticed although neither the walker nor the zone's local position
        // changed.
        parent.Transform.Position = Vector3.Zero;
        rig.Frames(2);
        Assert.Equal(["enter Zone"], walkerLog.Heard);

        parent.Transform.Position = new Vector3(0f, 0f, -10f);
        rig.Frames(2);
        // Moving the trigger away does give an exit, in contrast to switching it off.
        Assert.Equal(["enter Zone", "exit Zone"], walkerLog.Heard);
    }

    [Fact]
    public void A_throwing_trigger_hook_is_logged_and_the_other_side_still_hears()
    {
        using var rig = new PhysicsRig();
        rig.Ground();
        var place = PhysicsRig.Box("Place", new Vector3(0f, 1f, 0f), new Vector3(2f, 2f, 2f), trigger: true);
        // The hook throws on the place's side only. The exception must not escape the frame loop
        // or cost the walker its event, and its message must reach the log.
        place.AddComponent<TriggerRecorder>().OnEnter = _ => throw new InvalidOperationException("boom");
        var walker = PhysicsRig.Walker(Vector3.Zero);
        var walkerLog = walker.SceneObject.AddComponent<TriggerRecorder>();
        rig.Frames(3);
        Assert.Equal(["enter Place"], walkerLog.Heard);
        Assert.True(rig.Headless.LogSink.Contains("boom"));
    }
}
