/*
 * Loads a tiny hand-written scene in place of the town and plays it from set-up to the end
 * cut-scene. GamePlayHandler takes its single level record from the YAML, and the test then calls
 * the handler's later steps directly, in order. Game time is run past each cut-scene length before
 * the results are read, and the log must hold no error at the end.
 */
using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>A level record with only what is required: the optional parts do nothing and nothing breaks.</summary>
public sealed class SparseLevelTests
{
    /// <summary>
    /// Nearly everything starts inactive, so an object found active later was switched on by the
    /// set-up. The Hero has no position of its own; the Start object supplies it.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Setup
            components:
              - type: GamePlayHandler
                level:
                  - PlayerPos: {$ref: Start}
                    CarPos: {$ref: Start}
                    FireParticalPos: {$ref: Start}
                    StartCutCam: {$ref: StartCam}
                    EndCutCam: {$ref: EndCam}
                    PickAble: {$ref: Crate}
                    objective: "Nothing much."
                Player: {$ref: Hero}
                Car: {$ref: Wagon}
                Marker: {$ref: Pin}
                StartCutCamLength: 5
                EndCutCamLength: 5
          - name: Start
            position: [3, 0, 4]
          - name: Hero
            active: false
            tag: Player
          - name: Wagon
            active: false
          - name: Crate
            active: false
          - name: Pin
            active: false
            components:
              - type: EnemyDirection
                Enabled: false
          - name: StartCam
            active: false
            components:
              - type: Camera
          - name: EndCam
            active: false
            components:
              - type: Camera
        """;

    [Fact]
    public void Empty_optional_parts_switch_nothing_and_the_marker_is_enabled_where_it_stands()
    {
        using var game = new GameTestHost(GameTestHost.ContentWith(("Sparse", Scene))).Boot();
        // The scene holds one level record, so index 0 is the only one that fits. It is chosen
        // before loading because the set-up runs during the load.
        GameManager.instance!.levelSelected = 0;
        game.Headless.LoadScene("Sparse");
        var setup = GamePlayHandler.instance!;
        var pin = game.Headless.Find("Pin");

        Assert.True(game.Headless.Find("Crate").ActiveSelf);
        Assert.True(game.Headless.Find("Wagon").ActiveSelf);
        Assert.False(pin.ActiveSelf);
        // Six seconds outlast the StartCutCamLength of 5, so play has begun by the next checks.
        game.Headless.RunForGameTime(6);

        var hero = game.Headless.Find("Hero");
        Assert.True(hero.ActiveSelf);
        Assert.Equal(new System.Numerics.Vector3(3, 0, 4), hero.Transform.Position);
        Assert.False(pin.ActiveSelf);
        // The component's own flag is separate from its object's: EnemyDirection is enabled while
        // the Pin stays inactive.
        Assert.True(pin.GetComponent<EnemyDirection>()!.Enabled);
        Assert.False(game.Headless.Find("StartCam").ActiveSelf);

        // Without a drop place or a firecracker the duck drop still does its part; the crate has no cracker to show.
        setup.duckDrop();
        setup.PlaceFCwithObject();
        setup.EndCutCam();
        // Again longer than the cut-scene, whose EndCutCamLength is 5.
        game.Headless.RunForGameTime(6);
        Assert.True(setup.duckPicked);
        Assert.False(hero.ActiveSelf);
        Assert.DoesNotContain(game.LogSink.Lines, l => l.Level == LogLevel.Error);
    }
}
