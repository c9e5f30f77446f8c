namespace FuseTown.Report;

/// <summary>One level's funnel within one build, platform or variant: starts, wins, fails by cause, quits and the time to win.</summary>
internal sealed record SplitLevelRow(string Dimension, string Value, int Level, int Starts, int Wins, IReadOnlyDictionary<string, int> FailsByCause, int Quits, Spread? WinSeconds)
{
    public double? WinRate => Starts == 0 ? null : (double)Wins / Starts;
}
