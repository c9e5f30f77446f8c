/*
 * Boots the gameplay scene through TownRig and teleports the player to and from the table, so no
 * walking or steering is involved. After each move a few frames run, which lets the trigger
 * volumes notice the new position before the button is read. The levels in the theory must offer
 * the button, while the fact uses the same spot in level 7 as the counter-case.
 */
using System.Numerics;
using FuseTown.Host.Objects;
using FuseTown.Host.Ui;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The "Place cracker" button of the candle levels: up only beside the table, and it starts the end.</summary>
public sealed class PlaceCrackerZoneTests
{
    private const string Button = "Controls/FPSUI/PlaceCrackerBtn";
    private static readonly Vector3 BesideTheTable = new(18f, 0.05f, 44.2f);

    [Theory]
    [InlineData(8)]
    [InlineData(18)]
    public void The_button_is_up_while_the_player_stands_by_the_table_and_pressing_it_places_the_cracker(int index)
    {
        using var rig = new TownRig(index);
        rig.RunToPlay();
        var button = rig.Find(Button);
        Assert.False(button.ActiveSelf);

        rig.Player.Transform.Position = BesideTheTable;
        rig.Headless.RunFrames(3);
        Assert.True(button.ActiveSelf);

        // Only Z changes, from 44.2 to 41, so a step of 3.2 units must be enough to hide the
        // button.
        rig.Player.Transform.Position = new Vector3(18f, 0.05f, 41f);
        rig.Headless.RunFrames(3);
        Assert.False(button.ActiveSelf);

        rig.Player.Transform.Position = BesideTheTable;
        rig.Headless.RunFrames(3);
        rig.Headless.Click(Button);
        rig.Headless.RunFrames(1);

        // The cracker is the first child of the level's PickAble, so the order of children matters
        // here.
        Assert.True(rig.Level.PickAble!.Transform.GetChild(0).SceneObject.ActiveSelf);
        Assert.True(rig.Level.EndCutCam!.SceneObject.ActiveSelf);
        Assert.False(button.ActiveSelf, "the button goes with the player at the end cut-scene");
    }

    [Fact]
    public void In_other_levels_the_table_offers_no_button()
    {
        using var rig = new TownRig(7);
        rig.RunToPlay();

        rig.Player.Transform.Position = BesideTheTable;
        rig.Headless.RunFrames(3);

        Assert.False(rig.Find(Button).ActiveSelf);
    }
}
