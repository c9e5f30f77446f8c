using System.Globalization;
using FuseTown.Host.Replay;

namespace FuseTown.Game.Core;

/// <summary>What playing a replay gave: the frames played, the hashes checked, the first mismatch, and both summaries.</summary>
public sealed record ReplayOutcome(long Frames, int HashesChecked, ReplayMismatch? Mismatch, ReplaySummary Recorded, ReplaySummary Replayed)
{
    /// <summary>Every hash equal, every frame played, and the same result.</summary>
    /// <remarks>A recording cut off in play (a bug report, a crash) ends, replayed, where the quit leaves it.</remarks>
    public bool Matches => Mismatch == null && Frames == Recorded.Frames && Recorded.Level == Replayed.Level
        && (Recorded.Result == Replayed.Result || (Recorded.Result == "playing" && Replayed.Result == "quit"));

    public string Describe() => Mismatch != null
        ? Mismatch.Describe()
        : string.Create(CultureInfo.InvariantCulture,
            $"{Frames} of {Recorded.Frames} frames played, {HashesChecked} hashes equal; recorded {Recorded.Describe()}; replayed {Replayed.Describe()}{(Matches ? string.Empty : " (THE RESULT DIFFERS)")}");
}
