using FuseTown.Game.Core;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Replay;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Replays;

/// <summary>The replay check catches a change to the game and names where it first shows.</summary>
public sealed class ReplayCheckTests
{
    /// <summary>Speeds every waypoint follower (the police patrol) up by a little once the level is built.</summary>
    private sealed class FasterPatrol(float factor) : IHostService
    {
        private bool _done;

        public void FrameEnd(GameHost host)
        {
            if (_done || host.ActiveSceneName != SceneNames.GamePlay)
            {
                return;
            }

            var followers = host.FindObjectsOfType<WaypointFollower>(includeInactive: true);
            foreach (var f in followers)
            {
                f.speed *= factor;
            }

            _done = followers.Count > 0;
        }
    }

    [Fact]
    public void A_patrol_that_drives_a_little_faster_fails_the_check_at_the_first_hash_after_it_moves_naming_the_car()
    {
        int level = Array.FindIndex(LevelPlan.All, p => p.PolicePatrol);
        var file = ReplayFile.Load(CommittedReplays.LevelFile(level));
        long begins = file.Markers().First(m => m.Text.EndsWith("begins", StringComparison.Ordinal)).Frame;

        var outcome = GameReplays.PlayHeadless(GameTestHost.RealContent, file, host => host.AddService(new FasterPatrol(1.05f)));

        var mismatch = outcome.Mismatch;
        Assert.NotNull(mismatch);
        Assert.False(outcome.Matches);
        Assert.True(mismatch.Frame > begins && mismatch.Frame < file.Summary.Frames, mismatch.Describe());
        Assert.Equal(mismatch.Frame - file.Header.HashEvery, mismatch.LastMatched);
        Assert.StartsWith(StateHasher.ObjectPrefix, mismatch.Differences[0].Name, StringComparison.Ordinal);
        Assert.True(mismatch.Differences[0].Name.Contains("PoliceCar", StringComparison.Ordinal), mismatch.Describe());
        Assert.Contains($"frame {mismatch.Frame}", mismatch.Describe(), StringComparison.Ordinal);
        Assert.Contains("PoliceCar", mismatch.Describe(), StringComparison.Ordinal);
    }
}
