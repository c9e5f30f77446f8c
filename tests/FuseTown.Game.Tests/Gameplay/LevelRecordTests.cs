using System.Numerics;
using FuseTown.TownBuilder;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;

namespace FuseTown.Game.Tests.Gameplay;

/// <summary>Each level record of the real scene holds what its mission needs, and its cameras frame it.</summary>
public sealed class LevelRecordTests
{
    /// <summary>
    /// MemberData looks the name up on this class, so the list kept in WalkTests is passed on here.
    /// </summary>
    public static TheoryData<int> AllLevels() => WalkTests.AllLevels();

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_level_record_holds_the_references_its_mission_needs(int index)
    {
        using var rig = new TownRig(index);
        var setup = rig.Setup;
        var lv = rig.Level;
        var plan = LevelPlan.All[index];

        Assert.Equal(LevelPlan.All.Length, setup.level.Length);
        Assert.Equal(plan.Objective, lv.objective);
        Assert.Equal((plan.Round, RoundLook.Of(plan).CarBeacon), (lv.round, lv.carBeacon));
        Assert.False(string.IsNullOrWhiteSpace(lv.objective));
        Assert.NotNull(lv.PlayerPos);
        Assert.NotNull(lv.CarPos);
        Assert.NotNull(lv.FireParticalPos);
        Assert.NotNull(lv.MarkerPos);
        Assert.NotSame(lv.StartCutCam, lv.EndCutCam);
        Assert.All(setup.level.Where(r => r != lv), other => Assert.NotSame(other.StartCutCam, lv.StartCutCam));

        // The crowd: people who scare, then the level's mission set with its place.
        Assert.True(lv.Crowd.Length >= 3);
        Assert.All(lv.Crowd[..^1], p => Assert.NotNull(p.GetComponent<Crowd>()));
        Assert.All(lv.Crowd[..^1], p => Assert.NotNull(p.GetComponent<PersonFigure>()));
        var place = Assert.Single(lv.Crowd[^1].GetComponentsInChildren<ReachedPlaceHandler>(includeInactive: true));
        Assert.True(place.GetComponent<BoxCollider>()!.isTrigger);

        var mission = plan.Mission;
        Assert.Equal(mission != MissionKind.StoreDoor, lv.ShopkeeperPos != null);
        Assert.Equal(mission is MissionKind.FridgeDoor or MissionKind.CandleBomb or MissionKind.StoreDoor, lv.Bombvictim != null);
        Assert.Equal(plan.PolicePatrol, lv.AICarPos != null);
        Assert.Equal(plan.PolicePatrol, lv.AIWaypoints != null);
        switch (mission)
        {
            case MissionKind.BuyCrackers:
                Assert.Null(lv.PickAble);
                Assert.NotNull(setup.lvl0Cracker);
                break;
            case MissionKind.Duck:
                var duck = lv.PickAble!;
                Assert.Equal("Duck", duck.Name);
                Assert.Equal("PickAble", duck.Tag);
                Assert.True(duck.GetComponent<CapsuleCollider>()!.Enabled);
                Assert.False(duck.GetComponent<BoxCollider>()!.Enabled);
                Assert.NotNull(duck.GetComponent<EnemyDirection>());
                Assert.Equal("DropPos", setup.lvl1DropPos!.Tag);
                Assert.False(setup.lvl1DropPos.ActiveSelf);
                break;
            case MissionKind.Lighter:
                Assert.Equal("Lighter", place.Tag);
                Assert.Equal("BinCracker", lv.PickAble!.Name);
                break;
            case MissionKind.StealCrackers:
                Assert.Same(lv.PickAble, rig.Player.GetComponent<Interact>()!.PickableLvl3);
                Assert.Equal("PickAble", lv.PickAble!.Tag);
                Assert.NotNull(lv.PickAble.GetComponent<EnemyDirection>());
                break;
            case MissionKind.Boat:
                var maker = setup.FireParticleObject!.GetComponent<FireMaker>()!;
                Assert.Same(lv.PickAble, maker.boat);
                Assert.NotNull(lv.PickAble!.GetComponent<EnemyDirection>());
                Assert.Same(lv.PickAble.Transform, maker.BoatFireParticle!.Transform.Parent);
                break;
            case MissionKind.PlantIt or MissionKind.CandleBomb:
                Assert.NotNull(lv.PickAble!.GetComponent<BoxCollider>());
                Assert.False(lv.PickAble.Transform.GetChild(0).SceneObject.ActiveSelf, "the cracker waits to be placed");
                break;
            case MissionKind.PartyCracker:
                Assert.Null(lv.PickAble);
                if (plan.PolicePatrol)
                {
                    var follower = setup.AICar!.GetComponent<WaypointFollower>()!;
                    Assert.Same(lv.AIWaypoints!.Transform, follower.route);
                    Assert.True(lv.AIWaypoints.Transform.ChildCount >= 4);
                    Assert.NotNull(setup.AICar.GetComponent<CarController>());
                }

                break;
            case MissionKind.FridgeDoor:
                Assert.NotNull(place.FridgeDoor);
                Assert.NotNull(place.FireParticleObject!.GetComponent<FireMaker>());
                break;
            case MissionKind.StoreDoor:
                Assert.NotNull(place.StoreDoor);
                Assert.NotNull(place.FridgeDoor);
                Assert.NotNull(place.FireParticleObject!.GetComponent<FireMaker>());
                break;
        }

        if (mission == MissionKind.CandleBomb)
        {
            Assert.NotNull(lv.Crowd[^1].GetComponentInChildren<PlaceCrackerZone>(includeInactive: true)!.button);
        }

        if (plan.Round > 1 && Array.Find(LevelPlan.All, p => p.Mission == plan.Mission && p.Round == 1) is { } firstPlan)
        {
            // A later round: the same mission from somewhere else, with more people watching.
            var first = setup.level[firstPlan.Index];
            Assert.True(Vector3.Distance(first.PlayerPos!.Position, lv.PlayerPos!.Position) > 5f);
            Assert.True(lv.Crowd.Length >= first.Crowd.Length);
        }
    }

