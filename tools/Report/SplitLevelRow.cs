namespace FuseTown.Report;

/// <summary>One level's funnel and time to win within one build, platform or variant.</summary>
internal sealed record SplitLevelRow(string Dimension, string Value, LevelRow Row);
