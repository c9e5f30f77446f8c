namespace FuseTown.Report;

/// <summary>One ad format within one build, platform or variant, every network and placement together.</summary>
internal sealed record SplitAdRow(string Dimension, string Value, string Format, long Requests, long Fills, long NoFills, long Shows, double Revenue)
{
    public double? FillRate => Requests == 0 ? null : (double)Fills / Requests;
}
