using System.Numerics;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Playthrough;

/// <summary>
/// An indoor spot reached from the house's blind side: a player who, from the start, walks straight at whatever
/// ground point the guide shows at each moment gets round the house, through the way in, to the spot, and wins.
/// </summary>
public sealed class WayInGuideTests
{
    /// <summary>Long enough to walk round the house at a steady pace, with room to spare.</summary>
    private const int Bound = 60 * 60;

    public static TheoryData<int, bool> EveryWayIn()
    {
        var data = new TheoryData<int, bool>();
        foreach (var plan in LevelPlan.All.Where(p => p.WayIn != null))
        {
            data.Add(plan.Index, true);
            data.Add(plan.Index, false);
        }

        return data;
    }

    /// <summary>Without the way-in steps the guide stands at the spot itself, and the same walk ends against the house's wall.</summary>
    [Theory]
    [MemberData(nameof(EveryWayIn))]
    public void Walking_at_the_guide_from_the_start_wins(int level, bool wayIn)
    {
        using var run = new TownPlaythrough(levelCompleted: level).ToLevel(level);
        var plan = run.Plans[level];
        if (run.Setup.AICar is { } police)
        {
            // The patrol is another test's business; here only where the guides lead counts.
            police.SetActive(false);
        }

        var way = run.Find($"Levels/L{level:00}/WayIn");
        if (!wayIn)
        {
            // As the guide stood before: the marker at the spot itself.
            way.SetActive(false);
            GamePlayHandler.instance!.Marker!.Transform.Position = run.Find($"Levels/L{level:00}/MarkerSpot").Transform.Position;
        }

        var guide = run.Host.FindObjectOfType<ObjectiveGuide>()!;
        var place = run.Find($"Levels/L{level:00}/Mission").GetComponentsInChildren<ReachedPlaceHandler>(includeInactive: true).Select(p => p.SceneObject).First();
        Func<bool> won = plan.Mission == MissionKind.CandleBomb ? () => !run.Player.ActiveSelf : () => !place.ActiveSelf;

        var input = new ScriptedMoveInput();
        run.Body.Input = input;
        input.Move = Vector2.UnitY;
        int frames = 0;
        for (; frames < Bound && !won(); frames++)
        {
            if (plan.PlaceCrackerButton && run.Shown(TownPlaythrough.PlaceCrackerBtn))
            {
                run.Headless.ClickWidget(TownPlaythrough.PlaceCrackerBtn);
            }

            if (guide.Target is { } target && run.Player.ActiveSelf)
            {
                var at = run.Player.Transform.Position;
                var to = target.Transform.Position;
                run.Body.Yaw = MathF.Atan2(to.X - at.X, to.Z - at.Z) * MathX.Rad2Deg;
            }

            run.Headless.RunFrames(1);
        }

        input.Move = Vector2.Zero;
        var p = run.Player.Transform.Position;
        if (wayIn)
        {
            Assert.True(won(), $"level {level}: walking at the guide for {Bound / 60} s from the start, the player stopped at ({p.X:0.0}, {p.Z:0.0})");
        }
        else
        {
            var house = plan.WayIn!.Value;
            Assert.False(won(), $"level {level}: the walk straight at the spot won, so it does not show the fault");
            Assert.True(p.Z > house.To.Y && p.Z < house.To.Y + 2f, $"level {level}: unguided, the walk ended at ({p.X:0.0}, {p.Z:0.0}), not against the house's north wall");
        }
    }
}
