/*
 * Covers the player's Interact component: the ray that colours the crosshair, shows or hides the
 * HUD buttons and selects an object, and the interact call that acts on that selection. The ray
 * works once per frame, so tests place something ahead of the eyes, run a frame and only then read
 * the HUD or call interact. The selection lives in Pickable and survives between frames, which is
 * why several tests check what a later hit or miss does to it. Coins are read from the shared
 * GameData after each use.
 */
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;

namespace FuseTown.Game.Tests.Missions;

public sealed class InteractTests
{
    /// <summary>
    /// No row expects green, so a crosshair the ray failed to colour cannot pass for red or white.
    /// </summary>
    private static readonly Color Green = new(0f, 1f, 0f);

    /// <summary>
    /// Level, what stands ahead (tag, or none), how far, whether the duck is already down; then the crosshair
    /// afterwards (R, G, B), which of use / drop / enter-car stay shown (all three start shown), whether the thing is selected.
    /// </summary>
    public static TheoryData<int, string?, float, bool, Color, bool[], bool> Rays => new()
    {
        { 1, "PickAble", 4f, false, Color.Red, [true, true, true], true },
        { 11, "PickAble", 4.95f, false, Color.Red, [true, true, true], true },
        { 1, "PickAble", 4.95f, true, Color.Red, [true, true, true], false },
        { 2, "PickAble", 4f, false, Color.Red, [true, true, true], false },
        { 1, "PickAble", 5.05f, false, Color.White, [false, false, true], false },
        { 1, "PickAble", 6f, false, Color.White, [false, false, true], false },
        { 1, null, 0f, false, Color.White, [false, false, true], false },
        { 0, "Car", 4.95f, false, Color.Red, [true, true, true], false },
        { 0, "Car", 5.05f, false, Color.White, [false, false, true], false },
        { 1, "DropPos", 4.95f, false, Color.Red, [true, true, true], false },
        { 1, "Untagged", 4.95f, false, Color.White, [false, false, false], false },
        { 1, "Lighter", 2f, false, Color.White, [false, false, false], false },
    };

    /// <summary>
    /// Ahead measures to the near face of the box, so 4.95 and 5.05 fall on either side of the
    /// five-unit reach. Untagged and Lighter are hits that offer nothing and hide all three
    /// buttons, while a miss leaves the car button alone.
    /// </summary>
    [Theory]
    [MemberData(nameof(Rays))]
    public void The_ray_offers_the_button_for_what_is_within_five_units(int level, string? tag, float distance, bool duckDown, Color crossHair, bool[] shown, bool selected)
    {
        using var rig = MissionRig.Play(level);
        rig.Setup.duckPicked = duckDown;
        var thing = tag is null ? null : rig.Ahead(distance, tag);
        var ui = rig.Ui;
        Component[] buttons = [ui.ActionBtn!, ui.DropAction!, ui.EnterCarBtn!];
        // With all three on beforehand, the row shows what the ray hides. A hit on a duck, car or
        // drop place hides none of them.
        foreach (var b in buttons)
        {
            b.SceneObject.SetActive(true);
        }

        ui.CrossHair!.color = Green;
        // Marker is a known earlier selection, which lets the end of the test tell three outcomes
        // apart: replaced by the duck, cleared by a miss, or kept by a hit that selects nothing.
        rig.Interact.Pickable = rig.Find("Marker");
        // Clearing here limits the log checks to the single frame that follows.
        rig.Game.LogSink.Clear();

        rig.Frames(1);

        Assert.Equal(crossHair, ui.CrossHair.color);
        Assert.Equal(shown, buttons.Select(b => b.SceneObject.ActiveSelf).ToArray());
        // Mirrors the reach of the ray: a thing at 4.95 counts as hit whatever its tag, one at
        // 5.05 does not.
        bool hit = thing != null && distance < 5f;
        Assert.Equal(hit, rig.Game.LogSink.Contains("Ray cast working" + thing?.Name));
        Assert.Equal(selected, rig.Game.LogSink.Contains("Ray cast hitting duck"));
        Assert.Equal(tag == "Car" && hit, rig.Game.LogSink.Contains("Ray cast hitting car"));
        if (selected)
        {
            Assert.Same(thing, rig.Interact.Pickable);
        }
        else if (!hit)
        {
            Assert.Null(rig.Interact.Pickable);
        }
        else
        {
            Assert.Same(rig.Find("Marker"), rig.Interact.Pickable);
        }
    }

    [Fact]
    public void A_shown_button_stays_while_the_ray_moves_between_tags_and_the_sky_keeps_the_car_button()
    {
        using var rig = MissionRig.Play(1);
        var ui = rig.Ui;
        var car = rig.Ahead(3f, "Car");
        rig.Frames(1);
        Assert.True(rig.Shown(ui.EnterCarBtn));

        // The next box goes to the same spot, so the car has to be gone before the ray can meet
        // the drop place.
        car.Destroy();
        var drop = rig.Ahead(3f, "DropPos");
        rig.Frames(1);
        Assert.True(rig.Shown(ui.EnterCarBtn));
        Assert.True(rig.Shown(ui.DropAction));

        drop.Destroy();
        rig.Frames(1);
        Assert.True(rig.Shown(ui.EnterCarBtn));
        Assert.False(rig.Shown(ui.DropAction));
        Assert.Equal(Color.White, ui.CrossHair!.color);
    }

