/*
 * Checks the split of installs into variants, the effect of a variant's overrides on
 * MonetizationData, and the configuration stamp on analytics records. The split tests call
 * Experiment directly; the end-to-end tests go through BootWith, which starts a game on a given
 * URL, and Lines, which reads back the records it wrote. The tests of broken or odd experiments
 * skip the network and hand a body to ServerIntegrationManager.ApplyBody. Because an install's
 * variant depends on its id, the end-to-end tests work out the expected one from Experiment.Point
 * instead of fixing it.
 */
using System.Text.Json;
using FuseTown.Game.Advertising;
using FuseTown.Game.Core;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>
/// Experiments of the remote configuration: each install lands in a variant by a stable hash of its id and
/// the experiment's name, the variant's keys are written over the document's, and every record says which
/// variant and which configuration it was made under. A document without experiments reads as before.
/// </summary>
[Collection(RunsAloneCollection.Name)]
public sealed class ExperimentTests
{
    /// <summary>
    /// Members without the outer braces, to be spliced into the sample document. "pacing" can go
    /// either way for an install, while the weights 0 and 100 put all installs into "unity", so a
    /// test has one uncertain and one certain variant.
    /// </summary>
    private const string Experiments = """
        "ConfigVersion": "2027-01-04.1",
        "Experiments": [
          { "Name": "pacing", "Variants": [
              { "Name": "control", "Weight": 50 },
              { "Name": "calm", "Weight": 50, "Overrides": { "InterstitialMinIntervalSeconds": "240", "FirstPriorityInterstitial": "Unity", "GamePlayBanner": "false" } } ] },
          { "Name": "banner-source", "Variants": [
              { "Name": "admob", "Weight": 0 },
              { "Name": "unity", "Weight": 100, "Overrides": { "FirstPriorityBanner": "Unity" } } ] }
        ]
        """;

    /// <summary>
    /// The weights of a row add up to 100, as an experiment requires. The zero weight covers a
    /// variant that should get no installs.
    /// </summary>
    [Theory]
    [InlineData(new[] { 50.0, 50.0 })]
    [InlineData(new[] { 10.0, 90.0 })]
    [InlineData(new[] { 33.3, 33.3, 33.4 })]
    [InlineData(new[] { 0.0, 25.0, 75.0 })]
    public void Ten_thousand_installs_split_within_two_percent_of_the_weights(double[] weights)
    {
        var experiment = new Experiment("split", [.. weights.Select((w, i) => new ExperimentVariant("v" + i, w, []))]);
        // The fixed seed gives the same ids on each run, so the shares cannot drift out of the
        // range by chance.
        var random = new Random(23);
        var counts = new Dictionary<string, int>();
        const int installs = 10_000;
        for (int i = 0; i < installs; i++)
        {
            var bytes = new byte[16];
            random.NextBytes(bytes);
            string install = new Guid(bytes).ToString("D");
            var variant = experiment.VariantFor(install);
            // Asking twice must give the same variant object: the choice depends on the id and not
            // on a counter or a random draw.
            Assert.Same(variant, experiment.VariantFor(install));
            counts[variant.Name] = counts.GetValueOrDefault(variant.Name) + 1;
        }

        foreach (var variant in experiment.Variants)
        {
            // A variant that was not picked has no entry and counts as 0. Starting with 100.0
            // keeps the division out of integers: 2,500 of 10,000 installs give 25.0.
            double share = 100.0 * counts.GetValueOrDefault(variant.Name) / installs;
            Assert.InRange(share, variant.Weight - 2, variant.Weight + 2);
        }
    }

    [Fact]
    public void An_install_keeps_its_variant_across_builds_and_experiments_split_independently()
    {
        // Pinned (SHA-256 of "install\nname", first 53 bits): a change of the hash would move installs between arms in the middle of an experiment.
        Assert.Equal(0.07083523854382079, Experiment.Point("6c9e4bd5-8b7a-4c39-9d1a-2f4e8a7b1c03", "pacing"), 12);
        var a = new Experiment("a", [new("x", 50, []), new("y", 50, [])]);
        var b = new Experiment("b", [new("x", 50, []), new("y", 50, [])]);
        // Two independent even splits agree for about half of the ids, 1,000 of 2,000. If the
        // experiment's name did not enter the hash, both would agree on all 2,000.
        int same = Enumerable.Range(0, 2000).Count(i => a.VariantFor($"install-{i}").Name == b.VariantFor($"install-{i}").Name);
        Assert.InRange(same, 900, 1100);
    }

