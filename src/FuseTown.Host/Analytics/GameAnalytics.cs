using FuseTown.Host.Diagnostics;
namespace FuseTown.Host.Analytics;

/// <summary>
/// The analytics calls the game code makes, forwarded to <see cref="AnalyticsService.Current"/>.
/// With no service set up, events are dropped with a warning.
/// </summary>
public static class GameAnalytics
{
    public static void Initialize()
    {
        var service = AnalyticsService.Current;
        if (service is null)
        {
            Log.Warning("GameAnalytics: no analytics service is set up; Initialize ignored.");
            return;
        }

        service.Initialize();
    }

    public static void NewDesignEvent(string eventName, float? value = null)
    {
        var service = AnalyticsService.Current;
        if (service is null)
        {
            Log.Warning($"GameAnalytics: no analytics service is set up; design event \"{eventName}\" dropped.");
            return;
        }

        service.NewDesignEvent(eventName, value);
    }

    public static void NewProgressionEvent(ProgressionStatus status, string part1, string? part2 = null)
    {
        var service = AnalyticsService.Current;
        if (service is null)
        {
            Log.Warning($"GameAnalytics: no analytics service is set up; progression event ({status}, \"{part1}\") dropped.");
            return;
        }

        service.NewProgressionEvent(status, part1, part2);
    }
}
