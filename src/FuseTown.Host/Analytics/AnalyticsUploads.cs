using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;

namespace FuseTown.Host.Analytics;

/// <summary>
/// The host's one uploader, started by the setting (FUSETOWN_ANALYTICS_URL) at start-up or later by the
/// remote configuration's "AnalyticsUrl"; the first address to come wins for the run. At quit it sends what
/// waits within its budget, then stops.
/// </summary>
public sealed class AnalyticsUploads : IHostService
{
    /// <summary>What the uploader may add to quit; what it has not sent goes next run.</summary>
    public static readonly TimeSpan StopBudget = TimeSpan.FromMilliseconds(150);

    private readonly object _gate = new();
    private readonly string _eventsFile;
    private readonly string _positionFile;
    private readonly Func<bool> _allowed;
    private AnalyticsUploader? _uploader;
    private Uri? _wanted;
    private bool _stopped;
    private bool _wasAllowed;

    /// <param name="allowed">The player's "Share anonymous play data" switch, read each frame; null: always on.</param>
    public AnalyticsUploads(string eventsFile, string positionFile, Func<bool>? allowed = null)
    {
        _eventsFile = eventsFile;
        _positionFile = positionFile;
        _allowed = allowed ?? (() => true);
        _wasAllowed = _allowed();
    }

    /// <summary>Where records go this run; null while nothing is sent.</summary>
    public Uri? Endpoint { get; private set; }

    /// <summary>Starts uploading to <paramref name="endpoint"/> unless an uploader already runs. False when one did, or when the player shares no play data.</summary>
    public bool Start(Uri endpoint, string from)
    {
        ArgumentNullException.ThrowIfNull(endpoint);
        lock (_gate)
        {
            if (_stopped || _wanted is not null)
            {
                if (_wanted is not null && _wanted != endpoint)
                {
                    Log.Info($"Analytics upload: {from} names another address; the run keeps sending where it started.");
                }

                return false;
            }

            _wanted = endpoint;
            if (!_allowed())
            {
                Log.Info("Analytics upload: \"Share anonymous play data\" is off; nothing is uploaded (the events file is still written).");
                return false;
            }

            Begin();
            return true;
        }
    }

    /// <summary>Follows the switch: off stops the uploader at once, on starts it again where it left off.</summary>
    public void FrameStart(GameHost host)
    {
        bool allowed = _allowed();
        if (allowed == _wasAllowed)
        {
            return;
        }

        _wasAllowed = allowed;
        AnalyticsUploader? stopping = null;
        lock (_gate)
        {
            if (_stopped || _wanted is null)
            {
                return;
            }

            if (allowed && _uploader is null)
            {
                Log.Info("Analytics upload: \"Share anonymous play data\" is on again.");
                Begin();
            }
            else if (!allowed && _uploader is not null)
            {
                Log.Info("Analytics upload: \"Share anonymous play data\" was turned off; nothing more is uploaded.");
                stopping = _uploader;
                _uploader = null;
                Endpoint = null;
            }
        }

        stopping?.Stop(StopBudget);
    }

    // Caller holds _gate.
    private void Begin()
    {
        _uploader = new AnalyticsUploader(_eventsFile, _positionFile, _wanted!);
        Endpoint = _wanted;
        _uploader.Start();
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
