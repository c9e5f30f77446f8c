namespace FuseTown.Game.Advertising;

/// <summary>
/// The ad records of one banner: its request and its fill under the placement that asked for it first, and
/// a show for each placement that has it on screen, so a show never comes before the fill it shows. The
/// fill comes on the network's thread, the asks on the main thread: one lock keeps their records in order.
/// </summary>
internal sealed class BannerRecords(string format)
{
    private readonly object _gate = new();
    private bool _filled;
    private string _requestPlacement = AdReport.UnknownPlacement;
    private string? _waitingPlacement;
    private int? _waitingPriority;

    public void Requested(AdAdapter adapter, string placement)
    {
        lock (_gate)
        {
            _filled = false;
            _requestPlacement = placement;
            AdReport.Request(adapter, format, placement);
        }
    }

    public void Filled(AdAdapter adapter)
    {
        lock (_gate)
        {
            _filled = true;
            AdReport.Fill(adapter, format, _requestPlacement);
            if (_waitingPlacement is { } placement)
            {
                _waitingPlacement = null;
                AdReport.Show(adapter, format, placement, _waitingPriority);
            }
        }
    }

    public void NotFilled(AdAdapter adapter)
    {
        lock (_gate)
        {
            _waitingPlacement = null;
            AdReport.NoFill(adapter, format, _requestPlacement);
        }
    }

    /// <summary>A placement wants the banner on screen: shown now when it is filled, else once the fill comes.</summary>
    public void Asked(AdAdapter adapter, string placement, int? priority)
    {
        lock (_gate)
        {
            if (_filled)
            {
                AdReport.Show(adapter, format, placement, priority);
            }
            else
            {
                _waitingPlacement = placement;
                _waitingPriority = priority;
            }
        }
    }

    public void Hidden()
    {
        lock (_gate)
        {
            _waitingPlacement = null;
        }
    }
}
