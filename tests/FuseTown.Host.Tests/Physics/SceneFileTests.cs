/*
 * Loads a scene written as YAML and checks that physics components receive their fields from it
 * and then behave accordingly. The text is registered with the rig's content library under a name
 * and loaded by that name; objects are afterwards found by their path, such as
 * PlayerCar/EntryVolume. The checks go from plain field values to one second of simulation and end
 * with a trigger event.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Tests.Core;

namespace FuseTown.Host.Tests.Physics;

public sealed class SceneFileTests
{
    /// <summary>
    /// References are given as object paths and may point at objects described later: the AI car's
    /// route names Ring, which comes after it, and the player's head names its own child. The
    /// numbers are tied to the assertions below, so change them together.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Ground
            position: [0, -0.5, 0]
            components:
              - type: BoxCollider
                size: [200, 1, 200]
          - name: Player
            tag: Player
            components:
              - type: CapsuleCollider
                radius: 0.3
                height: 1.7
                center: [0, 0.85, 0]
              - type: Rigidbody
                mass: 80
              - type: FirstPersonController
                walkSpeed: 3
                head: {$ref: Player/Head}
            children:
              - name: Head
                position: [0, 1.5, 0]
          - name: PlayerCar
            tag: Car
            position: [6, 0, 0]
            components:
              - type: BoxCollider
                size: [2, 1.4, 4.2]
                center: [0, 0.75, 0]
              - type: Rigidbody
                mass: 1200
              - type: CarController
                Enabled: false
                maxSpeed: 15
            children:
              - name: EntryVolume
                position: [2, 1, 0]
                components:
                  - type: BoxCollider
                    size: [2, 2, 4]
                    isTrigger: true
          - name: AICar
            position: [-6, 0, 0]
            components:
              - type: BoxCollider
                size: [2, 1.4, 4.2]
              - type: Rigidbody
                isKinematic: true
              - type: CarController
              - type: WaypointFollower
                route: {$ref: Ring}
                speed: 5
          - name: Ring
            children:
              - name: A
                position: [-6, 0, 10]
              - name: B
                position: [-16, 0, 10]
        """;

    [Fact]
    public void Volumes_bodies_and_controllers_take_their_fields_from_a_scene_file()
    {
        using var rig = new PhysicsRig();
        rig.Content.AddSceneText("PhysicsYaml", Scene);
        rig.Headless.LoadScene("PhysicsYaml");

        var player = rig.Headless.Find("Player").GetComponent<FirstPersonController>()!;
        Assert.Equal(3f, player.walkSpeed);
        Assert.Equal("Head", player.head!.SceneObject.Name);
        var car = rig.Headless.Find("PlayerCar").GetComponent<CarController>()!;
        // The car has to be off because the player and the car would otherwise both be candidates
        // for the same forward input.
        Assert.False(car.Enabled);
        Assert.True(rig.Headless.Find("PlayerCar/EntryVolume").GetComponent<BoxCollider>()!.isTrigger);

        rig.Input.Move = new Vector2(0f, 1f);
        rig.Run(1);
        // At the file's walkSpeed of 3, one second gives at most about 3 m. The rig's own walkers
        // cover nearly 4 m, so this range also shows that the value was applied.
        Assert.InRange(player.Transform.Position.Z, 2.6f, 3.1f);
        Assert.Equal(0f, rig.Headless.Find("PlayerCar").Transform.Position.Z, 2);
        var ai = rig.Headless.Find("AICar").GetComponent<WaypointFollower>()!;
        // Waypoint A is 10 m ahead of the AI car, so after 5 m it is still the current target.
        Assert.Equal(0, ai.TargetIndex);
        Assert.Equal(5f, ai.Transform.Position.Z, 1); // 5 m/s toward A

        // The player is put down inside the car's entry volume (a trigger riding on the car).
        var log = rig.Headless.Find("PlayerCar/EntryVolume").AddComponent<TriggerRecorder>();
        // The entry volume is centred at 6 + 2 = 8 and spans x = 7 to 9, while the car's solid box
        // ends at 7. With a radius of 0.3 the player at 8.2 is inside the trigger and clear of the
        // car. The recorder is attached before the move so that it hears the arrival.
        player.Transform.Position = new Vector3(8.2f, 0f, 0f);
        rig.Frames(2);
        Assert.Equal(["enter Player"], log.Heard);
    }
}
