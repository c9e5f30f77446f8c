namespace FuseTown.Report;

/// <summary>
/// Crashes and errors within one build, platform or variant, against the installs that ran it: how many,
/// and on how many installs.
/// </summary>
internal sealed record SplitFaultRow(string Dimension, string Value, int Installs, long Crashes, int CrashInstalls, long Errors, int ErrorInstalls)
{
    /// <summary>The share of the split's installs that crashed at least once.</summary>
    public double? CrashShare => Installs == 0 ? null : (double)CrashInstalls / Installs;
}
