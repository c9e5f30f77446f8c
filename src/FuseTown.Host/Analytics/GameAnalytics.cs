using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
namespace FuseTown.Host.Analytics;

/// <summary>
/// The analytics calls the game code makes, forwarded to the running host's <see cref="AnalyticsService"/>.
/// With no service set up, events are dropped with a warning; with no running host they throw.
/// </summary>
public static class GameAnalytics
{
    /// <summary>
    /// Looked up on each read, so a service set up later is picked up. Each method reads it once
    /// into a local, so the null check and the forwarded call use the same instance.
    /// </summary>
    private static AnalyticsService? Service => GameHost.Running(nameof(GameAnalytics)).GetService<AnalyticsService>();

    public static void Initialize()
    {
        var service = Service;
        if (service is null)
        {
            Log.Warning("GameAnalytics: no analytics service is set up; Initialize ignored.");
            return;
        }

        service.Initialize();
    }

    public static void NewDesignEvent(string eventName, float? value = null)
    {
        var service = Service;
        if (service is null)
        {
            Log.Warning($"GameAnalytics: no analytics service is set up; design event \"{eventName}\" dropped.");
            return;
        }

        service.NewDesignEvent(eventName, value);
    }

    public static void NewProgressionEvent(ProgressionStatus status, string part1, string? part2 = null)
    {
        var service = Service;
        if (service is null)
        {
            Log.Warning($"GameAnalytics: no analytics service is set up; progression event ({status}, \"{part1}\") dropped.");
            return;
        }

        service.NewProgressionEvent(status, part1, part2);
    }

    public static void NewLevelEvent(LevelEventData data)
    {
        var service = Service;
        if (service is null)
        {
            // A null record only leaves the event name blank in this message; with a service
            // present, the null is passed on to it.
            Log.Warning($"GameAnalytics: no analytics service is set up; level event ({data?.Event}) dropped.");
            return;
        }

        service.NewLevelEvent(data!);
    }

    /// <summary>A studio record of its own kind (the game's coin economy, say).</summary>
    public static void NewRecord(IAnalyticsRecord record)
    {
        var service = Service;
        if (service is null)
        {
            Log.Warning($"GameAnalytics: no analytics service is set up; {record?.Kind} record dropped.");
            return;
        }

        service.NewRecord(record!);
    }
}
