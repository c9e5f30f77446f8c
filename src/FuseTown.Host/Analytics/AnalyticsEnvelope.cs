using System.Globalization;
using System.Runtime.InteropServices;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Platform;
using FuseTown.Host.Storage;

namespace FuseTown.Host.Analytics;

/// <summary>
/// What every record carries besides its own fields: the record form's version, the build, the install
/// (a random id made once and kept in prefs.json) and a sequence number per install. Sequence numbers are
/// reserved in blocks in prefs.json before use, so a run that is killed never hands out a number twice:
/// the next run starts past the whole block, leaving a gap, which is harmless.
/// </summary>
public sealed class AnalyticsEnvelope
{
    public const int SchemaVersion = 1;
    public const string InstallIdKey = "analytics_install_id";
    public const string SequenceKey = "analytics_next_seq";
    public const int SequenceBlock = 1000;

    private readonly object _gate = new();
    private readonly PreferenceStore? _prefs;
    private long _next;
    private long _reservedUntil;

    /// <summary>An envelope whose numbers live only in memory (tests, tools).</summary>
    public AnalyticsEnvelope(Guid install, string build, string platform, long firstSequence = 0)
    {
        Install = install.ToString("D");
        Build = build;
        Platform = platform;
        _next = firstSequence;
        _reservedUntil = long.MaxValue;
    }

    private AnalyticsEnvelope(PreferenceStore prefs, string install, long next)
    {
        _prefs = prefs;
        Install = install;
        Build = GameVersion.Current;
        Platform = RuntimeInformation.RuntimeIdentifier;
        _next = next;
        _reservedUntil = next;
    }

    public string Install { get; }

    public string Build { get; }

    public string Platform { get; }

    /// <summary>
    /// The remote configuration's version and this install's experiment variants, once the configuration is
    /// read; null while there is none, and then records carry neither.
    /// </summary>
    public ConfigurationStamp? Configuration
    {
        get => Volatile.Read(ref _configuration);
        set => Volatile.Write(ref _configuration, value);
    }

    private ConfigurationStamp? _configuration;

    /// <summary>The install's id and next sequence number from the store, making the id on the first run.</summary>
    public static AnalyticsEnvelope FromPrefs(PreferenceStore prefs)
    {
        ArgumentNullException.ThrowIfNull(prefs);
        string install = prefs.GetString(InstallIdKey);
        if (!Guid.TryParseExact(install, "D", out var id))
        {
            if (install.Length > 0)
            {
                Log.Warning($"Analytics: the stored install id \"{install}\" is not an id; this install gets a new one.");
            }

            install = Guid.NewGuid().ToString("D");
            prefs.SetString(InstallIdKey, install);
        }
        else
        {
            install = id.ToString("D");
        }

        string stored = prefs.GetString(SequenceKey, "0");
        if (!long.TryParse(stored, NumberStyles.None, CultureInfo.InvariantCulture, out long next) || next < 0)
        {
            Log.Warning($"Analytics: the stored sequence number \"{stored}\" is not a number; numbering goes on from a fresh block.");
            next = 0;
        }

        // The id and the first block go to disk now, at start-up, rather than in the middle of play.
        var envelope = new AnalyticsEnvelope(prefs, install, next);
        lock (envelope._gate)
        {
            envelope.Reserve();
        }

        return envelope;
    }

    /// <summary>The next sequence number; reserves a new block in the store first when the last one is used up.</summary>
    public long NextSequence()
    {
        lock (_gate)
        {
            if (_next >= _reservedUntil)
            {
                Reserve();
            }

            return _next++;
        }
    }

    // Caller holds _gate.
    private void Reserve()
    {
        if (_prefs is null)
        {
            return;
        }

        _reservedUntil = _next + SequenceBlock;
        _prefs.SetString(SequenceKey, _reservedUntil.ToString(CultureInfo.InvariantCulture));
        _prefs.Flush();
    }
}
