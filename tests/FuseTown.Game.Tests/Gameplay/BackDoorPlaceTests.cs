using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>
/// The shop's back door stands open into the alley, its panel reaching north from the hinge at (7, 22). A player
/// who comes along the back wall from the east, keeping to the wall, ends in the corner between the wall and the
/// panel, where the reach cue says the door is right there: pressing on into that corner works the door.
/// </summary>
public sealed class BackDoorPlaceTests
{
    [Theory]
    // Headings a little into the wall (west is -90), as a player keeps to it.
    [InlineData(9, -100f)]
    [InlineData(9, -110f)]
    [InlineData(19, -100f)]
    [InlineData(19, -110f)]
    public void Walking_along_the_back_wall_into_the_open_door_works_it(int level, float yaw)
    {
        using var rig = new TownRig(level);
        rig.RunToPlay();
        var input = rig.ScriptControls();
        var place = rig.Find($"Levels/L{level:00}/Mission/BackDoorPlace");
        rig.Player.Transform.Position = new Vector3(10.5f, 0.05f, 23f);
        var walker = rig.Player.GetComponent<FirstPersonController>()!;
        walker.Yaw = yaw;
        walker.Pitch = 0f;
        rig.Headless.RunFrames(2);
        Assert.True(place.ActiveSelf, "the place is reached before the walk");

        input.Move = Vector2.UnitY;
        rig.RunUntil(() => !place.ActiveSelf, 4, $"level {level}: the door turning as the player walks along the wall heading {yaw}°");
    }
}
