using FuseTown.Host.Ads;
using FuseTown.Host.Analytics;
using FuseTown.Host.Input;
using FuseTown.Host.Platform;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Hosting;

/// <summary>The services one run installed, for tests and tools that want to look inside.</summary>
public sealed class HostServices
{
    public required IInput Input { get; init; }

    public required PreferenceStore Prefs { get; init; }

    public required AnalyticsService Analytics { get; init; }

    /// <summary>Every analytics event sent, kept in memory for headless runs to read; a window run keeps none.</summary>
    public required MemoryAnalyticsSink AnalyticsMemory { get; init; }

    public required AdNetworks Ads { get; init; }

    public RecordingUrlOpener? Links { get; init; }

    public required string DataDir { get; init; }
}
