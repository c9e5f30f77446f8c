using System.Collections.Concurrent;
using System.Diagnostics.CodeAnalysis;
using System.Globalization;
using System.Reflection;
using System.Text.Json;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Ui;

namespace FuseTown.Game.Advertising;

/// <summary>
/// Fetches the advertisement configuration from the game's server when its object is created and writes
/// it into the shared <see cref="MonetizationData"/>. The fetch blocks the creation hook on purpose: the
/// mediation manager reads the test-mode flag in its start hook, which must see the server's value.
/// </summary>
public sealed class ServerIntegrationManager : Component
{
    /// <summary>When set, this address wins over the scene's (tests and local play).</summary>
    public const string UrlEnvironmentVariable = "FUSETOWN_ADS_CONFIG_URL";

    /// <summary>Connect, headers and body together; a slower server counts as unreachable.</summary>
    public static readonly TimeSpan FetchBudget = TimeSpan.FromSeconds(3);

    /// <summary>A longer body counts as a failed fetch.</summary>
    public const int MaxBodyBytes = 64 * 1024;

    // Scene configuration.
#pragma warning disable CA1051 // scene fields, set from the scene file
    public string? URL;

    public MonetizationData? MData;
#pragma warning restore CA1051

    /// <summary>The source names the document may use: the host's table in use, the mediation manager's.</summary>
    public static AdSourceTable Sources => AdSourceTable.InUse;

    /// <summary>The address the fetch uses: the environment's override, else the scene's.</summary>
    public string? EffectiveUrl
    {
        get
        {
            string? fromEnvironment = Environment.GetEnvironmentVariable(UrlEnvironmentVariable);
            return string.IsNullOrWhiteSpace(fromEnvironment) ? URL : fromEnvironment.Trim();
        }
    }

    public override void OnCreate() => GdataInititalizationFromServer();

    /// <summary>Fetches, reads and applies the document: all 27 fields change, or none does.</summary>
    public void GdataInititalizationFromServer()
    {
        if (MData is null)
        {
            Log.Error($"{nameof(ServerIntegrationManager)} on \"{SceneObject?.Path}\" has no MonetizationData to fill; the ad configuration was not fetched.");
            return;
        }

        string? url = EffectiveUrl;
        string body = FetchBody(url);
        if (ApplyBody(body, url) && body.Length > 0)
        {
            ConfigurationCache.Remember(body);
        }
        else
        {
            StampFromCache();
        }
    }

    // No good document this run (no answer, an empty or unreadable one): this install's variants and the
    // version come from the last good document, if one was kept; its keys stay unapplied.
    private static void StampFromCache()
    {
        if (ConfigurationCache.Recall() is not { } kept || GameHost.Current?.GetService<AnalyticsService>()?.Envelope is not { } envelope)
        {
            return;
        }

        ServerDataAds? data;
        try
        {
            data = ReadBody<ServerDataAds>(kept);
        }
        catch (JsonException e)
        {
            Log.Warning($"The kept ad configuration could not be read ({e.Message}); the records carry no variants.");
            return;
        }

        if (data is not null && ApplyExperiments(kept, data, setKeys: false) is { } stamp)
        {
            envelope.Configuration = stamp;
            Log.Info($"The records carry the last good ad configuration's version \"{stamp.Version}\" and its {stamp.Variants.Count} variant(s); its ad settings are not applied.");
        }
    }

