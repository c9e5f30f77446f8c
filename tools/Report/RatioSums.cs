namespace FuseTown.Report;

/// <summary>
/// A ratio of two counts summed over installs (fills over requests), with the sums its interval needs:
/// each install's counts, their squares and their product.
/// </summary>
internal sealed class RatioSums
{
    public int Installs { get; private set; }

    public double Top { get; private set; }

    public double Bottom { get; private set; }

    private double _topSquares;
    private double _bottomSquares;
    private double _products;

    public double Value => Bottom == 0 ? 0 : Top / Bottom;

    /// <summary>The fewer of the two outcomes (no-fills where most fill).</summary>
    public double Rarer => Math.Min(Top, Bottom - Top);

    /// <summary>The ratio's variance by the delta method: the installs' residuals around it, over the bottom's sum squared.</summary>
    public double Variance
    {
        get
        {
            if (Installs < 2 || Bottom == 0)
            {
                return 0;
            }

            double r = Value;
            double residuals = _topSquares - (2 * r * _products) + (r * r * _bottomSquares);
            return Math.Max(0, residuals) / (Bottom * Bottom) * Installs / (Installs - 1);
        }
    }

    /// <summary>One install's counts; an install with nothing below the line is not one of the ratio's.</summary>
    public void Add(double top, double bottom)
    {
        if (bottom <= 0)
        {
            return;
        }

        Installs++;
        Top += top;
        Bottom += bottom;
        _topSquares += top * top;
        _bottomSquares += bottom * bottom;
        _products += top * bottom;
    }
}
