using FuseTown.Host.Ads;
using FuseTown.Host.Android;
using FuseTown.Host.Analytics;
using FuseTown.Host.Audio;
using FuseTown.Host.Input;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Physics;
using FuseTown.Host.Platform;
using FuseTown.Host.Settings;
using FuseTown.Host.Storage;
using FuseTown.Host.Time;
using FuseTown.Host.Tweens;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Hosting;

/// <summary>Installs the host's services the same way for the window, headless runs and tests.</summary>
public static class HostSetup
{
    /// <param name="input">The keyboard and mouse; headless runs get a scripted one when none is given.</param>
    public static HostServices InstallServices(GameHost host, string dataDir, bool headless, IInput? input = null)
    {
        ArgumentNullException.ThrowIfNull(host);
        Directory.CreateDirectory(dataDir);

        var prefs = new PreferenceStore(Path.Combine(dataDir, "prefs.json"));

        // Nobody reads a window run's events back, and a copy in memory would grow for as long as it plays.
        var memory = new MemoryAnalyticsSink();
        var file = new JsonLinesAnalyticsSink(Path.Combine(dataDir, "analytics", "events.jsonl"));

        // Read before any window opens: its size, place and pacing come from here; and before the uploader,
        // which follows the player's "Share anonymous play data".
        var settings = new SettingsService(prefs);

        // Uploading is off unless an address is set, here or in the remote configuration. Each record
        // written nudges the uploader, so play data leaves within seconds, a level's end included.
        var uploads = new AnalyticsUploads(file.FilePath, Path.Combine(dataDir, "analytics", "upload-position.json"), () => settings.Settings.ShareAnalytics);
        var nudge = new UploadNudgeSink(uploads);
        var analytics = headless ? new AnalyticsService(file, nudge, memory) : new AnalyticsService(file, nudge);
        analytics.Envelope = AnalyticsEnvelope.FromPrefs(prefs);

        if (AnalyticsUploader.EndpointFromEnvironment() is { } endpoint)
        {
            uploads.Start(endpoint, AnalyticsUploader.UrlEnvironmentVariable);
        }

        var ads = new AdNetworks();

        // Headless runs never start a browser.
        RecordingUrlOpener? links = headless ? new RecordingUrlOpener() : null;
        var platform = new PlatformState(links);

        // The order below is the order of every frame's start and the reverse of shutdown: input and
        // the interface's events come before the ad networks' tick, so a press reaches the interface
        // before an ad callback runs; the stores' writer comes late, so it shuts down early, after the quit hooks.
        // Settings first, read before any window opens: its size, place and pacing come from here.
        host.AddService(settings);
        host.AddService(new TextService(Languages.Resolve(settings.Settings.Language)));
        if (prefs.LoadNotice is not null)
        {
            // Said in the window too, in the player's language: a player does not read the log.
            using var bound = host.Bind();
            Toast.Show(prefs.LoadNotice!, 10);
        }

        WindowFocus.For(host);
        input ??= new ScriptedInput();
        UiEventSystem.Install(host, input);
        PointerCapture.Install(host);
        DeviceMoveInput.Install(host);
        TweenRunner.Install(host);
        PhysicsWorld.Install(host);
        host.AddService(prefs);
        host.AddService(analytics);
        host.AddService(uploads);
        host.AddService(ads);
        host.AddService(new AdNetworksService(ads));
        host.AddService(platform);
        host.AddService(new LinkFailureNotice());
        host.AddService(new AudioService(host));
        host.AddService(new StoreShutdownService(prefs, analytics, file, uploads));
        analytics.SessionStarted += () => settings.RecordAtStart(analytics);

        // After the store's shutdown in the list, so it stops listening before the records close.
        host.AddService(new FaultRecorder(host, analytics));

        return new HostServices { Input = input, Prefs = prefs, Analytics = analytics, AnalyticsMemory = memory, Ads = ads, Links = links, DataDir = dataDir };
    }

    /// <summary>Ticks the simulated networks with the host's real-time clock; headless runs wait for their background events.</summary>
    private sealed class AdNetworksService(AdNetworks ads) : IHostService
    {
        public void FrameStart(GameHost host) => ads.Tick(host.Clock.RealTime);

        public void Settle(GameHost host) => ads.WaitForBackgroundEvents(TimeSpan.FromSeconds(10));
    }

    /// <summary>Writes the stores last, after every quit hook has run.</summary>
    private sealed class StoreShutdownService(PreferenceStore prefs, AnalyticsService analytics, JsonLinesAnalyticsSink events, AnalyticsUploads uploads) : IHostService
    {

        public void Shutdown(GameHost host)
        {
            analytics.Close();

            // Last try for events a full disk held back, and the file handle goes.
            events.Dispose();
            uploads.Stop();
            prefs.Close();
        }
    }
}
