using FuseTown.Host.Analytics;
using FuseTown.Host.Localization;
using FuseTown.Host.Objects;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Settings;

/// <summary>
/// The run's settings, read from the preference store when the host is set up (before any window
/// opens), and written back through it whenever a screen changes one.
/// </summary>
public sealed class SettingsService : IHostService
{
    private readonly PreferenceStore? _store;

    public SettingsService(PreferenceStore? store)
    {
        _store = store;
        Settings = GameSettings.Load(store);
        if (store != null)
        {
            FuseTown.Host.Diagnostics.Log.Info("Settings: " + Settings.Describe() + ".");
        }
    }

    public GameSettings Settings { get; }

    /// <summary>Counts the changes, so whoever applies a setting (the window, the sound) knows when to look again.</summary>
    public int Version { get; private set; }

    /// <summary>The host's settings; a host set up without them gets the defaults, stored nowhere.</summary>
    public static SettingsService For(GameHost host)
    {
        ArgumentNullException.ThrowIfNull(host);
        return host.GetService<SettingsService>() ?? host.AddService(new SettingsService(null));
    }

    /// <summary>Call after changing a setting: it is stored and the change is seen by everyone applying settings.</summary>
    public void Changed()
    {
        Version++;
        Settings.Save(_store);
        if (GameHost.Current?.GetService<AnalyticsService>() is { } analytics && PlayOptions() != _recorded)
        {
            Record(analytics);
        }
    }

    private SettingsRecord? _recorded;

    /// <summary>At the start of a run: the play options, when any is on, go into the run's analytics.</summary>
    public void RecordAtStart(AnalyticsService analytics)
    {
        ArgumentNullException.ThrowIfNull(analytics);
        if (Settings.AnyPlayOption)
        {
            Record(analytics);
        }
        else
        {
            _recorded = PlayOptions();
        }
    }

    private void Record(AnalyticsService analytics)
    {
        _recorded = PlayOptions();
        analytics.NewRecord(_recorded);
    }

    private SettingsRecord PlayOptions() =>
        new(Languages.Code(Languages.Resolve(Settings.Language)), Settings.ClockName, Settings.ReduceFlashes, Settings.PauseAnywhere, Settings.ColourAids);
}
