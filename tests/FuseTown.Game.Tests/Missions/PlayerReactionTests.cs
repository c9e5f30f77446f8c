/*
 * Checks how the player reacts to touching mission volumes and to a police car coming close. Each
 * test starts a level through its own MissionRig, then either calls Touch directly or moves
 * objects and runs frames so that the game finds the contact itself. Results are read from the
 * log, the UI panels, the sounds and the capture flag. The log keeps growing during a test, so the
 * fuse tests clear it just before acting and then compare running totals.
 */
using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;

namespace FuseTown.Game.Tests.Missions;

public sealed class PlayerReactionTests
{
    /// <summary>
    /// Searched for in the game's log, so it has to follow the logged text letter for letter; a
    /// change made only here would break the rows that expect a count above zero.
    /// </summary>
    private const string Lit = "Door Craker Activated";

    /// <summary>Level, the volume's tag and name, crackers lit by entering it (and again by leaving it).</summary>
    [Theory]
    [InlineData(2, "Lighter", "Box", 1)]
    [InlineData(2, "Untagged", "Box", 0)]
    [InlineData(12, "Lighter", "Box", 1)]
    [InlineData(12, "Untagged", "Box", 1)]
    [InlineData(4, "Untagged", "Box", 1)]
    [InlineData(5, "Untagged", "Box", 1)]
    [InlineData(14, "Untagged", "Box", 1)]
    [InlineData(15, "Untagged", "Box", 1)]
    [InlineData(0, "Lighter", "Box", 0)]
    [InlineData(3, "Untagged", "Box", 0)]
    [InlineData(7, "Untagged", "Duck", 1)]
    [InlineData(2, "Lighter", "Duck", 2)]
    [InlineData(4, "Untagged", "Duck", 2)]
    public void Touching_and_leaving_a_volume_light_the_cracker_by_level_tag_and_name(int level, string tag, string name, int lit)
    {
        using var rig = MissionRig.Play(level);
        var volume = rig.Volume(name, tag);
        var button = rig.Ui.LightUpBtn!;
        rig.Game.LogSink.Clear();

        rig.Touch(volume, enter: true);
        // Tag and name add up: in level 2 the Lighter tag gives 1 on a Box and 2 on a Duck, while
        // an untagged Box gives 0.
        Assert.Equal(lit, rig.Count(Lit));

        // The touch lights the fuse itself, so the light-up button has nothing left to do and stays away.
        Assert.False(button.SceneObject.ActiveSelf);

        rig.Touch(volume, enter: false);
        // The log was not cleared after entering, so the total doubles: 2 becomes 4 for the level
        // 2 Lighter named Duck.
        Assert.Equal(2 * lit, rig.Count(Lit));
        Assert.False(button.SceneObject.ActiveSelf);
    }

    [Fact]
    public void Walking_into_the_lighter_and_out_again_lights_two_fuses_through_the_physics()
    {
        using var rig = MissionRig.Play(2);
        var lighter = rig.Volume("Lighter", "Lighter");
        lighter.Transform.Position = new Vector3(0f, 1f, -30f);
        lighter.GetComponent<BoxCollider>()!.size = new Vector3(2f, 2f, 2f);
        rig.Game.LogSink.Clear();

        // Nothing calls Touch here. The player is set down at the lighter's x and z, and the
        // frames that follow let the physics report the overlap.
        rig.Player.Transform.Position = new Vector3(0f, 0.2f, -30f);
        rig.Frames(3);
        Assert.False(rig.Shown(rig.Ui.LightUpBtn));
        Assert.Equal(1, rig.Count(Lit));
        Assert.True(rig.Cracker.FireParticle!.ActiveSelf);

        rig.Run(1);
        // The origin is 30 units away from the lighter, far outside its box, so the next frames
        // report the player leaving.
        rig.Player.Transform.Position = Vector3.Zero;
        rig.Frames(3);
        Assert.False(rig.Shown(rig.Ui.LightUpBtn));
        Assert.Equal(2, rig.Count(Lit));

        // Two fuses a second apart: two explosions a second apart.
        rig.Run(1);
        // About two seconds after the first touch the second fuse has burned for only about one,
        // so exactly one explosion is due.
        Assert.Equal(1, rig.Sounds.CountOf("Explosion"));
        rig.Run(1);
        Assert.Equal(2, rig.Sounds.CountOf("Explosion"));
    }

    [Fact]
    public void Level_6_police_catch_the_player_once_when_closer_than_3_units()
    {
        using var rig = MissionRig.Play(6);
        var police = rig.Find("PoliceCar");
        Assert.True(police.ActiveSelf);
        var controller = police.GetComponent<CarController>()!;
        const string Failed = "Mission Failed////////////////////////////";

        // 3.05 and 2.95 lie just either side of the 3 unit limit, measured from a player standing
        // at the origin.
        police.Transform.Position = new Vector3(0f, 0f, 3.05f);
        rig.Frames(2);
        Assert.False(rig.PlayerManager.PlayerCapture);
        Assert.False(rig.Ui.FailedPanel!.ActiveSelf);

        police.Transform.Position = new Vector3(0f, 0f, 2.95f);
        rig.Frames(1);
        Assert.True(rig.PlayerManager.PlayerCapture);
        Assert.False(controller.Enabled);
        Assert.True(rig.Ui.FailedPanel!.ActiveSelf);
        Assert.Equal(1, rig.Count(Failed));

        // Still close, and closer: no second capture.
        controller.Enabled = true;
        police.Transform.Position = new Vector3(0f, 0f, 1f);
        rig.Frames(5);
        Assert.Equal(1, rig.Count(Failed));
        Assert.True(controller.Enabled);
    }

    /// <summary>
    /// Level 16 is included because it shares its last digit with level 6, which shows that the
    /// capture belongs to level 6 alone and not to the pair.
    /// </summary>
    [Theory]
    [InlineData(16)]
    [InlineData(2)]
    public void Other_levels_have_no_capture(int level)
    {
        using var rig = MissionRig.Play(level);
        var police = rig.Find("PoliceCar");
        // Switched on by hand so that a missing capture is down to the level and not to an
        // inactive car.
        police.SetActive(true);
        police.Transform.Position = new Vector3(0f, 0f, 1f);

        rig.Frames(3);

        Assert.False(rig.PlayerManager.PlayerCapture);
        Assert.False(rig.Ui.FailedPanel!.ActiveSelf);
    }
}
