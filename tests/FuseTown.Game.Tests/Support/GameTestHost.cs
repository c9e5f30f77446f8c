using FuseTown.Game.Core;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Hosting;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Scenes;
using FuseTown.Host.Storage;

namespace FuseTown.Game.Tests;

/// <summary>
/// A headless game over the real content folder, with the host services installed the way the executable
/// installs them, in a data folder of its own. The game's class-wide registrations live in the host, so each test starts clean.
/// </summary>
public sealed class GameTestHost : IDisposable
{
    static GameTestHost()
    {
        // Set for the whole test process, so tests running side by side never find it unset.
        if (Environment.GetEnvironmentVariable(AdsUrlVariable) is null)
        {
            Environment.SetEnvironmentVariable(AdsUrlVariable, NoAdsServer);
        }
    }

    public const string StartupScene = "Startup";

    // Nothing listens on the discard port, so boots never pick up a dev server that happens to run.
    private const string AdsUrlVariable = "FUSETOWN_ADS_CONFIG_URL";
    private const string NoAdsServer = "http://127.0.0.1:9/ads-config.json";

    private readonly string? _previousAdsUrl;
    private HostServices? _services;
    private bool _disposed;

    /// <param name="content">Content to run; the real content folder when null (see <see cref="ContentWith"/>).</param>
    /// <param name="configure">Runs after the host services are installed, before any scene is loaded.</param>
    /// <param name="prefsFrom">A prefs.json to start from, as a restarted game finds the last run's.</param>
    public GameTestHost(ContentLibrary? content = null, Action<GameHost>? configure = null, string? prefsFrom = null)
    {
        DataDir = Path.Combine(Path.GetTempPath(), "fusetown-test-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(DataDir);
        if (prefsFrom != null)
        {
            File.Copy(prefsFrom, Path.Combine(DataDir, "prefs.json"));
        }

        // The process environment is shared by the tests running side by side: the ones that point the
        // address at a server of their own run alone (RunsAloneCollection) and may clear it.
        _previousAdsUrl = Environment.GetEnvironmentVariable(AdsUrlVariable);
        if (_previousAdsUrl is null)
        {
            Environment.SetEnvironmentVariable(AdsUrlVariable, NoAdsServer);
        }

        Headless = new HeadlessHost(content ?? RealContent, configure: host =>
        {
            _services = HostSetup.InstallServices(host, DataDir, headless: true);
            configure?.Invoke(host);
        });
    }

    /// <summary>The real content folder, parsed once for all tests.</summary>
    public static ContentLibrary RealContent => HeadlessHost.Content(ContentLibrary.FindContentDir(), typeof(GameAssembly).Assembly);

    public HeadlessHost Headless { get; }

    public GameHost Host => Headless.Host;

    public HostServices Services => _services!;

    public string DataDir { get; }

    public PreferenceStore Prefs => Services.Prefs;

    public CaptureLogSink LogSink => Headless.LogSink;

    /// <summary>The real content plus extra scenes given as YAML text; a library of its own, so other tests never see them.</summary>
    public static ContentLibrary ContentWith(params (string Name, string Yaml)[] scenes)
    {
        var content = new ContentLibrary(ContentLibrary.FindContentDir(), [typeof(GameAssembly).Assembly]);
        foreach (var (name, yaml) in scenes)
        {
            content.AddSceneText(name, yaml);
        }

        return content;
    }

    /// <summary>Loads the start-up scene, as the game does when it starts.</summary>
    public GameTestHost Boot()
    {
        Headless.LoadScene(StartupScene);
        return this;
    }

    /// <summary>The design and progression events sent so far, in order, once the service's writer has caught up.</summary>
    public IReadOnlyList<AnalyticsEvent> AnalyticsEvents() =>
        [.. AllAnalyticsEvents().Where(e => e.Kind is AnalyticsEventKind.Design or AnalyticsEventKind.Progression)];

    /// <summary>Every analytics event sent so far, the level and ad records included.</summary>
    public IReadOnlyList<AnalyticsEvent> AllAnalyticsEvents()
    {
        Services.Analytics.Flush();
        return Services.AnalyticsMemory.Events;
    }

    public void Dispose()
    {
        if (_disposed)
        {
            return;
        }

        _disposed = true;
        Headless.Dispose();
        BehaviourSnapshot.Write(LogSink.Lines, DataDir);
        if (_previousAdsUrl is null)
        {
            Environment.SetEnvironmentVariable(AdsUrlVariable, null);
        }
        try
        {
            Directory.Delete(DataDir, recursive: true);
        }
        catch (IOException)
        {
        }
        catch (UnauthorizedAccessException)
        {
        }
    }
}
