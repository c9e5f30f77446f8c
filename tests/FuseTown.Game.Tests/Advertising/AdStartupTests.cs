/*
 * Boots the whole game against a loopback HTTP server and checks how the downloaded ad
 * configuration reaches the shared MonetizationData and the ad adapters. The constructor points a
 * process-wide environment variable at the server; a test then sets the answer before it boots a
 * host and runs frames, since start-up is what fetches the document. The results are read through
 * the static instances of MonetizationManager and GameManager. One test only compares the sample
 * document's keys with the declared ones and boots nothing.
 */
using QuillfenMonetization;
using FuseTown.Game.Advertising;
using FuseTown.Game.Core;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>The start-up scene against a real loopback server.</summary>
[Collection(RunsAloneCollection.Name)]
public sealed class AdStartupTests : IDisposable
{
    /// <summary>
    /// Built before the constructor body runs, so its URL exists when the variable is set. xUnit
    /// makes a new instance for each test, so the request count starts at zero.
    /// </summary>
    private readonly LoopbackHttpServer _server = new();

    public AdStartupTests() => Environment.SetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable, _server.Url);

    [Fact]
    public void Booting_against_the_sample_document_applies_every_field_before_the_adapters_are_built()
    {
        _server.Answer = LoopbackHttpServer.Raw(File.ReadAllBytes(SampleFile()));
        // A fresh record supplies the class defaults, so a field that is not changed below must
        // still hold its default after the fetch.
        var startValues = new MonetizationData();

        using var game = new GameTestHost().Boot();
        game.Headless.RunFrames(1);

        var data = game.Host.GetAsset<MonetizationData>("MonetizationData")!;
        var expected = MonetizationDataSnapshot.Of(startValues);
        foreach (var field in MonetizationDataSnapshot.Fields.Where(f => f.FieldType == typeof(bool)))
        {
            expected[field.Name] = true;
        }

        // The shipped pacing: 150 s apart, none in the first minute, no cap, the result first, and no
        // interstitial on pause.
        expected["PauseButtonInterstitial"] = false;
        expected["InterstitialMinIntervalSeconds"] = 150f;
        expected["InterstitialStartDelaySeconds"] = 60f;
        expected["InterstitialSessionCap"] = 0;

        foreach (var (field, code) in new (string, int)[]
        {
            ("FirstPriorityInterstitial", 1), ("SecondPriorityInterstitial", 2), ("ThirdPriorityInterstitial", 3), ("FourthPriorityInterstitial", 0),
            ("FirstPriorityBanner", 1), ("SecondPriorityBanner", 1),
            ("FirstPriorityRewarded", 1), ("SecondPriorityRewarded", 2), ("ThirdPriorityRewarded", 3), ("FourthPriorityRewarded", 0),
        })
        {
            expected[field] = code;
        }

        Assert.Equal(1, _server.Requests);
        Assert.Equal(expected, MonetizationDataSnapshot.Of(data));

        var manager = MonetizationManager.instance!;
        Assert.True(manager.SceneObject.IsPersistent);
        Assert.Same(data, manager.MData);
        Assert.Same(data, GameManager.instance!.MData);
        // The test id shows the order: isTesting had been taken from the document before this
        // adapter was built.
        Assert.Equal(MonetizationManager.InterstitialTestIDValue, manager.High!.InterstitialAdID);
        Assert.True(manager.unity!.isTesting);
    }

    [Fact]
    public void The_sample_document_has_every_key_as_text()
    {
        using var doc = System.Text.Json.JsonDocument.Parse(File.ReadAllText(SampleFile()));
        var keys = doc.RootElement.EnumerateObject().ToList();
        // The analytics address is left out of the sample: play.sh points the game at its own collector; the
        // version is left out too (ads-config.experiment.json has one).
        var declared = typeof(ServerIntegrationManager.ServerDataAds).GetProperties().Select(p => p.Name)
            .Where(n => n is not (nameof(ServerIntegrationManager.ServerDataAds.AnalyticsUrl) or nameof(ServerIntegrationManager.ServerDataAds.ConfigVersion)));

        // Both sides are sorted the same way, so the order in the document is free, but a missing,
        // extra or doubled key fails.
        Assert.Equal(declared.Order(StringComparer.Ordinal), keys.Select(k => k.Name).Order(StringComparer.Ordinal));
        Assert.All(keys, k => Assert.Equal(System.Text.Json.JsonValueKind.String, k.Value.ValueKind));
    }

    [Fact]
    public void The_server_test_mode_off_builds_production_adapters_from_the_scene_ids()
    {
        _server.Answer = LoopbackHttpServer.Json("""{"isTesting":"false","Rewarded":"true"}""");

        using var game = new GameTestHost().Boot();
        game.Headless.RunFrames(1);

        var manager = MonetizationManager.instance!;
        Assert.False(manager.MData!.isTesting);
        // Rules out a scene id equal to the test id, with which the next line would pass in test
        // mode too.
        Assert.NotEqual(MonetizationManager.InterstitialTestIDValue, manager.High!.InterstitialAdID);
        Assert.Equal(manager.AdmobHighInterstitialId, manager.High.InterstitialAdID);
        Assert.Equal(manager.AdmobBannerId, manager.Banners!.BannerAdId);
        Assert.False(manager.unity!.isTesting);
    }

    [Fact]
    public void Loading_the_start_up_scene_again_fetches_again_and_keeps_the_first_manager()
    {
        _server.Answer = LoopbackHttpServer.Json("""{"isTesting":"true","OtherBanner":"true"}""");
        using var game = new GameTestHost().Boot();
        game.Headless.RunFrames(1);
        var first = MonetizationManager.instance!;
        var data = first.MData!;
        // isTesting is absent here, so the second fetch has to turn the earlier true into false
        // instead of keeping it.
        _server.Answer = LoopbackHttpServer.Json("""{"OtherBanner":"false","GamePlayBanner":"true"}""");

        GameManager.instance!.ChangeScene(GameTestHost.StartupScene);
        game.Headless.RunFrames(2);

        Assert.Equal(2, _server.Requests);
        Assert.Same(first, MonetizationManager.instance);
        Assert.Single(game.Host.FindObjectsOfType<MonetizationManager>());
        Assert.False(data.OtherBanner);
        Assert.True(data.GamePlayBanner);
        Assert.False(data.isTesting);
        // The first manager's adapters are not rebuilt: the record now says false, while the Unity
        // adapter keeps the true it was built with.
        Assert.True(first.unity!.isTesting);
    }

    public void Dispose()
    {
        // Null removes the variable, so a later test does not pick up the URL of a closed server.
        Environment.SetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable, null);
        _server.Dispose();
    }

    private static string SampleFile() => Path.Combine(ContentLibrary.FindContentDir(), "ads", "ads-config.json");
}