    [Fact]
    public void The_variants_keys_apply_and_every_record_carries_the_variants_and_the_version()
    {
        // Cuts off the closing brace of the sample, adds a comma and the extra members, and closes
        // the object again. This relies on the sample's last value not being an object that ends
        // right against the outer brace.
        string document = File.ReadAllText(Path.Combine(Host.Scenes.ContentLibrary.FindContentDir(), "ads", "ads-config.json")).TrimEnd().TrimEnd('}') + "," + Experiments + "}";
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(document));
        using var game = BootWith(server.Url);
        var data = GameManager.instance!.MData!;
        string install = game.Prefs.GetString(AnalyticsEnvelope.InstallIdKey);
        // "control" comes first with weight 50 and so takes the points below 0.5; "calm" takes the
        // rest. A point of 0.07 means control, one of 0.5 means calm.
        bool calm = Experiment.Point(install, "pacing") >= 0.5;

        Assert.Equal(calm ? 240f : ShippedGap(), data.InterstitialMinIntervalSeconds);
        // The override names its source as the text "Unity", which becomes code 0; without it the
        // sample's first source, code 1, stays.
        Assert.Equal(calm ? 0 : 1, data.FirstPriorityInterstitial);
        Assert.Equal(!calm, data.GamePlayBanner);
        Assert.Equal(AdSourceTable.Default.BannerIndexOf("Unity"), data.FirstPriorityBanner);
        // No variant touches this key, so the base document's value must survive the overrides.
        Assert.True(data.RewardedVideo);

