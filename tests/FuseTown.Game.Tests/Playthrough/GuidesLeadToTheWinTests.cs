using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>
/// Every level's guides lead to the spot that wins: at each step of the mission the guided target (the
/// marker the arrow and the ring follow) is the thing to use, or a player standing on its ring is in the
/// place that does the step; any other marker up is drawn faded.
/// </summary>
public sealed class GuidesLeadToTheWinTests
{
    /// <summary>How far from the ring's centre a player who walks onto it stands: inside its smallest pulse.</summary>
    private const float OnTheRing = 0.9f;

    public static TheoryData<int> EveryLevel()
    {
        var data = new TheoryData<int>();
        foreach (var plan in LevelPlan.All)
        {
            data.Add(plan.Index);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(EveryLevel))]
    public void Standing_on_each_guide_in_turn_wins_the_level(int level)
    {
        using var run = new TownPlaythrough(levelCompleted: level).ToLevel(level);
        var plan = run.Plans[level];
        if (run.Setup.AICar is { } police)
        {
            // The patrol is another test's business; here only where the guides lead counts.
            police.SetActive(false);
        }

        var guide = run.Host.FindObjectOfType<ObjectiveGuide>()!;
        var place = run.Find($"Levels/L{level:00}/Mission").GetComponentsInChildren<ReachedPlaceHandler>(includeInactive: true).Select(p => p.SceneObject).First();
        var fuse = FireMaker.instance!.FireParticle!;
        Func<bool> won = plan.Mission switch
        {
            MissionKind.Duck => () => run.Setup.duckPicked,
            MissionKind.Lighter or MissionKind.Boat or MissionKind.PlantIt => () => fuse.ActiveSelf,
            MissionKind.CandleBomb => () => !run.Player.ActiveSelf,
            _ => () => !place.ActiveSelf,
        };

        var approach = plan.Route[^1];
        // A way in round a house adds a step for each of its points.
        int steps = 3 + (plan.WayIn?.Steps.Length ?? 0);
        for (int step = 0; step < steps && !won(); step++)
        {
            run.Headless.RunFrames(2);
            Assert.True(guide.Target != null, $"level {level}, step {step}: nothing is guided to");
            var target = guide.Target!.SceneObject;

            // With two markers up, the one to go to first is drawn plainly and the other faded.
            foreach (var d in run.Host.FindObjectsOfType<EnemyDirection>())
            {
                Assert.True(d.Faded == (d != guide.Target), $"level {level}, step {step}: {d.SceneObject.Path}'s marker is {(d.Faded ? "faded" : "plain")} while {target.Path} is the one to go to");
            }

            var at = target.Transform.Position;
            var ground = new Vector2(at.X, at.Z);

            if (ToUse(run, plan) is { } thing)
            {
                // A thing to look at and use: the guide is on it, and from beside it the use button comes up.
                var t = thing.Transform.Position;
                float off = Vector2.Distance(ground, new Vector2(t.X, t.Z));
                Assert.True(off < Interact.Reach - 2f, $"level {level}, step {step}: the guide at ({at.X:0.0}, {at.Z:0.0}) is {off:0.0} m from {thing.Name}, which is what is to be used");
                Stand(run, new Vector2(t.X, t.Z), approach, 2.2f);
                run.LookAt(t);
                Assert.True(run.Ui.ActionBtn!.SceneObject.ActiveSelf, $"level {level}: beside {thing.Name} no use button");
                run.Headless.ClickWidget(TownPlaythrough.MainPanel + "/ActionBtn");
                Assert.False(thing.ActiveSelf && ToUse(run, plan) == thing, $"level {level}: {thing.Name} was not taken");
                continue;
            }

            // A place to reach: a player who walks onto the ring stands in it.
            var from = Vector2.Distance(approach, ground) > 0.3f ? approach : plan.Start;
            Stand(run, ground, from, OnTheRing);
            run.Headless.RunFrames(30);
            if (plan.PlaceCrackerButton && run.Shown(TownPlaythrough.PlaceCrackerBtn))
            {
                run.Headless.ClickWidget(TownPlaythrough.PlaceCrackerBtn);
                run.Headless.RunFrames(2);
            }

            var p = run.Player.Transform.Position;
            var now = target.Transform.Position;
            Assert.True(won() || guide.Target?.SceneObject != target || !target.ActiveInHierarchy || Vector2.Distance(ground, new Vector2(now.X, now.Z)) > 1f,
                $"level {level}, step {step}: standing on the ring of {target.Path} at ({at.X:0.0}, {at.Z:0.0}), the player at ({p.X:0.0}, {p.Z:0.0}) does not do the step ({place.Path} is the place)");
        }

        Assert.True(won(), $"level {level}: following the guides did not win");
    }

    /// <summary>What the player has to look at and use at this step, if the step is a use.</summary>
    private static SceneObject? ToUse(TownPlaythrough run, LevelPlan plan) => plan.Mission switch
    {
        MissionKind.Duck when run.Find("MissionProps/Duck") is { ActiveSelf: true } duck && !run.Setup.duckPicked => duck,
        MissionKind.StealCrackers when run.Find("MissionProps/ShelfCrackers") is { ActiveSelf: true } pack => pack,
        _ => null,
    };

    /// <summary>Puts the player on the ground the given distance from a point, on the side it is approached from, facing it.</summary>
    private static void Stand(TownPlaythrough run, Vector2 point, Vector2 from, float distance)
    {
        var dir = from - point;
        dir = dir.LengthSquared() > 1e-4f ? Vector2.Normalize(dir) : Vector2.UnitY;
        var feet = point + (dir * distance);
        run.Player.Transform.Position = new Vector3(feet.X, 0.05f, feet.Y);
        run.Body.Yaw = MathF.Atan2(point.X - feet.X, point.Y - feet.Y) * MathX.Rad2Deg;
        run.Body.Pitch = 0f;
        run.Headless.RunFrames(2);
    }
}
