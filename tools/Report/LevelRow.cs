namespace FuseTown.Report;

/// <summary>One level's funnel and its time to win.</summary>
internal sealed record LevelRow(int Level, int Starts, int Wins, IReadOnlyDictionary<string, int> FailsByCause, int Quits, Spread? WinSeconds)
{
    public int Fails => FailsByCause.Values.Sum();

    /// <summary>Starts with no end in the data: still playing, or the game died.</summary>
    public int Unfinished => Math.Max(0, Starts - Wins - Fails - Quits);
}
