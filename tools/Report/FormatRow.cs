namespace FuseTown.Report;

/// <summary>One format of one network at one placement: requests, fills, shows and what the shows earn by the eCPM table.</summary>
internal sealed record FormatRow(string Format, string Network, string Placement, long Requests, long Fills, long NoFills, long Shows, double Revenue)
{
    /// <summary>Fills per request; null where nothing was requested (a banner shown for a placement that did not ask for it).</summary>
    public double? FillRate => Requests == 0 ? null : (double)Fills / Requests;
}
