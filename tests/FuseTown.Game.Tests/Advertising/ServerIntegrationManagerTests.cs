/*
 * Checks how the loader fetches the remote ad settings over HTTP and writes them into a
 * MonetizationData record, using a loopback server and a headless host. Most tests go through
 * Fetch or Run to Loader, which creates a real loader object; the fetch is finished when creation
 * returns, so the record is checked at once. Two kinds of failure differ: a fetch that fails
 * resets the record to the fall-backs, while a body that arrives but is not a JSON object leaves
 * it untouched. Whole records are compared through MonetizationDataSnapshot, so a stray write to
 * another field also shows.
 */
using System.Diagnostics;
using System.Text;
using FuseTown.Game.Advertising;
using FuseTown.Host.Headless;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;
using FuseTown.Host.Objects;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Advertising;

/// <summary>
/// The tests change an environment variable shared by the whole process, and one measures elapsed
/// time, so tests running alongside could disturb them or be disturbed.
/// </summary>
[Collection(RunsAloneCollection.Name)]
public sealed class ServerIntegrationManagerTests : IDisposable
{
    // The sample document shipped in content/ads, with its field values.
    private const string Good = """
        {"isTesting":"true","FirstPriorityInterstitial":"Unity","SecondPriorityInterstitial":"Low","ThirdPriorityInterstitial":"Med",
         "FourthPriorityInterstitial":"High","FirstPriorityBanner":"Unity","SecondPriorityBanner":"Admob",
         "FirstPriorityRewarded":"Low","SecondPriorityRewarded":"Unity","ThirdPriorityRewarded":"High","FourthPriorityRewarded":"Med",
         "PlayButtonInterstitial":"true","LevelButtonInterstitial":"false","PauseButtonInterstitial":"true","LevelCompleteInterstitial":"false",
         "LevelFailInterstitial":"true","MainMenuInterstitial":"true","Rewarded":"true","GamePlayBanner":"false","OtherBanner":"true",
         "FirstLoadingSceneBB":"true","MainMenuSceneBB":"false","OtherSceneBB":"true","LoadingSceneBB":"true","PausePanelBB":"false",
         "LevelCompletePanelBB":"true","LevelFailPanelBB":"false","ExitPanelBB":"false"}
        """;

    private readonly LoopbackHttpServer _server = new();
    private readonly HeadlessHost _host;

