using FuseTown.Host.Analytics;

namespace FuseTown.Game.Advertising;

/// <summary>
/// The ad records of the analytics file: each request, fill, no-fill, show, close and reward, with the
/// network, the configuration's source, its place in the order tried and the placement. Callable from the
/// networks' threads.
/// </summary>
internal static class AdReport
{
    /// <summary>The placement of full-screen requests made ahead of any placement (at start-up and after each close).</summary>
    public const string LoadPlacement = "load";

    public const string UnknownPlacement = "other";

    public static void Request(AdsManager adapter, string network, string format, string? placement = null) =>
        Record("request", adapter, network, format, placement ?? LoadPlacement, null);

    public static void Fill(AdsManager adapter, string network, string format, string? placement = null) =>
        Record("fill", adapter, network, format, placement ?? LoadPlacement, null);

    public static void NoFill(AdsManager adapter, string network, string format, string? placement = null) =>
        Record("no-fill", adapter, network, format, placement ?? LoadPlacement, null);

    public static void Show(AdsManager adapter, string network, string format) =>
        Record("show", adapter, network, format, adapter.ShowPlacement, adapter.ShowPriority);

    public static void Show(AdsManager adapter, string network, string format, string placement, int? priority) =>
        Record("show", adapter, network, format, placement, priority);

    public static void Close(AdsManager adapter, string network, string format) =>
        Record("close", adapter, network, format, adapter.ShowPlacement, adapter.ShowPriority);

    public static void Reward(AdsManager adapter, string network, string format) =>
        Record("reward", adapter, network, format, adapter.ShowPlacement, adapter.ShowPriority);

    private static void Record(string what, AdsManager adapter, string network, string format, string placement, int? priority)
    {
        // A network may still answer while the game quits: that answer is no news for the studio.
        if (adapter.Analytics is { IsClosed: false } analytics)
        {
            analytics.NewAdEvent(new AdEventData(what, network, adapter.AnalyticsSource.Length == 0 ? null : adapter.AnalyticsSource, priority, format, placement));
        }
    }
}
