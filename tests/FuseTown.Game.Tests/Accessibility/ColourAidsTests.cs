/*
 * Plays levels headlessly and compares what the HUD, the target ring, the markers and the log show
 * with the colour aids on and off. Start boots a run with the setting already in place, ToLevel
 * brings it into a level, and the test then advances frames or game time until the state it needs
 * appears. Two tests also switch the setting in the middle of a run through the host's
 * SettingsService, and a frame must run before the change can be read back. LookAt places the
 * player at a chosen distance from an object for the reach checks.
 */
using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Rendering;
using FuseTown.Host.Settings;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Tests.Accessibility;

/// <summary>
/// Colour aids: the clock's warning, the marker to go to first, the ring at the target and the reach glow
/// each also differ by a shape or a line of text; off, they look and log as they always did.
/// </summary>
public class ColourAidsTests
{
    private const string Clock = TownPlaythrough.TimePanel + "/Timer";

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_clock_warning_adds_a_triangle_and_a_line_only_with_the_aids(bool aids)
    {
        using var run = Start(aids).ToLevel(0);
        var icon = run.Find(Clock + "/Icon").GetComponent<Image>()!;
        var note = run.Find(Clock + "/ClockNote");
        // The clock starts at 05:00, so 00:11 comes about 289 seconds in; the limit of 320 leaves
        // slack.
        Assert.True(run.Headless.RunUntil(() => run.TimerText == "00:11", 320));
        run.Headless.RunFrames(2);
        Assert.Equal(Sprite.Clock, icon.sprite);
        Assert.False(note.ActiveSelf, "the chip is up before the warning");

        // The two readings bracket the start of the warning: absent at 00:11, present at 00:09.
        // The exact second it starts is not pinned.
        Assert.True(run.Headless.RunUntil(() => run.TimerText == "00:09", 3));
        run.Headless.RunFrames(2);
        // The warning colour is expected in both cases: the aids add to it and do not replace it.
        Assert.Equal(TimerScript.WarningColor, run.Timer.text!.color);
        Assert.Equal(aids ? Sprite.Warning : Sprite.Clock, icon.sprite);
        Assert.Equal(aids, note.ActiveSelf);
        if (aids)
        {
            Assert.Equal("TIME IS RUNNING OUT", note.GetComponentInChildren<Text>()!.text);
        }
    }