    /// <summary>
    /// Reads a fetched body and applies it: an empty body gives every fall-back, a readable document its
    /// translation; anything else leaves every field as it was. The fetch's second half, apart so the
    /// reading can be driven without a server.
    /// </summary>
    /// <returns>Whether the document was applied.</returns>
    internal bool ApplyBody(string? body, string? url)
    {
        if (MData is null)
        {
            Log.Error($"{nameof(ServerIntegrationManager)} on \"{SceneObject?.Path}\" has no MonetizationData to fill; the ad configuration was not applied.");
            return false;
        }

        ServerDataAds? data;
        try
        {
            data = ReadBody<ServerDataAds>(body ?? string.Empty);
        }
        catch (JsonException e)
        {
            Log.Warning($"The ad configuration from \"{LoggedUrl.Redact(url)}\" could not be read ({e.Message}); the ad settings keep their earlier values.");
            return false;
        }

        if (data is null)
        {
            Log.Warning($"The ad configuration from \"{LoggedUrl.Redact(url)}\" is the JSON literal null; the ad settings keep their earlier values.");
            return false;
        }

        var stamp = ApplyExperiments(body ?? string.Empty, data);
        Apply(data, MData);
        Log.Info($"Ad configuration in force after the fetch from \"{LoggedUrl.Redact(url)}\": {Describe(MData)}.");
        if (stamp is not null && GameHost.Current?.GetService<AnalyticsService>()?.Envelope is { } envelope)
        {
            envelope.Configuration = stamp;
        }
        StartUploads(data.AnalyticsUrl);
        return true;
    }

    /// <summary>The keys a variant may set: every key the game reads but the version.</summary>
    internal static IReadOnlySet<string> OverridableKeys { get; } =
        TextRecordReader<ServerDataAds>.Keys.Where(k => k != nameof(ServerDataAds.ConfigVersion)).ToHashSet(StringComparer.Ordinal);

    /// <summary>
    /// Puts this install in a variant of each experiment and writes its keys over the document's (unless
    /// <paramref name="setKeys"/> is false); returns what the records are to carry, or null for a document
    /// with neither a version nor experiments.
    /// </summary>
    private static ConfigurationStamp? ApplyExperiments(string body, ServerDataAds data, bool setKeys = true)
    {
        IReadOnlyList<Experiment> experiments;
        string? version = data.ConfigVersion is { } v && ExperimentReader.IsName(v) ? v : null;
        if (data.ConfigVersion is not null && version is null)
        {
            Log.Warning($"The ad configuration's \"ConfigVersion\" holds \"{data.ConfigVersion}\", not 1 to 64 letters, digits, '_', '.' or '-'; records carry a version made from the document instead.");
        }

        try
        {
            using var document = JsonDocument.Parse(body.Length == 0 ? "{}" : body);
            experiments = ExperimentReader.Read(document.RootElement, OverridableKeys);
            if (version is null && !document.RootElement.TryGetProperty(ExperimentReader.Key, out _))
            {
                return null;
            }
        }
        catch (JsonException)
        {
            // The text reader read it already; a body it took but this cannot is one without experiments.
            return null;
        }

        string? install = GameHost.Current?.GetService<AnalyticsService>()?.Envelope?.Install;
        var variants = new List<KeyValuePair<string, string>>();
        if (install is null && experiments.Count > 0)
        {
            Log.Warning("The ad configuration has experiments, but this run has no install id; every install setting stays at the base values.");
            experiments = [];
        }

        foreach (var experiment in experiments)
        {
            var variant = experiment.VariantFor(install!);
            if (setKeys)
            {
                foreach (var (key, value) in variant.Overrides)
                {
                    TextRecordReader<ServerDataAds>.Set(data, key, value);
                }
            }

            variants.Add(new(experiment.Name, variant.Name));
            Log.Info(!setKeys
                ? $"Experiment \"{experiment.Name}\": this install has the variant \"{variant.Name}\" (kept from the last good configuration; no key set)."
                : $"Experiment \"{experiment.Name}\": this install has the variant \"{variant.Name}\" ({variant.Overrides.Count} key(s) set).");
        }

        // Without a version of its own, the document's first bytes of hash name it.
        version ??= "sha256-" + Convert.ToHexStringLower(System.Security.Cryptography.SHA256.HashData(System.Text.Encoding.UTF8.GetBytes(body)))[..12];
        return new ConfigurationStamp(version, variants);
    }

    // The document may say where the analytics records go; FUSETOWN_ANALYTICS_URL, if set, came first and stays.
    private static void StartUploads(string? address)
    {
        if (AnalyticsUploader.RemoteEndpoint(address, "the ad configuration's \"AnalyticsUrl\"") is { } endpoint &&
            GameHost.Current?.GetService<AnalyticsUploads>() is { } uploads)
        {
            uploads.Start(endpoint, "the ad configuration's \"AnalyticsUrl\"");
        }
    }