    [Theory]
    [MemberData(nameof(AllLevels))]
    public void The_start_camera_shows_the_start_and_the_target_and_the_end_camera_the_blast_and_the_crowd(int index)
    {
        using var rig = new TownRig(index);
        var lv = rig.Level;
        var plan = LevelPlan.All[index];
        var start = lv.StartCutCam!;
        var end = lv.EndCutCam!;

        // The start shot, as it begins and as it ends.
        for (int pass = 0; pass < 2; pass++)
        {
            InShot(start, lv.PlayerPos!.Position + new Vector3(0f, 1f, 0f), "the player's start");
            InShot(start, plan.Target, "the target");
            Clear(start.Transform.Position, lv.PlayerPos.Position + new Vector3(0f, 1.6f, 0f), "the player's start");
            rig.Headless.RunForGameTime(rig.Setup.StartCutCamLength - 0.1);
        }

        var blast = lv.FireParticalPos!.Position;
        InShot(end, blast, "the blast");
        Clear(end.Transform.Position, blast, "the blast");
        // At least two thirds of the people must be seen, compared by multiplying to avoid integer
        // division: of 4 bystanders, 3 pass (9 >= 8) and 2 fail (6 < 8).
        int seen = lv.Crowd[..^1].Count(p => Visible(end, p.Transform.Position + new Vector3(0f, 1.2f, 0f)));
        Assert.True(seen * 3 >= (lv.Crowd.Length - 1) * 2, $"only {seen} of {lv.Crowd.Length - 1} bystanders are in the end shot");
        var place = lv.Crowd[^1].GetComponentInChildren<ReachedPlaceHandler>(includeInactive: true)!;
        // Doors exist for some missions only, so a missing one is skipped here; the record test
        // above is what demands them.
        foreach (var door in new[] { place.FridgeDoor, place.StoreDoor })
        {
            if (door != null)
            {
                InShot(end, door.Transform.Position + new Vector3(0f, 1f, 0f), door.Name);
            }
        }
    }

    /// <summary>
    /// Accepts the whole screen up to its edges, looser than InShot, since a bystander may stand at
    /// the rim. The depth check is needed because a point behind the camera can still project to
    /// coordinates within the screen.
    /// </summary>
    private static bool Visible(Camera cam, Vector3 point)
    {
        var p = cam.WorldToScreenPoint(point);
        return p.Z > 0.5f && p.X > 0f && p.X < Screen.Width && p.Y > 0f && p.Y < Screen.Height;
    }

    /// <summary>
    /// Keeps a margin of 40 pixels at the sides and 30 at top and bottom, so that a subject which
    /// must be seen is not cut off by the edge.
    /// </summary>
    private static void InShot(Camera cam, Vector3 point, string what)
    {
        var p = cam.WorldToScreenPoint(point);
        Assert.True(p.Z > 0.5f && p.X > 40f && p.X < Screen.Width - 40f && p.Y > 30f && p.Y < Screen.Height - 30f, $"{what} at {point} is not in the shot of {cam.SceneObject.Path} (screen {p})");
    }

    // Nothing solid stands between the camera and the point, short of the object at the point itself.
    private static void Clear(Vector3 from, Vector3 to, string what)
    {
        // Dividing by the length gives the ray a unit direction. It stops 1.2 units early so that
        // the subject's own collider does not count as an obstacle: a view of 10 units is tested
        // over 8.8. The two points must therefore be more than 1.2 apart.
        var d = to - from;
        float length = d.Length();
        bool blocked = Physics.Raycast(from, d / length, length - 1.2f, out var hit);
        Assert.False(blocked, $"the view of {what} from {from} is blocked by {(blocked ? hit.SceneObject?.Path : null)}");
    }
}
