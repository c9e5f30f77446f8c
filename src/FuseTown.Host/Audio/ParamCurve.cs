/*
 * Evaluates a curve of positive values at any time from a list of breakpoints. The constructor
 * checks the points and copies them into two parallel arrays; ValueAt relies on those checks and
 * divides by neighbouring gaps and values without testing them again.
 */
namespace FuseTown.Host.Audio;

/// <summary>
/// A positive value over time (a frequency or a filter cutoff): points of (seconds, value),
/// glided between geometrically so a sweep sounds even, and held before the first and after the last.
/// </summary>
public sealed class ParamCurve
{
    private readonly double[] _times;
    private readonly double[] _values;

    public ParamCurve(IReadOnlyList<(double Time, double Value)> points)
    {
        ArgumentNullException.ThrowIfNull(points);
        if (points.Count == 0)
        {
            throw new ArgumentException("A curve needs at least one point.", nameof(points));
        }

        _times = new double[points.Count];
        _values = new double[points.Count];
        for (int i = 0; i < points.Count; i++)
        {
            // The negated comparison also rejects NaN, for which every ordering test is false.
            if (!(points[i].Value > 0) || double.IsInfinity(points[i].Value))
            {
                throw new ArgumentException($"Curve values must be positive, got {points[i].Value}.", nameof(points));
            }

            // Strictly rising times keep the divisor in ValueAt above zero.
            if (i > 0 && !(points[i].Time > points[i - 1].Time))
            {
                throw new ArgumentException("Curve times must rise from point to point.", nameof(points));
            }

            _times[i] = points[i].Time;
            _values[i] = points[i].Value;
        }
    }

    public static ParamCurve Constant(double value) => new([(0, value)]);

    public bool IsConstant => _values.Length == 1;

    public double First => _values[0];

    public double ValueAt(double time)
    {
        if (_values.Length == 1 || time <= _times[0])
        {
            return _values[0];
        }

        int last = _values.Length - 1;
        if (time >= _times[last])
        {
            return _values[last];
        }

        // The early returns leave a time strictly inside the curve, so this scan stops at the last
        // point at the latest.
        int i = 1;
        while (_times[i] < time)
        {
            i++;
        }

        double x = (time - _times[i - 1]) / (_times[i] - _times[i - 1]);
        // Equal times give equal ratios: halfway from 100 to 400 is 100 * 4^0.5 = 200, not 250.
        return _values[i - 1] * Math.Pow(_values[i] / _values[i - 1], x);
    }
}
