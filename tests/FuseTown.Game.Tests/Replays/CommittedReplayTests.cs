/*
 * Guards the committed replay files from three sides: every file must play back to its recorded
 * hashes and summary, every level must have a winning file, and every scripted playthrough,
 * recorded anew, must give the summaries already stored. The theories draw their cases from the
 * folder and from LevelPlan.All, so a new file or level is covered without touching the tests. The
 * recording test has two modes, chosen by an environment variable: it compares with summaries.txt,
 * or it rewrites the files and summaries and returns before the comparison.
 */
using FuseTown.Game.Core;
using FuseTown.Host.Replay;
using FuseTown.TownBuilder;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Replays;

/// <summary>Every committed replay plays back headless to its recorded result with every state hash equal.</summary>
public sealed class CommittedReplayTests
{
    /// <summary>
    /// Hands out bare file names, which the test joins to the folder again, so the case names do
    /// not depend on where the repository lies.
    /// </summary>
    public static TheoryData<string> Files()
    {
        var data = new TheoryData<string>();
        foreach (var f in Directory.GetFiles(CommittedReplays.Folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal))
        {
            data.Add(Path.GetFileName(f));
        }

        return data;
    }

    public static TheoryData<int> Levels()
    {
        var data = new TheoryData<int>();
        for (int i = 0; i < LevelPlan.All.Length; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Files))]
    public void A_committed_replay_plays_back_to_its_recorded_result_with_every_hash_equal(string name)
    {
        var file = ReplayFile.Load(Path.Combine(CommittedReplays.Folder, name));
        var outcome = GameReplays.PlayHeadless(GameTestHost.RealContent, file);

        Assert.True(outcome.Mismatch == null, $"{name}: {outcome.Describe()}. {CommittedReplays.HowToRerecord}");
        Assert.True(outcome.Matches, $"{name}: {outcome.Describe()}. {CommittedReplays.HowToRerecord}");
        // A replay that holds no hashes could not show a mismatch either, so at least one
        // comparison must have taken place.
        Assert.True(outcome.HashesChecked > 0);
        // Seconds are compared to three decimals, coins exactly.
        Assert.Equal(file.Summary.Seconds, outcome.Replayed.Seconds, 3);
        Assert.Equal(file.Summary.Coins, outcome.Replayed.Coins);
    }

    [Theory]
    [MemberData(nameof(Levels))]
    public void Each_level_has_a_committed_playthrough_replay_that_wins(int level)
    {
        string path = CommittedReplays.LevelFile(level);
        Assert.True(File.Exists(path), $"no replay for level {level} at {path}. {CommittedReplays.HowToRerecord}");
        var file = ReplayFile.Load(path);
        Assert.Equal("win", file.Summary.Result);
        // A file stored under another level's name would still say "win", so the level recorded
        // inside has to agree with the one in the name.
        Assert.Equal(level, file.Summary.Level);
    }

    /// <summary>
    /// Records every playthrough again and compares the summaries with the committed ones; with
    /// FUSETOWN_RERECORD=1 it writes the files and summaries.txt instead (scripts/record-replays.sh).
    /// </summary>
    [StartsFirst]
    [Fact]
    public void Recording_the_playthroughs_again_gives_the_committed_summaries()
    {
        // Only the exact value "1" rewrites files; unset or anything else compares.
        bool rerecord = Environment.GetEnvironmentVariable(CommittedReplays.RerecordVariable) == "1";
        var lines = new List<string>();
        for (int level = 0; level < LevelPlan.All.Length; level++)
        {
            var (bytes, summary) = CommittedReplays.RecordLevel(level);
            string path = CommittedReplays.LevelFile(level);
            // Lines are gathered in level order, and the comparison at the end depends on that
            // order.
            lines.Add(CommittedReplays.SummaryLine(path, summary));
            if (rerecord)
            {
                CommittedReplays.WriteIfChanged(path, bytes);
            }
        }

        if (rerecord)
        {
            // The level files were dealt with in the loop above, so this pass skips them and
            // handles the other recordings. The file list is a finished array, which lets the loop
            // delete files as it goes.
            foreach (var f in Directory.GetFiles(CommittedReplays.Folder, "*" + ReplayFile.Extension).Order(StringComparer.Ordinal))
            {
                if (!Path.GetFileName(f).StartsWith("level-", StringComparison.Ordinal))
                {
                    // A run played by hand keeps its input and gets the hashes the game reaches now. One the game
                    // has changed the ending of (another result or level) is taken out, and said so, since its
                    // player would have played on differently; play it again in the window.
                    var recorded = ReplayFile.Load(f);
                    var (bytes, replayed) = GameReplays.RecordHashesAgain(GameTestHost.RealContent, ReplayFile.Load(f));
                    if (replayed.Replayed.Result == recorded.Summary.Result && replayed.Replayed.Level == recorded.Summary.Level)
                    {
                        CommittedReplays.WriteIfChanged(f, bytes);
                        // A kept run adds its line after those of the levels; a removed run adds
                        // none and so drops out of summaries.txt.
                        lines.Add(CommittedReplays.SummaryLine(f, replayed.Replayed));
                    }
                    else
                    {
                        File.Delete(f);
                        Console.WriteLine($"{Path.GetFileName(f)} now ends differently ({replayed.Describe()}); it is removed. Play the level again in the window and copy its replay from <data dir>/replays/.");
                    }
                }
            }

            File.WriteAllLines(CommittedReplays.SummariesPath, lines);
            return;
        }

        // Runs played by hand are not recorded again in this mode, so their lines are filtered
        // out; otherwise the two sequences could never be equal.
        var committed = File.ReadAllLines(CommittedReplays.SummariesPath).Where(l => l.StartsWith("level-", StringComparison.Ordinal)).ToList();
        Assert.True(committed.SequenceEqual(lines), $"the playthroughs now end as\n{string.Join('\n', lines)}\nbut the committed replays say\n{string.Join('\n', committed)}\n{CommittedReplays.HowToRerecord}");
    }
}