    public ServerIntegrationManagerTests()
    {
        // An address in this variable beats the one given to the loader, so a value left in the
        // environment would send every fetch away from the loopback server.
        Environment.SetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable, null);
        _host = new HeadlessHost(HeadlessHost.Content(ContentLibrary.FindContentDir(), typeof(GameAssembly).Assembly));
    }

    /// <summary>
    /// Pairs each server key with the field it feeds. Two names differ: "MainMenuInterstitial"
    /// feeds MenuButtonInterstitial and "Rewarded" feeds RewardedVideo. ExitPanelBB is left out
    /// because it feeds no field.
    /// </summary>
    public static TheoryData<string, string> SwitchKeys => new()
    {
        { "isTesting", nameof(MonetizationData.isTesting) },
        { "PlayButtonInterstitial", nameof(MonetizationData.PlayButtonInterstitial) },
        { "LevelButtonInterstitial", nameof(MonetizationData.LevelButtonInterstitial) },
        { "PauseButtonInterstitial", nameof(MonetizationData.PauseButtonInterstitial) },
        { "LevelCompleteInterstitial", nameof(MonetizationData.LevelCompleteInterstitial) },
        { "LevelFailInterstitial", nameof(MonetizationData.LevelFailInterstitial) },
        { "MainMenuInterstitial", nameof(MonetizationData.MenuButtonInterstitial) },
        { "Rewarded", nameof(MonetizationData.RewardedVideo) },
        { "GamePlayBanner", nameof(MonetizationData.GamePlayBanner) },
        { "OtherBanner", nameof(MonetizationData.OtherBanner) },
        { "FirstLoadingSceneBB", nameof(MonetizationData.FirstLoadingSceneBB) },
        { "MainMenuSceneBB", nameof(MonetizationData.MainMenuSceneBB) },
        { "OtherSceneBB", nameof(MonetizationData.OtherSceneBB) },
        { "LoadingSceneBB", nameof(MonetizationData.LoadingSceneBB) },
        { "PausePanelBB", nameof(MonetizationData.PausePanelBB) },
        { "LevelCompletePanelBB", nameof(MonetizationData.LevelCompletePanelBB) },
        { "LevelFailPanelBB", nameof(MonetizationData.LevelFailPanelBB) },
    };

    /// <summary>
    /// No row uses a text that translates to 1. That is also the fall-back for every priority, so
    /// such a row would pass even if its key were ignored.
    /// </summary>
    public static TheoryData<string, string, string, int> PriorityKeys => new()
    {
        { "FirstPriorityInterstitial", nameof(MonetizationData.FirstPriorityInterstitial), "Low", 3 },
        { "SecondPriorityInterstitial", nameof(MonetizationData.SecondPriorityInterstitial), "Med", 2 },
        { "ThirdPriorityInterstitial", nameof(MonetizationData.ThirdPriorityInterstitial), "Unity", 0 },
        { "FourthPriorityInterstitial", nameof(MonetizationData.FourthPriorityInterstitial), "Low", 3 },
        { "FirstPriorityBanner", nameof(MonetizationData.FirstPriorityBanner), "Unity", 0 },
        { "SecondPriorityBanner", nameof(MonetizationData.SecondPriorityBanner), "Unity", 0 },
        { "FirstPriorityRewarded", nameof(MonetizationData.FirstPriorityRewarded), "Med", 2 },
        { "SecondPriorityRewarded", nameof(MonetizationData.SecondPriorityRewarded), "Low", 3 },
        { "ThirdPriorityRewarded", nameof(MonetizationData.ThirdPriorityRewarded), "Unity", 0 },
        { "FourthPriorityRewarded", nameof(MonetizationData.FourthPriorityRewarded), "Med", 2 },
    };

    /// <summary>
    /// The match is exact, with no trimming and no change of case. A missing key arrives as null
    /// and therefore reads as off.
    /// </summary>
    [Theory]
    [InlineData("true", true)]
    [InlineData("false", false)]
    [InlineData("True", false)]
    [InlineData("TRUE", false)]
    [InlineData(" true", false)]
    [InlineData("true ", false)]
    [InlineData("1", false)]
    [InlineData("", false)]
    [InlineData(null, false)]
    public void Switch_is_on_only_for_the_exact_text_true(string? value, bool expected) =>
        Assert.Equal(expected, ServerIntegrationManager.ChecksSetFromServer(value));

    /// <summary>
    /// "Admob" gives 1 here only because it is not one of the four source names; it lands on the
    /// same default as a misspelling or a null.
    /// </summary>
    [Theory]
    [InlineData("Unity", 0)]
    [InlineData("High", 1)]
    [InlineData("Med", 2)]
    [InlineData("Low", 3)]
    [InlineData("Admob", 1)]
    [InlineData("unity", 1)]
    [InlineData("LOW", 1)]
    [InlineData(" Med", 1)]
    [InlineData("0", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void Source_texts_translate_and_anything_else_is_High(string? value, int expected) =>
        Assert.Equal(expected, ServerIntegrationManager.PrioritySetFromServer(value));

    /// <summary>
    /// Banners have just two outcomes, 0 for "Unity" and 1 for the rest, so "High" is no error here
    /// and simply ends up as Admob.
    /// </summary>
    [Theory]
    [InlineData("Unity", 0)]
    [InlineData("Admob", 1)]
    [InlineData("High", 1)]
    [InlineData("admob", 1)]
    [InlineData("UNITY", 1)]
    [InlineData("", 1)]
    [InlineData(null, 1)]
    public void Banner_source_texts_translate_and_anything_else_is_Admob(string? value, int expected) =>
        Assert.Equal(expected, ServerIntegrationManager.BannerPrioritySetFromServer(value));

    [Theory]
    [MemberData(nameof(SwitchKeys))]
    public void Each_switch_key_feeds_its_own_field(string key, string field)
    {
        // The document holds a single key, for example {"Rewarded":"true"}. The other keys are
        // missing and count as off or priority 1, so the result must equal the fall-backs with
        // that one field changed.
        var data = Fetch(LoopbackHttpServer.Json($$"""{"{{key}}":"true"}"""));

        var expected = MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Fallbacks());
        expected[field] = true;
        Assert.Equal(expected, MonetizationDataSnapshot.Of(data));
    }

    [Theory]
    [MemberData(nameof(PriorityKeys))]
    public void Each_priority_key_feeds_its_own_field(string key, string field, string value, int code)
    {
        var data = Fetch(LoopbackHttpServer.Json($$"""{"{{key}}":"{{value}}"}"""));

        // A key wired to two fields, or to a neighbour's field, fails here because the whole
        // record is compared and not only the named field.
        var expected = MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Fallbacks());
        expected[field] = code;
        Assert.Equal(expected, MonetizationDataSnapshot.Of(data));
    }

    [Fact]
    public void A_good_document_sets_every_field_and_ExitPanelBB_changes_nothing()
    {
        var data = Fetch(LoopbackHttpServer.Json(Good));

        Assert.True(data.isTesting);
        // The sample lists Unity, Low, Med, High, which translate to 0, 3, 2, 1. The rewarded
        // order Low, Unity, High, Med gives 3, 0, 1, 2 below.
        Assert.Equal([0, 3, 2, 1], new[] { data.FirstPriorityInterstitial, data.SecondPriorityInterstitial, data.ThirdPriorityInterstitial, data.FourthPriorityInterstitial });
        Assert.Equal([0, 1], new[] { data.FirstPriorityBanner, data.SecondPriorityBanner });
        Assert.Equal([3, 0, 1, 2], new[] { data.FirstPriorityRewarded, data.SecondPriorityRewarded, data.ThirdPriorityRewarded, data.FourthPriorityRewarded });
        Assert.Equal(
            [true, false, true, false, true, true, true, false, true, true, false, true, true, false, true, false],
            new[]
            {
                data.PlayButtonInterstitial, data.LevelButtonInterstitial, data.PauseButtonInterstitial, data.LevelCompleteInterstitial,
                data.LevelFailInterstitial, data.MenuButtonInterstitial, data.RewardedVideo, data.GamePlayBanner, data.OtherBanner,
                data.FirstLoadingSceneBB, data.MainMenuSceneBB, data.OtherSceneBB, data.LoadingSceneBB, data.PausePanelBB,
                data.LevelCompletePanelBB, data.LevelFailPanelBB,
            });

        // Replace returns the text unchanged when it finds no match, so this step depends on the
        // sample spelling the pair exactly this way.
        var withExitOn = Fetch(LoopbackHttpServer.Json(Good.Replace("\"ExitPanelBB\":\"false\"", "\"ExitPanelBB\":\"true\"", StringComparison.Ordinal)));
        Assert.Equal(MonetizationDataSnapshot.Of(data), MonetizationDataSnapshot.Of(withExitOn));
    }

    /// <summary>
    /// Looks at the record before translation: texts are kept as sent, so "x" survives although it
    /// is no valid switch value. An explicit null and a missing key both come out as null.
    /// </summary>
    [Fact]
    public void The_record_reads_every_key_ExitPanelBB_included_and_leaves_missing_ones_absent()
    {
        _server.Answer = LoopbackHttpServer.Json("""{"ExitPanelBB":"true","Rewarded":"x","isTesting":null}""");

        var record = ServerIntegrationManager._download_serialized_json_data<ServerIntegrationManager.ServerDataAds>(_server.Url);

        Assert.NotNull(record);
        Assert.Equal("true", record.ExitPanelBB);
        Assert.Equal("x", record.Rewarded);
        Assert.Null(record.isTesting);
        Assert.Null(record.FirstPriorityBanner);
    }

    [Fact]
    public void Extra_keys_and_key_order_do_not_matter()
    {
        var plain = Fetch(LoopbackHttpServer.Json(Good));
        // Splitting on commas works because no value in the sample contains one; a sample value
        // with a comma would be cut in two. The line breaks left in the pieces are legal JSON
        // white space. The key with a trailing space and the nested isTesting both say "false"
        // where the sample says "true".
        string reordered = "{\"Unknown\":\"true\",\"isTesting \":\"false\",\"nested\":{\"isTesting\":\"false\"},"
            + string.Join(",", Good.Trim().TrimStart('{').TrimEnd('}').Split(',').Reverse()) + ",\"ExtraList\":[1,2]}";

        var data = Fetch(LoopbackHttpServer.Json(reordered));

        Assert.Equal(MonetizationDataSnapshot.Of(plain), MonetizationDataSnapshot.Of(data));
    }

    /// <summary>
    /// If case were ignored, the two switches would turn on and the banner priority would become 0
    /// instead of staying 1.
    /// </summary>
    [Fact]
    public void Keys_match_with_their_exact_letter_case_only()
    {
        var data = Fetch(LoopbackHttpServer.Json("""{"IsTesting":"true","rewarded":"true","firstPriorityBanner":"Unity"}"""));

        Assert.Equal(MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Fallbacks()), MonetizationDataSnapshot.Of(data));
    }

    [Theory]
    [InlineData("true")]
    [InlineData("1")]
    [InlineData("{\"a\":\"true\"}")]
    [InlineData("[\"true\"]")]
    public void A_value_that_is_not_a_text_never_matches(string json)
    {
        // Three keys get the wrong type while OtherBanner gets a proper text. The wrong ones count
        // as off or priority 1, and the good neighbour must still be read, so one bad value does
        // not spoil the document.
        var data = Fetch(LoopbackHttpServer.Json($$"""{"isTesting":{{json}},"Rewarded":{{json}},"FirstPriorityInterstitial":{{json}},"OtherBanner":"true"}"""));

        var expected = MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Fallbacks());
        expected[nameof(MonetizationData.OtherBanner)] = true;
        Assert.Equal(expected, MonetizationDataSnapshot.Of(data));
        Assert.True(_host.LogSink.Contains("\"isTesting\" holds a JSON"));
    }

    /// <summary>
    /// Each row holds a function that builds the answer, so the large bodies are made only when the
    /// case runs. The 500 and 404 rows carry a good body to show that the status alone rejects it.
    /// </summary>
    public static TheoryData<string, Func<Func<System.Net.Sockets.NetworkStream, CancellationToken, Task>>> FailedFetches => new()
    {
        { "empty body", () => LoopbackHttpServer.Json("") },
        { "error status with a good body", () => LoopbackHttpServer.Json(Good, status: 500) },
        { "not found", () => LoopbackHttpServer.Json(Good, status: 404) },
        { "body over the limit, declared", () => LoopbackHttpServer.Raw(Oversized(), withLength: true) },
        { "body over the limit, streamed", () => LoopbackHttpServer.Raw(Oversized(), withLength: false) },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void A_failed_fetch_turns_every_placement_off_and_test_mode_off(string what, Func<Func<System.Net.Sockets.NetworkStream, CancellationToken, Task>> answer)
    {
        // The record starts with every switch on and every priority 7, so a field the reset missed
        // would keep a value that differs from the fall-backs.
        var data = Fetch(answer(), MonetizationDataSnapshot.Sentinel());

        // Shows that the server was really reached; without this, an address that was never tried
        // would give the same record.
        Assert.True(_server.Requests >= 1, what);
        Assert.Equal(MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Fallbacks()), MonetizationDataSnapshot.Of(data));
    }

    [Fact]
    public void A_body_just_under_the_limit_is_read()
    {
        // The JSON text is 20 bytes long and the spaces fill the rest, so the body is exactly
        // MaxBodyBytes: the limit itself is still accepted. Trailing spaces are legal JSON, so
        // they do not affect parsing.
        var body = Encoding.UTF8.GetBytes("""{"isTesting":"true"}""" + new string(' ', ServerIntegrationManager.MaxBodyBytes - 20));
        Assert.Equal(ServerIntegrationManager.MaxBodyBytes, body.Length);

        var data = Fetch(LoopbackHttpServer.Raw(body, withLength: false));

        Assert.True(data.isTesting);
    }

    /// <summary>
    /// These bodies arrive in good order but are not one JSON object, so earlier settings are kept
    /// instead of reset. A trailing comma or a second object after the first also counts. Three
    /// spaces belong here, while a body of zero length is a failed fetch and resets the record.
    /// </summary>
    [Theory]
    [InlineData("{")]
    [InlineData("null")]
    [InlineData(" null ")]
    [InlineData("[1, 2]")]
    [InlineData("\"isTesting\"")]
    [InlineData("42")]
    [InlineData("{\"isTesting\":\"true\",}")]
    [InlineData("{\"isTesting\":\"true\"} {}")]
    [InlineData("   ")]
    public void A_body_that_is_not_a_JSON_object_leaves_every_field_as_it_was(string body)
    {
        var before = MonetizationDataSnapshot.Sentinel();

        var data = Fetch(LoopbackHttpServer.Json(body), before);

        // Compared with a new sentinel because Fetch returns the same object it was given;
        // comparing with the earlier variable would compare the record with itself.
        Assert.Equal(MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Sentinel()), MonetizationDataSnapshot.Of(data));
        Assert.True(_host.LogSink.Contains("the ad settings keep their earlier values"));
    }

    [Fact]
    public void A_server_that_never_answers_gives_up_within_the_budget_and_falls_back()
    {
        var clock = Stopwatch.StartNew();

        var data = Fetch(LoopbackHttpServer.Silent(), MonetizationDataSnapshot.Sentinel());

        clock.Stop();
        // The lower bound shows that the loader waited for an answer and did not fail at once; the
        // upper one allows 3 seconds beyond the budget for slow machines.
        Assert.InRange(clock.Elapsed.TotalSeconds, ServerIntegrationManager.FetchBudget.TotalSeconds - 0.5, ServerIntegrationManager.FetchBudget.TotalSeconds + 3);
        Assert.Equal(MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Fallbacks()), MonetizationDataSnapshot.Of(data));
    }

    /// <summary>
    /// Covers no address, text that is no address, a scheme other than HTTP, and a port where no
    /// server is expected to listen. All end like a failed fetch, with the record reset.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("")]
    [InlineData("not an address")]
    [InlineData("ftp://127.0.0.1/ads.json")]
    [InlineData("http://127.0.0.1:1/ads.json")]
    public void A_missing_or_unusable_address_falls_back(string? url)
    {
        var data = Run(url, MonetizationDataSnapshot.Sentinel());

        Assert.Equal(MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Fallbacks()), MonetizationDataSnapshot.Of(data));
    }

    [Fact]
    public void The_environment_address_wins_over_the_scene_address()
    {
        _server.Answer = LoopbackHttpServer.Json("""{"isTesting":"true"}""");
        // Must be set before Run, because creating the loader already performs the fetch.
        Environment.SetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable, _server.Url);

        var data = Run("http://127.0.0.1:1/unused.json", new MonetizationData());

        Assert.True(data.isTesting);
        // The scene address would have led to the fall-backs, so the switch being on and this
        // single request both point to the environment address.
        Assert.Equal(1, _server.Requests);
    }

    /// <summary>
    /// The fetch belongs to creation: later frames, or switching the object off and on, must not
    /// repeat it. Only a second loader raises the count to 2.
    /// </summary>
    [Fact]
    public void Each_creation_fetches_once_and_a_later_good_fetch_replaces_every_field()
    {
        var data = new MonetizationData();
        _server.Answer = LoopbackHttpServer.Json(Good);
        var first = Loader(_server.Url, data);
        Assert.Equal(1, _server.Requests);
        _host.RunFrames(3);
        Assert.Equal(1, _server.Requests);

        _server.Answer = LoopbackHttpServer.Json("""{"OtherBanner":"false"}""");
        first.SceneObject.SetActive(false);
        first.SceneObject.SetActive(true);
        Assert.Equal(1, _server.Requests);

        Loader(_server.Url, data);
        Assert.Equal(2, _server.Requests);
        // The second document names only OtherBanner, yet the values from the first are gone:
        // missing keys are written as off or priority 1, not skipped.
        Assert.Equal(MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Fallbacks()), MonetizationDataSnapshot.Of(data));
    }

    /// <summary>
    /// MData is left unset on purpose while the address is valid, so the zero request count comes
    /// from the missing record and not from a bad address.
    /// </summary>
    [Fact]
    public void A_loader_without_a_record_logs_and_does_not_fetch()
    {
        var obj = new SceneObject("Loader");
        obj.SetActive(false);
        var loader = obj.AddComponent<ServerIntegrationManager>();
        loader.URL = _server.Url;
        obj.SetActive(true);

        Assert.Equal(0, _server.Requests);
        Assert.True(_host.LogSink.Contains("has no MonetizationData"));
    }

    public void Dispose()
    {
        // Clears the address set by the environment test, which would otherwise outlive this class
        // in the same process.
        Environment.SetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable, null);
        _host.Dispose();
        _server.Dispose();
    }

    /// <summary>
    /// The 20 bytes of JSON come on top of a full MaxBodyBytes of spaces, so the body is 20 bytes
    /// over the limit although its start is a valid document.
    /// </summary>
    private static byte[] Oversized() =>
        Encoding.UTF8.GetBytes("""{"isTesting":"true"}""" + new string(' ', ServerIntegrationManager.MaxBodyBytes));

    /// <summary>
    /// The answer has to be in place before Run, since the request goes out while the loader is
    /// being created. Without a start record a new one is used.
    /// </summary>
    private MonetizationData Fetch(Func<System.Net.Sockets.NetworkStream, CancellationToken, Task> answer, MonetizationData? start = null)
    {
        _server.Answer = answer;
        return Run(_server.Url, start ?? new MonetizationData());
    }

    /// <summary>
    /// Returns the same record it was given, now filled in, so a caller holding the argument sees
    /// the changes too.
    /// </summary>
    private MonetizationData Run(string? url, MonetizationData data)
    {
        Loader(url, data);
        return data;
    }

    // The loader's object is switched on after its fields are set, so its real creation hook does the fetch.
    private ServerIntegrationManager Loader(string? url, MonetizationData data)
    {
        var obj = new SceneObject("Loader");
        obj.SetActive(false);
        var loader = obj.AddComponent<ServerIntegrationManager>();
        loader.URL = url;
        loader.MData = data;
        obj.SetActive(true);
        return loader;
    }
}
