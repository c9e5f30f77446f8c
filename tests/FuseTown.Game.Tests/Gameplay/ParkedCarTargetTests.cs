using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The parked car of the round-two plant-it level: walking into it from any side plants the cracker.</summary>
public sealed class ParkedCarTargetTests
{
    private const int UnderCarLevel = 15;

    // Two to three metres out from the car at (22.5, 33.2), which lies along x, 4.2 m long and 1.9 m wide.
    [Theory]
    [InlineData("north, from Maple Street's houses", 22.5f, 36.3f)]
    [InlineData("south, along the scripted route", 22.5f, 29.0f)]
    [InlineData("east end", 27.7f, 33.2f)]
    [InlineData("west end", 17.3f, 33.2f)]
    public void Walking_into_the_car_lights_the_fuse(string side, float x, float z)
    {
        using var rig = new TownRig(UnderCarLevel);
        rig.RunToPlay();
        var input = rig.ScriptControls();
        rig.Player.Transform.Position = new Vector3(x, 0.05f, z);
        var walker = rig.Player.GetComponent<FirstPersonController>()!;
        walker.Yaw = MathF.Atan2(22.5f - x, 33.2f - z) * MathX.Rad2Deg;
        walker.Pitch = 0f;
        rig.Headless.RunFrames(2);
        var fuse = FireMaker.instance!.FireParticle!;
        Assert.False(fuse.ActiveSelf, $"{side}: lit before the walk");

        input.Move = Vector2.UnitY;
        rig.RunUntil(() => fuse.ActiveSelf, 3, $"{side}: the fuse lighting as the player walks into the car");
    }
}
