using FuseTown.Game.Core;
using FuseTown.Game.Gameplay;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Replay;

namespace FuseTown.Game.Tests.Replays;

/// <summary>
/// The runs played by hand in the window do what they are kept for: played back headless, the player
/// drives the car and watches a rewarded video that pays out, and the level ends as it did in the window.
/// </summary>
public sealed class HandPlayedReplayTests
{
    public static TheoryData<string, string> Runs => new()
    {
        { "window-level10-car-video-win.ftreplay", "win" },
        { "window-level10-car-water-fail.ftreplay", "fail" },
    };

    /// <summary>Counts the frames the player sits in the car and the rewards paid, for one host only.</summary>
    private sealed class Watch(GameHost host) : IHostService, ILogSink
    {
        public int FramesDriving { get; private set; }

        public int Rewards { get; private set; }

        public void FrameEnd(GameHost h)
        {
            if (SwitchCntrols.instance.Exists() && SwitchCntrols.instance!.RccCanvasActive)
            {
                FramesDriving++;
            }
        }

        public void Write(LogLine line)
        {
            // Other tests log side by side.
            if (ReferenceEquals(GameHost.Current, host) && line.Message.Contains("rewarded video", StringComparison.Ordinal) && line.Message.Contains("earned its reward", StringComparison.Ordinal))
            {
                Rewards++;
            }
        }
    }

    [Theory]
    [MemberData(nameof(Runs))]
    public void A_run_played_by_hand_drives_the_car_and_takes_a_rewarded_video_to_its_recorded_end(string name, string result)
    {
        var file = ReplayFile.Load(Path.Combine(CommittedReplays.Folder, name));
        Assert.Equal("window", file.Header.Source);
        Assert.Equal(result, file.Summary.Result);

        Watch? watch = null;
        try
        {
            var outcome = GameReplays.PlayHeadless(GameTestHost.RealContent, file, host =>
            {
                watch = new Watch(host);
                host.AddService(watch);
                Log.AddSink(watch);
            });

            Assert.True(outcome.Matches, outcome.Describe());
            Assert.Equal(result, outcome.Replayed.Result);
            Assert.True(watch!.FramesDriving >= 60, $"{name}: the player sat in the car for {watch.FramesDriving} frames");
            Assert.True(watch.Rewards >= 1, $"{name}: no rewarded video paid out");
        }
        finally
        {
            if (watch != null)
            {
                Log.RemoveSink(watch);
            }
        }
    }
}
