/*
 * Checks that the static GameAnalytics calls reach the analytics service of the host running in
 * the current test. One test adds a service over a memory sink, sends events through the facade
 * and reads back what arrived and in what order. The other runs a host without any service and
 * looks for the warnings in the captured log. In both, the host has to exist before the first
 * facade call.
 */
using FuseTown.Host.Tests.Core;
using FuseTown.Host.Tests.Storage;
using FuseTown.Host.Analytics;

namespace FuseTown.Host.Tests.Analytics;

public sealed class GameAnalyticsTests : IDisposable
{
    private readonly LogCapture _log = new();

    public void Dispose() => _log.Dispose();

    [Fact]
    public void The_facade_forwards_to_the_running_hosts_service()
    {
        var sink = new MemoryAnalyticsSink();
        var service = new AnalyticsService(sink);
        using var host = CoreRig.NewHost();
        host.Host.AddService(service);

        // The design event goes out before Initialize and must still arrive, ahead of the
        // progression event.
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
        using var host = CoreRig.NewHost();

        GameAnalytics.Initialize();
        GameAnalytics.NewDesignEvent("facade-no-service");
        GameAnalytics.NewProgressionEvent(ProgressionStatus.Start, "facade-no-service-progression");

        Assert.True(_log.HasWarning("design event \"facade-no-service\" dropped"));
        Assert.True(_log.HasWarning("\"facade-no-service-progression\") dropped"));
    }
}
