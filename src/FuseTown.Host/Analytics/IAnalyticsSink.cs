namespace FuseTown.Host.Analytics;

/// <summary>Where accepted analytics events end up. Called from the service's writer thread, one event at a time, in order.</summary>
public interface IAnalyticsSink
{
    void Write(AnalyticsEvent analyticsEvent);
}
