using FuseTown.Host.Tests.Storage;
using FuseTown.Host.Analytics;

namespace FuseTown.Host.Tests.Analytics;

[Collection(Collection)]
public sealed class GameAnalyticsTests : IDisposable
{
    public const string Collection = "AnalyticsService.Current";

    private readonly LogCapture _log = new();
    private readonly AnalyticsService? _before = AnalyticsService.Current;

    public void Dispose()
    {
        AnalyticsService.Current = _before;
        _log.Dispose();
    }

    [Fact]
    public void The_facade_forwards_to_the_current_service()
    {
        var sink = new MemoryAnalyticsSink();
        var service = new AnalyticsService(sink);
        AnalyticsService.Current = service;

        GameAnalytics.NewDesignEvent("Level Completed:", 3f);
        GameAnalytics.Initialize();
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Complete, "Next Button For Level ", "3");
        service.Close();

        Assert.True(service.IsInitialized);
        Assert.Collection(
            sink.Events,
            e => Assert.Equal(("Level Completed:", (float?)3f), (e.Name, e.Value)),
            e => Assert.Equal((ProgressionStatus.Complete, "Next Button For Level ", "3"), (e.Status!.Value, e.Part1!, e.Part2!)));
    }

    [Fact]
    public void Without_a_service_events_are_dropped_with_a_warning()
    {
        AnalyticsService.Current = null;

        GameAnalytics.Initialize();
        GameAnalytics.NewDesignEvent("facade-no-service");
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, "facade-no-service-progression");

        Assert.True(_log.HasWarning("design event \"facade-no-service\" dropped"));
        Assert.True(_log.HasWarning("\"facade-no-service-progression\") dropped"));
    }
}
