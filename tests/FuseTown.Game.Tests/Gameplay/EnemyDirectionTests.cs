/*
 * Runs EnemyDirection in small YAML scenes and checks the on-screen marker it drives: where it
 * sits, what its label reads and when it is hidden. The scene tests load through Load, move the
 * target, the player or the camera, step frames by hand, and then read the marker that Marker
 * fetches from the component. Frames have to run after a move before anything is asserted, because
 * position, label and visibility follow while frames run. Distance is measured from the Hero
 * object but the screen position comes from the camera, so a test can change one without the
 * other.
 */
using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>The objective marker against a camera at the origin looking north, on a 1280 x 720 screen.</summary>
public sealed class EnemyDirectionTests
{
    // The marker's image is 80 x 100 pixels at this canvas scale.
    private const float W = 80f;
    /// <summary>
    /// Both sizes have to match the sizeDelta of Template in the scene below, as the pinned
    /// positions are worked out from half of each.
    /// </summary>
    private const float H = 100f;

    /// <summary>
    /// Eye and Hero are given no position, so both start at the origin and the first distance to
    /// the target is simply the length of its position, 40. The target refers to its template
    /// directly, while the marker's parent is the object named Waypoints.
    /// </summary>
    private const string Scene = """
        objects:
          - name: Eye
            components:
              - type: Camera
                fieldOfView: 60
          - name: Hud
            components:
              - type: Canvas
            children:
              - name: Waypoints
          - name: Template
            active: false
            components:
              - {type: RectTransform, sizeDelta: [80, 100]}
              - {type: Image}
            children:
              - name: Label
                components:
                  - {type: RectTransform, sizeDelta: [80, 30]}
                  - {type: Text}
          - name: Hero
            tag: Player
          - name: Target
            position: [0, 0, 40]
            components:
              - type: EnemyDirection
                WayPointTemplate: {$ref: Template}
        """;

    /// <summary>
    /// Same target and template, but with no object named Waypoints, so there is nowhere to put a
    /// marker.
    /// </summary>
    private const string NoHolder = """
        objects:
          - name: Eye
            components:
              - type: Camera
          - name: Template
            active: false
            components:
              - {type: RectTransform}
              - {type: Image}
          - name: Target
            position: [0, 0, 40]
            components:
              - type: EnemyDirection
                WayPointTemplate: {$ref: Template}
        """;

    /// <summary>
    /// The three positions lie inside the 60 degree view, ahead and to both sides, so no edge
    /// pinning interferes with the expected point.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 40f)]
    [InlineData(6f, -2f, 30f)]
    [InlineData(-10f, 3f, 25f)]
    public void A_target_in_view_has_its_marker_one_unit_above_it_with_the_distance(float x, float y, float z)
    {
        using var game = Load(Scene);
        var target = game.Headless.Find("Target");
        target.Transform.Position = new Vector3(x, y, z);
        game.Headless.RunFrames(2);
        var marker = Marker(game);

        // The expected point is projected from the world position one unit up, not shifted by a
        // fixed number of pixels, so the gap on screen shrinks as the target gets further away.
        var expected = Camera.Main!.WorldToScreenPoint(new Vector3(x, y + 1f, z));
        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.Equal("Waypoints", marker.Transform.Parent!.SceneObject.Name);
        TownRig.Near(expected, marker.ScreenPosition, 0.05f);
        Assert.True(expected.Y > Camera.Main.WorldToScreenPoint(new Vector3(x, y, z)).Y, "the marker points above the target");
        // The label counts the distance to the target itself, without the extra unit of height
        // used for the marker.
        Assert.Equal(EnemyDirection.Label(new Vector3(x, y, z).Length()), marker.GetComponentInChildren<Text>()!.text);
    }

    /// <summary>
    /// A pinned marker stops half its own size from the edge: 1280 - 40 = 1240 on the right, 40 on
    /// the left, 720 - 50 = 670 at the top and 50 at the bottom, with Y growing upwards. A value of
    /// -1 means that axis is not checked in that case.
    /// </summary>
    [Theory]
    [InlineData(40f, 0f, 10f, 1280f - (W / 2f), -1f)]
    [InlineData(-40f, 0f, 10f, W / 2f, -1f)]
    [InlineData(0f, 40f, 10f, -1f, 720f - (H / 2f))]
    [InlineData(0f, -40f, 10f, -1f, H / 2f)]
    public void A_target_ahead_but_out_of_view_is_pinned_to_that_edge(float x, float y, float z, float pinnedX, float pinnedY)
    {
        using var game = Load(Scene);
        game.Headless.Find("Target").Transform.Position = new Vector3(x, y, z);
        game.Headless.RunFrames(2);
        var marker = Marker(game);
        var at = marker.ScreenPosition;

        Assert.True(marker.SceneObject.ActiveSelf);
        if (pinnedX >= 0)
        {
            Assert.Equal(pinnedX, at.X, 2);
        }

        if (pinnedY >= 0)
        {
            Assert.Equal(pinnedY, at.Y, 2);
        }

        // Depth stays positive because the target is still ahead; a negative one is what marks a
        // target behind the camera.
        Assert.True(at.Z > 0f);
    }

