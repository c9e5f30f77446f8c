namespace FuseTown.Report;

/// <summary>The installs of one build, platform or variant and their figures per install.</summary>
internal sealed record SegmentRow(string Dimension, string Value, int Installs, double? D1, double? D7, double WonLevel1, double LevelsWon, double Minutes, double Revenue);
