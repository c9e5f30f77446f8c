namespace FuseTown.Report;

/// <summary>
/// One figure of a variant beside the control's: both values, the difference and its 95 % interval, or
/// null interval when there are too few installs to tell.
/// </summary>
internal sealed record Difference(string Metric, string Variant, int VariantInstalls, double VariantValue, string Control, int ControlInstalls, double ControlValue, double? Low, double? High, bool IsShare)
{
    /// <summary>Fewer installs than this on either side is too few to tell.</summary>
    public const int FewestInstalls = 30;

    /// <summary>The section the figure belongs to: "players", "ads", "faults" or "coins".</summary>
    public string Topic { get; init; } = "players";

    public double Delta => VariantValue - ControlValue;

    public bool TooFew => Low is null;

    /// <summary>"higher", "lower", "no clear difference" or "too few installs to tell".</summary>
    public string Verdict => TooFew ? "too few installs to tell"
        : Low > 0 ? "higher"
        : High < 0 ? "lower"
        : "no clear difference";

    private const double Z95 = 1.959964;

    /// <summary>Two shares of installs: a normal interval for their difference, when each side has enough of both outcomes.</summary>
    public static Difference Share(string metric, string variant, int n1, int hits1, string control, int n0, int hits0)
    {
        double p1 = n1 == 0 ? 0 : (double)hits1 / n1;
        double p0 = n0 == 0 ? 0 : (double)hits0 / n0;
        bool enough = n1 >= FewestInstalls && n0 >= FewestInstalls && Math.Min(hits1, n1 - hits1) >= 5 && Math.Min(hits0, n0 - hits0) >= 5;
        double se = enough ? Math.Sqrt((p1 * (1 - p1) / n1) + (p0 * (1 - p0) / n0)) : 0;
        return new Difference(metric, variant, n1, p1, control, n0, p0, enough ? p1 - p0 - (Z95 * se) : null, enough ? p1 - p0 + (Z95 * se) : null, true);
    }

    /// <summary>
    /// Two ratios of sums over installs (fills over requests): the install stays the unit, so the interval
    /// comes from each install's own residual (the delta method), not from the requests as if each were
    /// independent. Enough needs the installs on each side and 5 of the rarer outcome over both, or none of
    /// it on either (every request filled: the same rate, and nothing between).
    /// </summary>
    public static Difference Ratio(string metric, string variant, RatioSums v, string control, RatioSums c)
    {
        ArgumentNullException.ThrowIfNull(v);
        ArgumentNullException.ThrowIfNull(c);
        bool outcomes = v.Rarer + c.Rarer >= 5 || (v.Rarer == 0 && c.Rarer == 0 && (v.Value == c.Value));
        bool enough = v.Installs >= FewestInstalls && c.Installs >= FewestInstalls && outcomes;
        double se = enough ? Math.Sqrt(v.Variance + c.Variance) : 0;
        double d = v.Value - c.Value;
        return new Difference(metric, variant, v.Installs, v.Value, control, c.Installs, c.Value, enough ? d - (Z95 * se) : null, enough ? d + (Z95 * se) : null, true);
    }

    /// <summary>Two means per install (from sums and sums of squares): Welch's normal interval.</summary>
    public static Difference Mean(string metric, string variant, int n1, double sum1, double squares1, string control, int n0, double sum0, double squares0)
    {
        double m1 = n1 == 0 ? 0 : sum1 / n1;
        double m0 = n0 == 0 ? 0 : sum0 / n0;
        bool enough = n1 >= FewestInstalls && n0 >= FewestInstalls;
        double Var(int n, double sum, double squares) => n < 2 ? 0 : Math.Max(0, (squares - (sum * sum / n)) / (n - 1));
        double se = enough ? Math.Sqrt((Var(n1, sum1, squares1) / n1) + (Var(n0, sum0, squares0) / n0)) : 0;
        return new Difference(metric, variant, n1, m1, control, n0, m0, enough ? m1 - m0 - (Z95 * se) : null, enough ? m1 - m0 + (Z95 * se) : null, false);
    }
}