    /// <summary>
    /// Hiding for a target behind is temporary, unlike the retirement by distance tested below.
    /// After the half turn the target is 30 units ahead and 20 to the side, which is back inside
    /// the view, so one frame is enough to show the marker again.
    /// </summary>
    [Fact]
    public void A_target_behind_the_camera_has_no_marker_and_it_comes_back_when_the_camera_turns()
    {
        using var game = Load(Scene);
        game.Headless.Find("Target").Transform.Position = new Vector3(20f, 0f, -30f);
        game.Headless.RunFrames(2);
        var marker = Marker(game);

        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.True(marker.ScreenPosition.Z < 0f, "still moved, with its depth");

        game.Headless.Find("Eye").Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        game.Headless.RunFrames(1);
        Assert.True(marker.SceneObject.ActiveSelf);
    }

    /// <summary>
    /// Retirement depends on the exact distance and not on the rounded label: with the target at
    /// 20, a hero at 9.6 is 10.4 m away and one at 10.4 is 9.6 m away. Both read "10m", yet the
    /// second hides the marker and sets IsIndicatorOffTheScreen.
    /// </summary>
    [Fact]
    public void The_marker_retires_for_good_once_the_player_is_under_ten_metres()
    {
        using var game = Load(Scene);
        var target = game.Headless.Find("Target");
        var hero = game.Headless.Find("Hero");
        target.Transform.Position = new Vector3(0f, 0f, 20f);
        game.Headless.RunFrames(2);
        var marker = Marker(game);
        var label = marker.GetComponentInChildren<Text>()!;
        var direction = target.GetComponent<EnemyDirection>()!;

        hero.Transform.Position = new Vector3(0f, 0f, 9.6f);
        game.Headless.RunFrames(1);
        Assert.Equal("10m", label.text);
        Assert.True(marker.SceneObject.ActiveSelf, "10.4 m away: still guiding");
        Assert.False(direction.IsIndicatorOffTheScreen);

        hero.Transform.Position = new Vector3(0f, 0f, 10.4f);
        game.Headless.RunFrames(1);
        Assert.Equal("10m", label.text);
        Assert.False(marker.SceneObject.ActiveSelf);
        Assert.True(direction.IsIndicatorOffTheScreen);

        // Walking away, turning away and back: it never comes back, though it still follows and counts.
        hero.Transform.Position = new Vector3(0f, 0f, -30f);
        game.Headless.Find("Eye").Transform.Rotation = MathX.Euler(0f, 180f, 0f);
        game.Headless.RunFrames(2);
        game.Headless.Find("Eye").Transform.Rotation = Quaternion.Identity;
        game.Headless.RunFrames(2);
        Assert.False(marker.SceneObject.ActiveSelf);
        // From -30 to 20 is 50 m, so the label goes on being updated on the hidden marker.
        Assert.Equal("50m", label.text);
    }

    /// <summary>
    /// The new position behind the camera would hide and move an enabled marker, so an unchanged,
    /// visible one proves that disabling the component stops the updates without hiding anything.
    /// </summary>
    [Fact]
    public void A_marker_switched_off_stays_as_it_was_last_placed()
    {
        using var game = Load(Scene);
        var target = game.Headless.Find("Target");
        game.Headless.RunFrames(2);
        var marker = Marker(game);
        var at = marker.ScreenPosition;

        target.GetComponent<EnemyDirection>()!.Enabled = false;
        target.Transform.Position = new Vector3(0f, 0f, -30f);
        game.Headless.RunFrames(2);

        Assert.True(marker.SceneObject.ActiveSelf);
        Assert.Equal(at, marker.ScreenPosition);
    }

    /// <summary>
    /// The number is rounded to the nearest metre, not cut off: 149.6 becomes 150, while 0.2 falls
    /// to 0.
    /// </summary>
    [Theory]
    [InlineData(25.4f, "25m")]
    [InlineData(25.5f, "26m")]
    [InlineData(0.2f, "0m")]
    [InlineData(149.6f, "150m")]
    public void The_label_is_whole_metres(float metres, string text) => Assert.Equal(text, EnemyDirection.Label(metres));

    /// <summary>
    /// Three frames run so that a warning repeated on each frame would break the check for a single
    /// one.
    /// </summary>
    [Fact]
    public void Without_a_holder_for_markers_the_target_logs_it_and_makes_none()
    {
        using var game = Load(NoHolder);
        game.Headless.RunFrames(3);

        var direction = game.Headless.Find("Target").GetComponent<EnemyDirection>()!;
        Assert.Null(direction.WayPoint);
        Assert.Single(game.LogSink.Messages(LogLevel.Warning), m => m.Contains("\"Waypoints\"", StringComparison.Ordinal));
    }

    /// <summary>
    /// Registers the YAML as a scene called Markers and loads it under that same name. The caller
    /// owns the returned host and has to dispose it.
    /// </summary>
    private static GameTestHost Load(string yaml)
    {
        var game = new GameTestHost(GameTestHost.ContentWith(("Markers", yaml)));
        game.Headless.LoadScene("Markers");
        return game;
    }

    /// <summary>
    /// Needs frames to have run and a Waypoints holder in the scene; without the holder WayPoint
    /// stays null.
    /// </summary>
    private static RectTransform Marker(GameTestHost game) =>
        game.Headless.Find("Target").GetComponent<EnemyDirection>()!.WayPoint!;
}
