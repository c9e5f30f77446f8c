namespace FuseTown.Report;

/// <summary>Ad counts for one source at one placement (placement "all" for the source's total).</summary>
internal sealed record AdRow(string Source, string Placement, int Requests, int Fills, int NoFills, int Shows, int Closes, int Rewards)
{
    /// <summary>Fills per request; null when nothing was requested.</summary>
    public double? FillRate => Requests == 0 ? null : (double)Fills / Requests;
}