    [Fact]
    public void The_aids_turned_on_mid_warning_show_at_once_and_off_again_bring_the_clock_back()
    {
        using var run = Start(false).ToLevel(0);
        var icon = run.Find(Clock + "/Icon").GetComponent<Image>()!;
        // Taken before the warning starts, so that the last check can tell the untouched colour
        // from the warning's.
        var plainColour = icon.color;
        Assert.True(run.Headless.RunUntil(() => run.TimerText == "00:05", 320));
        var settings = SettingsService.For(run.Host).Settings;

        settings.ColourAids = true;
        run.Headless.RunFrames(1);
        Assert.Equal(Sprite.Warning, icon.sprite);
        Assert.True(run.Shown(Clock + "/ClockNote"));

        settings.ColourAids = false;
        // The clock still stands inside the warning here, so the plain icon comes back because of
        // the setting and not because the warning ended.
        run.Headless.RunFrames(1);
        Assert.Equal(Sprite.Clock, icon.sprite);
        Assert.Equal(plainColour, icon.color);
        Assert.False(run.Shown(Clock + "/ClockNote"));
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_crate_being_in_reach_is_said_and_the_ring_wears_its_sight_only_with_the_aids(bool aids)
    {
        using var run = Start(aids, levelCompleted: 1).ToLevel(1);
        var guide = run.Host.FindObjectOfType<ObjectiveGuide>()!;
        // The duck has to be picked up first, from within reach, for the drop place to become the
        // target.
        LookAt(run, run.Find("MissionProps/Duck"), 3f);
        run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/ActionBtn");
        var crate = run.Find("MissionProps/DropPlace");

        LookAt(run, crate, 4f);
        Assert.True(guide.Ringing, "no ring at the drop place");
        Assert.Equal(aids, guide.RingSighted);
        if (aids)
        {
            var bars = guide.ring!.Transform.Find("ColourAid")!.SceneObject.GetComponents<MeshRenderer>();
            // Assert.All passes on an empty list, so the bars must be shown to exist before their
            // colour is checked.
            Assert.NotEmpty(bars);
            Assert.All(bars, b => Assert.Equal(Palette.NightNavy, b.color));
        }

        LookAt(run, crate, 3f);
        // This searches the log of the whole run, so with the aids off the toast must not have
        // come at 4 units or at 3.
        bool said = run.Game.LogSink.Lines.Any(l => l.Message == "HUD toast: In reach: the crate");
        Assert.Equal(aids, said);
    }

    [Fact]
    public void With_two_markers_up_the_later_one_is_hollow_and_the_first_keeps_its_pin()
    {
        // The first level that starts with a second, faded marker up.
        foreach (var plan in FuseTown.TownBuilder.LevelPlan.All)
        {
            using var run = Start(true, levelCompleted: plan.Index).ToLevel(plan.Index);
            run.Headless.RunFrames(3);
            // Markers without a live way point, or with a hidden one, are left out, so the checks
            // below can use WayPoint directly.
            var markers = run.Host.FindObjectsOfType<EnemyDirection>().Where(d => d.WayPoint.Exists() && d.WayPoint!.SceneObject.ActiveSelf).ToList();
            // A level without a faded marker has no order to show; its run is disposed and the
            // next level is tried.
            if (!markers.Any(d => d.Faded))
            {
                continue;
            }

            foreach (var d in markers)
            {
                var pin = d.WayPoint!.Transform.Find("Pin")!.SceneObject.GetComponent<Image>()!;
                Assert.Equal(d.Faded ? Sprite.Ring : Sprite.Marker, pin.sprite);
            }

            // Off again: every marker is a pin, the order shown by the faded colour alone.
            SettingsService.For(run.Host).Settings.ColourAids = false;
            run.Headless.RunFrames(1);
            Assert.All(markers, d => Assert.Equal(Sprite.Marker, d.WayPoint!.Transform.Find("Pin")!.SceneObject.GetComponent<Image>()!.sprite));
            return;
        }

        // Without this the test would pass with nothing checked if no level started with a faded
        // marker.
        Assert.Fail("no level starts with two markers up");
    }

    /// <summary>
    /// The setting is written before boot, so the game comes up with it already in force.
    /// </summary>
    private static TownPlaythrough Start(bool aids, int levelCompleted = 0) =>
        new(levelCompleted: levelCompleted, beforeBoot: g => SettingsService.For(g.Host).Settings.ColourAids = aids);

    /// <summary>
    /// Stands the player on the ground at the given horizontal distance from the target, on the
    /// side they are already on, facing it. With the target at x 0, z 0 and the player at z 10, a
    /// distance of 3 puts the feet at z 3 and the yaw at 180. The player must not start straight
    /// above or below the target, as there would be no direction to normalise.
    /// </summary>
    private static void LookAt(TownPlaythrough run, SceneObject target, float distance)
    {
        var aim = target.Transform.Position;
        var flat = run.Player.Transform.Position - aim;
        flat.Y = 0f;
        var feet = aim + (Vector3.Normalize(flat) * distance);
        feet.Y = 0.05f;
        run.Player.Transform.Position = feet;
        run.Body.Yaw = MathF.Atan2(aim.X - feet.X, aim.Z - feet.Z) * 180f / MathF.PI;
        // Pitch is positive looking down: eyes 1 unit above the target at distance 3 give about
        // 18.4 degrees.
        run.Body.Pitch = MathF.Atan2(feet.Y + run.Body.eyeHeight - aim.Y, distance) * 180f / MathF.PI;
        run.Headless.RunFrames(3);
    }
}