    /// <summary>Level, coins, levels completed, coins after the duck is taken.</summary>
    [Theory]
    [InlineData(1, 500, 0, 300)]
    [InlineData(1, 150, 0, 150)]
    [InlineData(1, 500, 2, 500)]
    [InlineData(11, 150, 0, 150)]
    [InlineData(11, 500, 11, 300)]
    [InlineData(11, 500, 12, 500)]
    [InlineData(11, 200, 5, 0)]
    public void Using_the_duck_takes_it_and_charges_200_coins_only_when_they_are_there_and_the_level_is_new(int level, int coins, int completed, int expected)
    {
        // The charge applies while completed is not above the level: level 11 with 11 completed
        // pays 500 - 200 = 300, with 12 it keeps 500. Exactly 200 coins is enough and leaves 0.
        // With 150 nothing is charged, yet the duck is still taken.
        using var rig = MissionRig.Play(level, coins, completed);
        var duck = LookAtDuck(rig);
        var drop = rig.Find("DropPlace");
        var marker = rig.Find("Marker");
        // Switched off first, so that finding it on afterwards proves interact did it.
        marker.SetActive(false);

        rig.Interact.interact();

        Assert.Equal(expected, rig.Data.Coins);
        Assert.False(duck.ActiveSelf);
        Assert.True(drop.ActiveSelf);
        Assert.True(marker.ActiveSelf);
    }

    [Fact]
    public void The_duck_is_sold_once_even_while_the_use_button_stays_up()
    {
        using var rig = MissionRig.Play(1, coins: 1000);
        // The helper's selection is needed first, since interact with nothing selected does
        // nothing. The first sale then leaves 1000 - 200 = 800, and a second would show as 600.
        LookAtDuck(rig);
        rig.Interact.interact();
        Assert.Equal(800, rig.Data.Coins);

        // The ray moves on to the drop place: the use button stays shown and the selection is kept.
        rig.Ahead(3f, "DropPos");
        rig.Frames(1);
        Assert.True(rig.Shown(rig.Ui.ActionBtn));
        rig.Interact.interact();
        Assert.Equal(800, rig.Data.Coins);

        // Put down and used again: still no second sale, and the duck stays where it was put.
        rig.Setup.duckDrop();
        rig.Interact.interact();
        Assert.Equal(800, rig.Data.Coins);
        // Taking the duck switches Target off, so finding it on shows the last use did not pick it
        // up again.
        Assert.True(rig.Find("Target").ActiveSelf);
    }

    [Fact]
    public void Using_with_nothing_selected_changes_nothing()
    {
        using var rig = MissionRig.Play(1, coins: 1000);
        // One frame with nothing in reach makes the ray clear Pickable.
        rig.Frames(1);
        Assert.Null(rig.Interact.Pickable);

        rig.Interact.interact();

        Assert.Equal(1000, rig.Data.Coins);
        Assert.True(rig.Find("Target").ActiveSelf);
        Assert.False(rig.Find("DropPlace").ActiveSelf);
    }

    [Theory]
    [InlineData(3, true)]
    [InlineData(13, true)]
    [InlineData(1, false)]
    [InlineData(0, false)]
    public void Using_takes_the_crackers_in_the_steal_levels(int level, bool takes)
    {
        // Nothing is placed ahead here: the crackers are reached through the PickableLvl3
        // reference set in the scene, not through the ray's selection. They cost nothing, so the
        // 1000 coins stay.
        using var rig = MissionRig.Play(level, coins: 1000);
        var crackers = rig.Find("Shelf/Crackers");
        var marker = rig.Find("Marker");
        marker.SetActive(false);

        rig.Interact.interact();

        Assert.Equal(!takes, crackers.ActiveSelf);
        Assert.Equal(takes, marker.ActiveSelf);
        Assert.Equal(1000, rig.Data.Coins);
    }

    /// <summary>Puts the duck 3 units ahead of the player and lets the ray select it.</summary>
    private static SceneObject LookAtDuck(MissionRig rig)
    {
        var duck = rig.Find("Target");
        // The centre is 3 units out and the duck's box is 0.6 deep, so its near face is at 2.7,
        // well inside the reach.
        duck.Transform.Position = MissionScene.Eyes + new System.Numerics.Vector3(0f, 0f, 3f);
        rig.Frames(2);
        // Guards the callers: without a selection their interact call would do nothing and the
        // failure would appear far from its cause.
        Assert.Same(duck, rig.Interact.Pickable);
        return duck;
    }
}
