namespace FuseTown.Host.Analytics;

/// <summary>How the uploader batches, retries and caps what waits while it cannot reach the collector.</summary>
public sealed class AnalyticsUploaderOptions
{
    /// <summary>Records per batch at most.</summary>
    public int BatchSize { get; init; } = 500;

    /// <summary>Unsent records kept while offline; past this the oldest are dropped unsent (and the log says so).</summary>
    public int MaxUnsent { get; init; } = 20_000;

    /// <summary>The first retry waits about this long; each failure doubles it, up to <see cref="MaxRetryDelay"/>.</summary>
    public TimeSpan FirstRetryDelay { get; init; } = TimeSpan.FromSeconds(2);

    public TimeSpan MaxRetryDelay { get; init; } = TimeSpan.FromMinutes(5);

    public TimeSpan RequestTimeout { get; init; } = TimeSpan.FromSeconds(10);

    /// <summary>How often an idle uploader looks for new lines when nobody nudges it.</summary>
    public TimeSpan IdlePoll { get; init; } = TimeSpan.FromSeconds(5);

    /// <summary>How long a nudge waits so a burst of new records goes as one batch.</summary>
    public TimeSpan GatherDelay { get; init; } = TimeSpan.FromMilliseconds(300);

    /// <summary>A record refused alone this many times, with no record named, is set aside in the quarantine.</summary>
    public int AloneAttempts { get; init; } = 3;

    /// <summary>The jitter's source; seed it in tests.</summary>
    public Random Random { get; init; } = Random.Shared;
}