    /// <summary>
    /// GETs the document at <paramref name="url"/> and reads it into a new record. A failed request reads
    /// as an empty body, which gives a record with every property absent; the JSON literal null gives no
    /// record. A body that is not a JSON object throws <see cref="JsonException"/>.
    /// </summary>
#pragma warning disable CA1707, CA1054 // the name and the text address are what the game's code expects
    public static T? _download_serialized_json_data<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(string? url)
#pragma warning restore CA1707, CA1054
        where T : class, new() => ReadBody<T>(FetchBody(url));

    // The body of the document at the address; empty when there is no address or the request failed.
    private static string FetchBody(string? url)
    {
        string body = "";
        if (string.IsNullOrWhiteSpace(url))
        {
            Log.Warning("The ad configuration has no address; every ad placement is off for this run.");
        }
        else
        {
            var result = HttpFetch.Get(url, FetchBudget, MaxBodyBytes);
            if (result.Success)
            {
                body = result.Body;
            }
            else
            {
                Log.Warning($"The ad configuration could not be fetched from \"{LoggedUrl.Redact(url)}\": {result.Error}; every ad placement is off for this run.");
            }
        }

        return body;
    }

    private static T? ReadBody<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>(string body)
        where T : class, new() => body.Length == 0 ? new T() : TextRecordReader<T>.Read(body);

    /// <summary>A placement switch: exactly "true" is on; anything else, absence included, is off.</summary>
#pragma warning disable CA1720 // the name and the parameter are the game's
    public static bool ChecksSetFromServer(string? ServerData) => string.Equals(ServerData, "true", StringComparison.Ordinal);

    /// <summary>An ad source code by the source table in use: "Unity" 0, "High" 1, "Med" 2, "Low" 3 in the game's; anything else falls back to High.</summary>
    public static int PrioritySetFromServer(string? ServerData) => Sources.CodeFromServer(ServerData);

    /// <summary>A banner source code by the table in use: "Unity" 0, "Admob" 1 in the game's; anything else falls back to AdMob.</summary>
    public static int BannerPrioritySetFromServer(string? ServerData) => Sources.BannerCodeFromServer(ServerData);
#pragma warning restore CA1720

    private static string Describe(MonetizationData m)
    {
        bool[] placements =
        [
            m.PlayButtonInterstitial, m.LevelButtonInterstitial, m.LevelCompleteInterstitial, m.LevelFailInterstitial,
            m.PauseButtonInterstitial, m.MenuButtonInterstitial, m.GamePlayBanner, m.OtherBanner, m.RewardedVideo,
            m.FirstLoadingSceneBB, m.MainMenuSceneBB, m.LoadingSceneBB, m.PausePanelBB, m.LevelCompletePanelBB,
            m.LevelFailPanelBB, m.OtherSceneBB,
        ];
        return FormattableString.Invariant(
            $"test mode {(m.isTesting ? "on" : "off")}, interstitial sources {m.FirstPriorityInterstitial} {m.SecondPriorityInterstitial} {m.ThirdPriorityInterstitial} {m.FourthPriorityInterstitial}, ")
            + FormattableString.Invariant(
            $"rewarded sources {m.FirstPriorityRewarded} {m.SecondPriorityRewarded} {m.ThirdPriorityRewarded} {m.FourthPriorityRewarded}, ")
            + FormattableString.Invariant(
            $"banner sources {m.FirstPriorityBanner} {m.SecondPriorityBanner}, {placements.Count(p => p)} of {placements.Length} placements on")
            + (InterstitialPacing.IsPaced(m) ? ", " + InterstitialPacing.Describe(m) : string.Empty);
    }

