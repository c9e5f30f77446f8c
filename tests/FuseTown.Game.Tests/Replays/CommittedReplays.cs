using System.Globalization;
using FuseTown.Game.Core;
using FuseTown.Game.Tests.Playthrough;
using FuseTown.Host.Replay;
using FuseTown.Host.Scenes;
using FuseTown.TownBuilder;

namespace FuseTown.Game.Tests.Replays;

/// <summary>
/// The replay files kept in the repository: one recorded playthrough per level (level-NN.ftreplay) and
/// runs played by hand in the window. `bash scripts/record-replays.sh` records the playthroughs again
/// and rewrites summaries.txt, whose diff shows what a change to the game did to each run.
/// </summary>
internal static class CommittedReplays
{
    public const string RerecordVariable = "FUSETOWN_RERECORD";

    public static string Folder => Path.Combine(Path.GetDirectoryName(ContentLibrary.FindContentDir())!, "tests", "FuseTown.Game.Tests", "Replays", "Files");

    public static string SummariesPath => Path.Combine(Folder, "summaries.txt");

    public static string LevelFile(int level) => Path.Combine(Folder, string.Create(CultureInfo.InvariantCulture, $"level-{level:00}{ReplayFile.Extension}"));

    public const string HowToRerecord = "If the game changed on purpose, record the playthroughs again with `bash scripts/record-replays.sh` and commit the files (the diff of summaries.txt shows what changed).";

    /// <summary>Plays a level's scripted playthrough with the mouse steering, recording it; returns the file's bytes.</summary>
    public static (byte[] Bytes, ReplaySummary Summary) RecordLevel(int level)
    {
        ReplayRecorder? recorder = null;
        int completed = level;
        using var run = new TownPlaythrough(levelCompleted: completed, totalScores: 5000, beforeBoot: g => recorder = GameReplays.Record(g.Host, "headless", seed: 7100 + level), steerByMouse: true).ToLevel(level);
        run.PlayMission(level);
        Assert.True(run.Headless.RunUntil(() => run.Ui.WinPanel!.ActiveSelf, 30), $"level {level}: the win panel never opened");
        run.Headless.RunFrames(30);
        var summary = recorder!.Summarize();
        return (recorder.ToBytes(summary), summary);
    }

    /// <summary>
    /// Writes a recording over the committed one only when the run differs (its frames, hashes or summary),
    /// so the recording time and the install id in a new header do not make every file change.
    /// </summary>
    public static void WriteIfChanged(string path, byte[] bytes)
    {
        if (File.Exists(path))
        {
            try
            {
                var old = ReplayFile.Load(path);
                var now = ReplayFile.Read(bytes);
                if (old.Records.AsSpan().SequenceEqual(now.Records) && old.Summary.Describe() == now.Summary.Describe())
                {
                    return;
                }
            }
            catch (ReplayFormatException)
            {
                // An unreadable committed file is simply replaced.
            }
        }

        File.WriteAllBytes(path, bytes);
    }

    public static string SummaryLine(string file, ReplaySummary s) => $"{Path.GetFileName(file)}: {s.Describe()}";
}
