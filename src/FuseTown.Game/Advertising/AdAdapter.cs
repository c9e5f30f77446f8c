using FuseTown.Host.Analytics;

namespace FuseTown.Game.Advertising;

/// <summary>
/// What every adapter of an ad source carries for its analytics records: its names in the source table and
/// where the show in progress came from. The mediation manager sets them from the table's row.
/// </summary>
public abstract class AdAdapter
{
    /// <summary>The configuration's name for this source ("High", "Unity", "Admob").</summary>
    internal string AnalyticsSource { get; set; } = "";

    /// <summary>The network the records name ("AdMob", "Unity").</summary>
    internal string AnalyticsNetwork { get; set; } = "";

    /// <summary>
    /// Where this adapter's ad records go: the running host's service, handed over by the mediation manager,
    /// because the networks answer on threads of their own.
    /// </summary>
    internal AnalyticsService? Analytics { get; set; }

    /// <summary>The placement and place in the order of the show in progress, for its analytics records.</summary>
    internal string ShowPlacement { get; set; } = AdReport.LoadPlacement;

    internal int? ShowPriority { get; set; }

    /// <summary>Notes where the next show comes from, for its records.</summary>
    internal void Placed(string? placement, int? priority)
    {
        ShowPlacement = placement ?? AdReport.UnknownPlacement;
        ShowPriority = priority;
    }
}