    private void Apply(ServerDataAds d, MonetizationData m)
    {
        int Source(string? text) => Sources.CodeFromServer(text);

        m.isTesting = ChecksSetFromServer(d.isTesting);
        m.FirstPriorityInterstitial = Source(d.FirstPriorityInterstitial);
        m.SecondPriorityInterstitial = Source(d.SecondPriorityInterstitial);
        m.ThirdPriorityInterstitial = Source(d.ThirdPriorityInterstitial);
        m.FourthPriorityInterstitial = Source(d.FourthPriorityInterstitial);
        m.FirstPriorityBanner = BannerPrioritySetFromServer(d.FirstPriorityBanner);
        m.SecondPriorityBanner = BannerPrioritySetFromServer(d.SecondPriorityBanner);
        m.FirstPriorityRewarded = Source(d.FirstPriorityRewarded);
        m.SecondPriorityRewarded = Source(d.SecondPriorityRewarded);
        m.ThirdPriorityRewarded = Source(d.ThirdPriorityRewarded);
        m.FourthPriorityRewarded = Source(d.FourthPriorityRewarded);
        m.PlayButtonInterstitial = ChecksSetFromServer(d.PlayButtonInterstitial);
        m.LevelButtonInterstitial = ChecksSetFromServer(d.LevelButtonInterstitial);
        m.PauseButtonInterstitial = ChecksSetFromServer(d.PauseButtonInterstitial);
        m.LevelCompleteInterstitial = ChecksSetFromServer(d.LevelCompleteInterstitial);
        m.LevelFailInterstitial = ChecksSetFromServer(d.LevelFailInterstitial);
        m.MenuButtonInterstitial = ChecksSetFromServer(d.MainMenuInterstitial);
        m.RewardedVideo = ChecksSetFromServer(d.Rewarded);
        m.GamePlayBanner = ChecksSetFromServer(d.GamePlayBanner);
        m.OtherBanner = ChecksSetFromServer(d.OtherBanner);
        m.FirstLoadingSceneBB = ChecksSetFromServer(d.FirstLoadingSceneBB);
        m.MainMenuSceneBB = ChecksSetFromServer(d.MainMenuSceneBB);
        m.OtherSceneBB = ChecksSetFromServer(d.OtherSceneBB);
        m.LoadingSceneBB = ChecksSetFromServer(d.LoadingSceneBB);
        m.PausePanelBB = ChecksSetFromServer(d.PausePanelBB);
        m.LevelCompletePanelBB = ChecksSetFromServer(d.LevelCompletePanelBB);
        m.LevelFailPanelBB = ChecksSetFromServer(d.LevelFailPanelBB);
        m.InterstitialMinIntervalSeconds = Seconds(nameof(d.InterstitialMinIntervalSeconds), d.InterstitialMinIntervalSeconds);
        m.InterstitialStartDelaySeconds = Seconds(nameof(d.InterstitialStartDelaySeconds), d.InterstitialStartDelaySeconds);
        m.InterstitialSessionCap = (int)Math.Min(Seconds(nameof(d.InterstitialSessionCap), d.InterstitialSessionCap), int.MaxValue);
        m.ResultBeforeInterstitial = ChecksSetFromServer(d.ResultBeforeInterstitial);
    }

