using FuseTown.Host.Analytics;

namespace FuseTown.Game.Advertising;

/// <summary>
/// The ad records of the analytics file: each request, fill, no-fill, show, close and reward, with the
/// network and the configuration's source (the adapter's row in the source table), its place in the order tried and the placement. Callable from the
/// networks' threads.
/// </summary>
internal static class AdReport
{
    /// <summary>The placement of full-screen requests made ahead of any placement (at start-up and after each close).</summary>
    public const string LoadPlacement = "load";

    public const string UnknownPlacement = "other";

    public static void Request(AdAdapter adapter, string format, string? placement = null) =>
        Record("request", adapter, format, placement ?? LoadPlacement, null);

    public static void Fill(AdAdapter adapter, string format, string? placement = null) =>
        Record("fill", adapter, format, placement ?? LoadPlacement, null);

    public static void NoFill(AdAdapter adapter, string format, string? placement = null) =>
        Record("no-fill", adapter, format, placement ?? LoadPlacement, null);

    public static void Show(AdAdapter adapter, string format) =>
        Record("show", adapter, format, adapter.ShowPlacement, adapter.ShowPriority);

    public static void Show(AdAdapter adapter, string format, string placement, int? priority) =>
        Record("show", adapter, format, placement, priority);

    public static void Close(AdAdapter adapter, string format) =>
        Record("close", adapter, format, adapter.ShowPlacement, adapter.ShowPriority);

    public static void Reward(AdAdapter adapter, string format) =>
        Record("reward", adapter, format, adapter.ShowPlacement, adapter.ShowPriority);

    private static void Record(string what, AdAdapter adapter, string format, string placement, int? priority)
    {
        // A network may still answer while the game quits: that answer is no news for the studio.
        if (adapter.Analytics is { IsClosed: false } analytics)
        {
            analytics.NewAdEvent(new AdEventData(what, adapter.AnalyticsNetwork, adapter.AnalyticsSource.Length == 0 ? null : adapter.AnalyticsSource, priority, format, placement));
        }
    }
}
