using FuseTown.Host.Diagnostics;

namespace FuseTown.Host.Analytics;

/// <summary>
/// The host's one uploader, started by the setting (FUSETOWN_ANALYTICS_URL) at start-up or later by the
/// remote configuration's "AnalyticsUrl"; the first address to come wins for the run. At quit it sends what
/// waits within its budget, then stops.
/// </summary>
public sealed class AnalyticsUploads
{
    /// <summary>What the uploader may add to quit; what it has not sent goes next run.</summary>
    public static readonly TimeSpan StopBudget = TimeSpan.FromMilliseconds(150);

    private readonly object _gate = new();
    private readonly string _eventsFile;
    private readonly string _positionFile;
    private AnalyticsUploader? _uploader;
    private bool _stopped;

    public AnalyticsUploads(string eventsFile, string positionFile)
    {
        _eventsFile = eventsFile;
        _positionFile = positionFile;
    }

    /// <summary>Where records go this run; null while nothing is sent.</summary>
    public Uri? Endpoint { get; private set; }

    /// <summary>Starts uploading to <paramref name="endpoint"/> unless an uploader already runs. False when one did.</summary>
    public bool Start(Uri endpoint, string from)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        lock (_gate)
        {
            if (_stopped || _uploader is not null)
            {
                if (Endpoint is not null && Endpoint != endpoint)
                {
                    Log.Info($"Analytics upload: {from} names another address; the run keeps sending where it started.");
                }

                return false;
            }

            _uploader = new AnalyticsUploader(_eventsFile, _positionFile, endpoint);
            Endpoint = endpoint;
            _uploader.Start();
            return true;
        }
    }

    public void Stop()
    {
        AnalyticsUploader? uploader;
        lock (_gate)
        {
            _stopped = true;
            uploader = _uploader;
        }

        uploader?.Finish(StopBudget);
    }

    /// <summary>New records were written: the uploader sends them within a few seconds.</summary>
    public void Nudge()
    {
        AnalyticsUploader? uploader;
        lock (_gate)
        {
            uploader = _uploader;
        }

        uploader?.Nudge();
    }
}