    // A pacing figure: a non-negative decimal number as text; absent or unreadable is 0, which holds nothing back.
    private static float Seconds(string key, string? text)
    {
        if (text is null)
        {
            return 0f;
        }

        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float value) && value >= 0f && float.IsFinite(value))
        {
            return value;
        }

        Log.Warning($"The ad configuration key \"{key}\" holds \"{text}\", not a number of 0 or more; it counts as absent.");
        return 0f;
    }

    /// <summary>
    /// The server's document as it was read: one text per key, absent when the key was missing, null or
    /// not a text.
    /// </summary>
    public sealed class ServerDataAds
    {
        public string? isTesting { get; set; }

        public string? FirstPriorityInterstitial { get; set; }

        public string? SecondPriorityInterstitial { get; set; }

        public string? ThirdPriorityInterstitial { get; set; }

        public string? FourthPriorityInterstitial { get; set; }

        public string? FirstPriorityBanner { get; set; }

        public string? SecondPriorityBanner { get; set; }

        public string? FirstPriorityRewarded { get; set; }

        public string? SecondPriorityRewarded { get; set; }

        public string? ThirdPriorityRewarded { get; set; }

        public string? FourthPriorityRewarded { get; set; }

        public string? PlayButtonInterstitial { get; set; }

        public string? LevelButtonInterstitial { get; set; }

        public string? PauseButtonInterstitial { get; set; }

        public string? LevelCompleteInterstitial { get; set; }

        public string? LevelFailInterstitial { get; set; }

        public string? MainMenuInterstitial { get; set; }

        public string? Rewarded { get; set; }

        public string? GamePlayBanner { get; set; }

        public string? OtherBanner { get; set; }

        public string? FirstLoadingSceneBB { get; set; }

        public string? MainMenuSceneBB { get; set; }

        public string? OtherSceneBB { get; set; }

        public string? LoadingSceneBB { get; set; }

        public string? PausePanelBB { get; set; }

        public string? LevelCompletePanelBB { get; set; }

        public string? LevelFailPanelBB { get; set; }

        public string? ExitPanelBB { get; set; }

        // Interstitial pacing; each may be absent, and then nothing holds an interstitial back.
        public string? InterstitialMinIntervalSeconds { get; set; }

        public string? InterstitialStartDelaySeconds { get; set; }

        public string? InterstitialSessionCap { get; set; }

        public string? ResultBeforeInterstitial { get; set; }

        /// <summary>Optional: where the game uploads its analytics records.</summary>
        public string? AnalyticsUrl { get; set; }

        /// <summary>Optional: the document's version, which every record then carries.</summary>
        public string? ConfigVersion { get; set; }
    }

    /// <summary>Reads a JSON object into the public text properties of <typeparamref name="T"/> of the same name.</summary>
    private static class TextRecordReader<[DynamicallyAccessedMembers(DynamicallyAccessedMemberTypes.PublicProperties | DynamicallyAccessedMemberTypes.PublicParameterlessConstructor)] T>
        where T : class, new()
    {
        private static readonly Dictionary<string, PropertyInfo> Properties = typeof(T)
            .GetProperties(BindingFlags.Public | BindingFlags.Instance)
            .Where(p => p.PropertyType == typeof(string) && p.CanWrite && p.GetIndexParameters().Length == 0)
            .ToDictionary(p => p.Name, StringComparer.Ordinal);

        public static IEnumerable<string> Keys => Properties.Keys;

        public static void Set(T record, string key, string value) => Properties[key].SetValue(record, value);

        public static T? Read(string body)
        {
            try
            {
                return ReadDocument(body);
            }
            catch (Exception e) when (e is InvalidOperationException or ArgumentException)
            {
                // A key or value that escapes half a surrogate pair parses, but cannot become a .NET string.
                throw new JsonException("the document holds text that is not valid Unicode: " + e.Message, e);
            }
        }

        private static T? ReadDocument(string body)
        {
            using var document = JsonDocument.Parse(body);
            var root = document.RootElement;
            if (root.ValueKind == JsonValueKind.Null)
            {
                return null;
            }

            if (root.ValueKind != JsonValueKind.Object)
            {
                throw new JsonException($"the document is a JSON {root.ValueKind.ToString().ToLowerInvariant()}, not an object");
            }

            var record = new T();
            foreach (var member in root.EnumerateObject())
            {
                if (!Properties.TryGetValue(member.Name, out var property))
                {
                    continue;
                }

                switch (member.Value.ValueKind)
                {
                    case JsonValueKind.String:
                        property.SetValue(record, member.Value.GetString());
                        break;
                    case JsonValueKind.Null:
                        property.SetValue(record, null);
                        break;
                    default:
                        // A bare true, a number or a nested value is not one of the texts the server sends.
                        Log.Warning($"The ad configuration key \"{member.Name}\" holds a JSON {member.Value.ValueKind.ToString().ToLowerInvariant()}, not a text; it counts as absent.");
                        property.SetValue(record, null);
                        break;
                }
            }

            return record;
        }
    }
}
