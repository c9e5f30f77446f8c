/*
 * Proves that the replay check notices small changes to the game, by playing committed recordings
 * against a game altered by five percent. The alteration comes in one of two ways: a host service
 * that changes components once the level is running, or a copied content folder with one edited
 * scene line. The tests then look at the mismatch: its frame, the last frame that matched, and the
 * object named first. The last test covers recording hashes again, where the input must survive
 * while the hashes follow the changed game.
 */
using System.Globalization;
using System.Text.RegularExpressions;
using FuseTown.Game.Core;
using FuseTown.Host.Headless;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Rendering;
using FuseTown.Host.Replay;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Replays;

/// <summary>The replay check catches a change to the game and names where it first shows.</summary>
public sealed class ReplayCheckTests
{
    /// <summary>Changes every component of a kind once the level is built (the police patrol's speed, say).</summary>
    private sealed class ChangeInLevel<T>(Action<T> change) : IHostService
        where T : Component
    {
        /// <summary>
        /// Set after the first successful change. The changes multiply a speed, so applying them at
        /// each frame end would compound: two rounds of 1.05 already give 1.1025.
        /// </summary>
        private bool _done;

        public void FrameEnd(GameHost host)
        {
            if (_done || host.ActiveSceneName != SceneNames.GamePlay)
            {
                return;
            }

            // Inactive objects are included, so one that is switched on later in the level carries
            // the change too.
            var found = host.FindObjectsOfType<T>(includeInactive: true);
            foreach (var c in found)
            {
                change(c);
            }

            // While no component of the kind exists yet, this stays false and the search is
            // repeated at the next frame end.
            _done = found.Count > 0;
        }
    }

    [Fact]
    public void A_patrol_that_drives_a_little_faster_fails_the_check_at_the_first_hash_after_it_moves_naming_the_car()
    {
        int level = Array.FindIndex(LevelPlan.All, p => p.PolicePatrol);
        var file = ReplayFile.Load(CommittedReplays.LevelFile(level));
        // The frame of the marker ending in "begins" is the lower bound for the mismatch: the
        // service acts only in the GamePlay scene, so earlier hashes must still match.
        long begins = file.Markers().First(m => m.Text.EndsWith("begins", StringComparison.Ordinal)).Frame;

        var outcome = GameReplays.PlayHeadless(GameTestHost.RealContent, file, host => host.AddService(new ChangeInLevel<WaypointFollower>(f =>
        {
            // Other waypoint followers keep their speed, so the car is the only thing altered
            // directly and the report has to name it.
            if (f.Name == "PoliceCar")
            {
                f.speed *= 1.05f;
            }
        })));

        var mismatch = outcome.Mismatch;
        Assert.NotNull(mismatch);
        Assert.False(outcome.Matches);
        Assert.True(mismatch.Frame > begins && mismatch.Frame < file.Summary.Frames, mismatch.Describe());
        // Hashes lie HashEvery frames apart, so the last match must be exactly one interval
        // earlier. With an interval of 60, a mismatch at frame 600 needs a last match at 540; a
        // larger gap would mean a hash was passed over.
        Assert.Equal(mismatch.Frame - file.Header.HashEvery, mismatch.LastMatched);
        Assert.StartsWith(StateHasher.ObjectPrefix, mismatch.Differences[0].Name, StringComparison.Ordinal);
        Assert.True(mismatch.Differences[0].Name.Contains("PoliceCar", StringComparison.Ordinal), mismatch.Describe());
        Assert.Contains($"frame {mismatch.Frame}", mismatch.Describe(), StringComparison.Ordinal);
        Assert.Contains("PoliceCar", mismatch.Describe(), StringComparison.Ordinal);
    }

    public static TheoryData<string> WalkingStrollers()
    {
        var data = new TheoryData<string>();
        foreach (var st in Town.Strollers.Where(st => st.Walk > 0f))
        {
            data.Add(st.Name);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(WalkingStrollers))]
    public void A_stroller_walking_a_little_faster_in_the_scene_file_fails_the_check_naming_the_figure(string name)
    {
        var file = ReplayFile.Load(CommittedReplays.LevelFile(Array.FindIndex(LevelPlan.All, p => p.PolicePatrol)));
        // The edit goes into a private copy of the content, disposed with the test, so the real
        // scene file is left as it is for other tests.
        using var content = new ContentCopy();
        content.ChangeLine("scenes/GamePlay.yaml", $"route: {{$ref: People/StrollPaths/{name}}}, speed: ", line =>
        {
            // Takes the number after "speed: " and writes it back five percent higher, so "speed:
            // 2" becomes "speed: 2.1". The invariant culture keeps the decimal point on machines
            // that would write a comma.
            var speed = Regex.Match(line, @"speed: ([0-9.]+)");
            float faster = float.Parse(speed.Groups[1].Value, CultureInfo.InvariantCulture) * 1.05f;
            return line.Replace(speed.Value, "speed: " + faster.ToString(CultureInfo.InvariantCulture), StringComparison.Ordinal);
        });

        var outcome = GameReplays.PlayHeadless(HeadlessHost.Content(content.Root, typeof(GameAssembly).Assembly), file);

        var mismatch = outcome.Mismatch;
        Assert.NotNull(mismatch);
        // The lower bound is frame 0 and not the "begins" marker, because this change sits in the
        // scene file and is there from the moment the scene loads.
        Assert.True(mismatch.Frame > 0 && mismatch.Frame < file.Summary.Frames, mismatch.Describe());
        Assert.Equal(mismatch.Frame - file.Header.HashEvery, mismatch.LastMatched);
        Assert.Equal(StateHasher.ObjectPrefix + "People/Ambient/" + name, mismatch.Differences[0].Name);
        Assert.Contains($"frame {mismatch.Frame}", mismatch.Describe(), StringComparison.Ordinal);
        Assert.Contains("People/Ambient/" + name, mismatch.Describe(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_run_played_by_hand_gets_the_hashes_of_a_changed_game_with_its_input_kept_and_unchanged_it_is_the_same_bytes()
    {
        string path = Directory.GetFiles(CommittedReplays.Folder, "window-*" + ReplayFile.Extension).Order(StringComparer.Ordinal).First();
        var file = ReplayFile.Load(path);

        var (same, sameOutcome) = GameReplays.RecordHashesAgain(GameTestHost.RealContent, ReplayFile.Load(path));
        Assert.True(sameOutcome.Matches, sameOutcome.Describe());
        Assert.Equal(file.Records, ReplayFile.Read(same).Records);

        // Used for both recording and playback, so both run the same changed game. Each call adds
        // a new service whose one-time flag starts unset.
        static void Change(GameHost host) => host.AddService(new ChangeInLevel<Animator>(a => a.speed *= 1.05f));
        var (bytes, outcome) = GameReplays.RecordHashesAgain(GameTestHost.RealContent, ReplayFile.Load(path), Change);
        Assert.NotNull(outcome.Mismatch);
        var again = ReplayFile.Read(bytes);
        // The records include the hashes, so they must differ now, while the markers have to stay
        // equal.
        Assert.NotEqual(file.Records, again.Records);
        Assert.Equal(file.Markers(), again.Markers());
        Assert.Equal(outcome.Replayed.Describe(), again.Summary.Describe());

        // The new hashes are the changed game's: it plays back to them, and the game as it is does not.
        var changed = GameReplays.PlayHeadless(GameTestHost.RealContent, again, Change);
        Assert.True(changed.Matches, changed.Describe());
        Assert.NotNull(GameReplays.PlayHeadless(GameTestHost.RealContent, again).Mismatch);
    }
}
