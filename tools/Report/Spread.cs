/*
 * Sorts the values once and reads the extremes and quartiles from the sorted array; an empty input
 * gives null.
 */
namespace FuseTown.Report;

/// <summary>How a set of numbers spreads: extremes, quartiles (linear between ranks) and the median.</summary>
internal sealed record Spread(int Count, double Min, double Q1, double Median, double Q3, double Max)
{
    public static Spread? Of(IEnumerable<double> values)
    {
        var sorted = values.Order().ToArray();
        if (sorted.Length == 0)
        {
            return null;
        }

        return new Spread(sorted.Length, sorted[0], Quantile(sorted, 0.25), Quantile(sorted, 0.5), Quantile(sorted, 0.75), sorted[^1]);
    }

    private static double Quantile(double[] sorted, double q)
    {
        // For 10, 20, 30, 40 and q 0.25 the rank is 0.75, so the result is 10 + 0.75 * 10 = 17.5.
        // With a single value, above is held at 0.
        double rank = q * (sorted.Length - 1);
        int below = (int)Math.Floor(rank);
        int above = Math.Min(below + 1, sorted.Length - 1);
        return sorted[below] + ((rank - below) * (sorted[above] - sorted[below]));
    }
}