        var lines = Lines(game);
        // Assert.All passes on an empty list, so the checks below need at least one record.
        Assert.NotEmpty(lines);
        var recordSchema = RecordSchema.Value;
        Assert.All(lines, l => Assert.True(recordSchema.Evaluate(l).IsValid, l.GetRawText()));
        Assert.All(lines, l =>
        {
            Assert.Equal("2027-01-04.1", l.GetProperty("config").GetString());
            var variants = l.GetProperty("variants");
            Assert.Equal(calm ? "calm" : "control", variants.GetProperty("pacing").GetString());
            Assert.Equal("unity", variants.GetProperty("banner-source").GetString());
        });
        Assert.Contains(game.LogSink.Messages(LogLevel.Info), m => m.Contains($"Experiment \"pacing\": this install has the variant \"{(calm ? "calm" : "control")}\"", StringComparison.Ordinal));
    }

    [Fact]
    public void A_failed_fetch_stamps_the_last_good_configuration_and_keeps_every_placement_off()
    {
        const string unreachable = "http://127.0.0.1:9/ads-config.json";
        string document = File.ReadAllText(Path.Combine(Host.Scenes.ContentLibrary.FindContentDir(), "ads", "ads-config.json")).TrimEnd().TrimEnd('}') + "," + Experiments + "}";
        // Stands in for one install's data between runs: it carries the preferences and the last
        // good configuration from one host to the next.
        string kept = Path.Combine(Path.GetTempPath(), "fusetown-kept-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(kept);
        try
        {
            // Declared outside the first run, because the offline run must come to the same
            // variant from the same install id.
            string variant;
            using (var server = new LoopbackHttpServer(LoopbackHttpServer.Json(document)))
            using (var good = BootWith(server.Url))
            {
                variant = Experiment.Point(good.Prefs.GetString(AnalyticsEnvelope.InstallIdKey), "pacing") >= 0.5 ? "calm" : "control";
                // The cache holds the body just as it was received, experiments included, so the
                // variants can be worked out again later.
                Assert.Equal(document, File.ReadAllText(Path.Combine(good.DataDir, ConfigurationCache.FileName)));
                // Writes the preferences to disk first, so that the copied file holds the install
                // id.
                good.Prefs.Flush();
                File.Copy(Path.Combine(good.DataDir, "prefs.json"), Path.Combine(kept, "prefs.json"));
                File.Copy(Path.Combine(good.DataDir, ConfigurationCache.FileName), Path.Combine(kept, ConfigurationCache.FileName));
            }

            // A body that cannot be read is not a good configuration: the kept one stays and stamps the records.
            using (var server = new LoopbackHttpServer(LoopbackHttpServer.Json("{")))
            using (var broken = BootWith(server.Url, kept))
            {
                // Looks in the running host's own folder, where BootWith placed the copy before
                // booting; an unreadable body must not overwrite it.
                Assert.Equal(document, File.ReadAllText(Path.Combine(broken.DataDir, ConfigurationCache.FileName)));
                Assert.All(Lines(broken), l => Assert.Equal("2027-01-04.1", l.GetProperty("config").GetString()));
            }

            using (var offline = BootWith(unreachable, kept))
            {
                // The failed fetch's fall-backs hold: the kept document only names the variants.
                var data = GameManager.instance!.MData!;
                // The document turns these switches on, or leaves them to the variant, so all
                // three being off shows that the kept copy was not applied.
                Assert.False(data.GamePlayBanner || data.RewardedVideo || data.OtherBanner);
                Assert.Equal(0f, data.InterstitialMinIntervalSeconds);
                Assert.Contains(offline.LogSink.Messages(LogLevel.Info), m => m.Contains("kept from the last good configuration", StringComparison.Ordinal));
                var lines = Lines(offline);
                Assert.NotEmpty(lines);
                Assert.All(lines, l =>
                {
                    Assert.Equal("2027-01-04.1", l.GetProperty("config").GetString());
                    Assert.Equal(variant, l.GetProperty("variants").GetProperty("pacing").GetString());
                    Assert.True(RecordSchema.Value.Evaluate(l).IsValid, l.GetRawText());
                });
            }

            // No kept copy, or one that is not JSON: no stamp, as before there was a cache.
            foreach (string? copy in new[] { null, "{\"Experiments\": [" })
            {
                // File.Delete accepts a missing file. The first round leaves no copy at all; the
                // second writes JSON that breaks off in the middle.
                File.Delete(Path.Combine(kept, ConfigurationCache.FileName));
                if (copy is not null)
                {
                    File.WriteAllText(Path.Combine(kept, ConfigurationCache.FileName), copy);
                }

                using var offline = BootWith(unreachable, kept);
                Assert.All(Lines(offline), l => Assert.False(l.TryGetProperty("config", out _) || l.TryGetProperty("variants", out _)));
                // A warning is expected only when a copy exists and cannot be parsed. Having no
                // copy is the normal state of a new install and stays silent.
                Assert.Equal(copy is not null, offline.LogSink.Messages(LogLevel.Warning).Any(m => m.Contains("The kept ad configuration could not be read", StringComparison.Ordinal)));
            }
        }
        finally
        {
            // Runs after a failed assertion too, so no folder is left behind in the temp
            // directory.
            Directory.Delete(kept, recursive: true);
        }
    }

    [Fact]
    public void A_document_without_experiments_stamps_nothing_and_reads_as_before()
    {
        string document = File.ReadAllText(Path.Combine(Host.Scenes.ContentLibrary.FindContentDir(), "ads", "ads-config.json"));
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(document));
        using var game = BootWith(server.Url);
        Assert.Equal(ShippedGap(), GameManager.instance!.MData!.InterstitialMinIntervalSeconds);
        Assert.All(Lines(game), l =>
        {
            Assert.False(l.TryGetProperty("config", out _));
            Assert.False(l.TryGetProperty("variants", out _));
        });
    }

    /// <summary>
    /// Four ways to break an experiment: 50 and 40 add up to 90, a variant name occurs twice, a
    /// weight is text, and the list is an object. Where a row has an override it would turn
    /// OtherBanner off, so the switch staying on shows that nothing was applied.
    /// </summary>
    [Theory]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":50},{"Name":"b","Weight":40,"Overrides":{"OtherBanner":"false"}}]}]""", "the weights add up to 90, not 100")]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":50},{"Name":"a","Weight":50,"Overrides":{"OtherBanner":"false"}}]}]""", "names the variant \"a\" twice")]
    [InlineData("""[{"Name":"p","Variants":[{"Name":"a","Weight":"50"},{"Name":"b","Weight":50}]}]""", "\"Weight\" is not a number")]
    [InlineData("""{"Name":"p"}""", "is a JSON object, not a list")]
    public void A_broken_experiment_is_left_out_with_a_warning_and_the_base_values_stay(string experiments, string warning)
    {
        // The host is built but not booted: it supplies the log and the services, while the loader
        // is made by hand and needs its record set before ApplyBody.
        using var game = new GameTestHost();
        var loader = new SceneObject("Server").AddComponent<ServerIntegrationManager>();
        loader.MData = new MonetizationData();

        loader.ApplyBody($$"""{"OtherBanner":"true","Experiments":{{experiments}}}""", "test");

        Assert.True(loader.MData.OtherBanner);
        Assert.Contains(game.LogSink.Messages(LogLevel.Warning), m => m.Contains(warning, StringComparison.Ordinal));
        var stamp = game.Services.Analytics.Envelope!.Configuration!;
        // The body has no ConfigVersion, so the version is a hash label instead. The stamp exists
        // even though the experiment was dropped; only its list of variants is empty.
        Assert.StartsWith("sha256-", stamp.Version, StringComparison.Ordinal);
        Assert.Empty(stamp.Variants);
    }

    [Fact]
    public void Unknown_and_non_text_override_keys_are_ignored_and_the_rest_applies()
    {
        using var game = new GameTestHost();
        var loader = new SceneObject("Server").AddComponent<ServerIntegrationManager>();
        loader.MData = new MonetizationData();

        // One variant with weight 100 applies whatever the install id is. Its three overrides are
        // a misspelt key, a JSON boolean where text is required, and a valid one.
        loader.ApplyBody("""{"OtherBanner":"true","Rewarded":"false","Experiments":[{"Name":"p","Variants":[{"Name":"only","Weight":100,"Overrides":{"OtherBaner":"false","OtherBanner":false,"Rewarded":"true"}}]}]}""", "test");

        Assert.True(loader.MData.OtherBanner);
        // Turned on by the valid "Rewarded" override, against the "false" of the base document:
        // two rejected keys do not cost the variant its third.
        Assert.True(loader.MData.RewardedVideo);
        var warnings = game.LogSink.Messages(LogLevel.Warning);
        Assert.Contains(warnings, m => m.Contains("\"OtherBaner\" is not a key a variant can set", StringComparison.Ordinal));
        Assert.Contains(warnings, m => m.Contains("\"OtherBanner\" holds a JSON boolean, not a text; the base value stays", StringComparison.Ordinal));
    }

    [Fact]
    public void The_schema_lets_a_variant_set_exactly_the_keys_the_game_lets_it_set()
    {
        using var schema = JsonDocument.Parse(File.ReadAllText(Path.Combine(Host.Scenes.ContentLibrary.FindContentDir(), "ads", "ads-config.schema.json")));
        var listed = schema.RootElement.GetProperty("$defs").GetProperty("overrides").GetProperty("properties").EnumerateObject().Select(p => p.Name);
        // Compares in both directions, so a key added to the schema or to the game alone fails
        // here.
        Assert.Equal(ServerIntegrationManager.OverridableKeys.Order(StringComparer.Ordinal), listed.Order(StringComparer.Ordinal));
    }

    /// <summary>
    /// Reads the gap from the sample itself, so the tests follow a change of the shipped value. The
    /// invariant culture keeps the decimal point independent of the machine's settings.
    /// </summary>
    private static float ShippedGap()
    {
        using var shipped = JsonDocument.Parse(File.ReadAllText(Path.Combine(Host.Scenes.ContentLibrary.FindContentDir(), "ads", "ads-config.json")));
        return float.Parse(shipped.RootElement.GetProperty("InterstitialMinIntervalSeconds").GetString()!, System.Globalization.CultureInfo.InvariantCulture);
    }

    // From a folder holding prefs.json (the same install) and maybe a kept configuration.
    private static GameTestHost BootWith(string url, string? from = null)
    {
        // The variable belongs to the whole process, so its old value is kept and put back even
        // when booting throws.
        string? before = Environment.GetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable);
        Environment.SetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable, url);
        try
        {
            var game = new GameTestHost(prefsFrom: from is null ? null : Path.Combine(from, "prefs.json"));
            // The copy has to be in place before Boot, because start-up is when the kept
            // configuration is needed.
            if (from is not null && File.Exists(Path.Combine(from, ConfigurationCache.FileName)))
            {
                File.Copy(Path.Combine(from, ConfigurationCache.FileName), Path.Combine(game.DataDir, ConfigurationCache.FileName));
            }

            game.Boot();
            // Gives the fetch time to be answered or to fail, since callers read the data and the
            // records straight after this returns.
            game.Headless.RunFor(4);
            return game;
        }
        finally
        {
            Environment.SetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable, before);
        }
    }

    private static List<JsonElement> Lines(GameTestHost game)
    {
        // Records still held in memory are written out first, or the file would lack the latest
        // ones. Empty lines are skipped because they do not parse, and Clone makes an element
        // independent of its document.
        game.Services.Analytics.Flush();
        return [.. File.ReadAllLines(Path.Combine(game.DataDir, "analytics", "events.jsonl")).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())];
    }
}
