/*
 * Checks that a body from the ad server changes the ad settings completely or not at all. Random
 * bodies come with a prediction from Body.Good, which models key lookup, translation and refusal,
 * and the main test hands them straight to the loader's ApplyBody. Settings start from sentinel
 * values, so a snapshot taken afterwards shows whether they were written, left alone or mixed. Two
 * further tests let the creation hook fetch a body from a loopback HTTP server through Create. The
 * fuzz samples share one loader and one log and therefore run on one thread.
 */
using System.Text;
using CsCheck;
using FuseTown.Game.Tests.Advertising;
using FuseTown.Game.Advertising;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Headless;
using FuseTown.Host.Input;
using FuseTown.Host.Objects;
using FuseTown.Host.Scenes;
using FuseTown.Host.Ui;
using FuseTown.TestSupport;

namespace FuseTown.Game.Tests.Robustness;

/// <summary>
/// Any body the ad server may send: the loader never throws, and the ad settings are either all replaced
/// by the document's translation or all left as they were, never a mix.
/// </summary>
[Collection(RunsAloneCollection.Name)]
public sealed class RemoteConfigFuzzTests : IDisposable
{
    // Key, field, translation: S switch, P ad source, B banner source, N read and never applied.
    private static readonly (string Key, string Field, char Kind)[] Keys =
    [
        ("isTesting", nameof(MonetizationData.isTesting), 'S'),
        ("FirstPriorityInterstitial", nameof(MonetizationData.FirstPriorityInterstitial), 'P'),
        ("SecondPriorityInterstitial", nameof(MonetizationData.SecondPriorityInterstitial), 'P'),
        ("ThirdPriorityInterstitial", nameof(MonetizationData.ThirdPriorityInterstitial), 'P'),
        ("FourthPriorityInterstitial", nameof(MonetizationData.FourthPriorityInterstitial), 'P'),
        ("FirstPriorityBanner", nameof(MonetizationData.FirstPriorityBanner), 'B'),
        ("SecondPriorityBanner", nameof(MonetizationData.SecondPriorityBanner), 'B'),
        ("FirstPriorityRewarded", nameof(MonetizationData.FirstPriorityRewarded), 'P'),
        ("SecondPriorityRewarded", nameof(MonetizationData.SecondPriorityRewarded), 'P'),
        ("ThirdPriorityRewarded", nameof(MonetizationData.ThirdPriorityRewarded), 'P'),
        ("FourthPriorityRewarded", nameof(MonetizationData.FourthPriorityRewarded), 'P'),
        ("PlayButtonInterstitial", nameof(MonetizationData.PlayButtonInterstitial), 'S'),
        ("LevelButtonInterstitial", nameof(MonetizationData.LevelButtonInterstitial), 'S'),
        ("PauseButtonInterstitial", nameof(MonetizationData.PauseButtonInterstitial), 'S'),
        ("LevelCompleteInterstitial", nameof(MonetizationData.LevelCompleteInterstitial), 'S'),
        ("LevelFailInterstitial", nameof(MonetizationData.LevelFailInterstitial), 'S'),
        ("MainMenuInterstitial", nameof(MonetizationData.MenuButtonInterstitial), 'S'),
        ("Rewarded", nameof(MonetizationData.RewardedVideo), 'S'),
        ("GamePlayBanner", nameof(MonetizationData.GamePlayBanner), 'S'),
        ("OtherBanner", nameof(MonetizationData.OtherBanner), 'S'),
        ("FirstLoadingSceneBB", nameof(MonetizationData.FirstLoadingSceneBB), 'S'),
        ("MainMenuSceneBB", nameof(MonetizationData.MainMenuSceneBB), 'S'),
        ("OtherSceneBB", nameof(MonetizationData.OtherSceneBB), 'S'),
        ("LoadingSceneBB", nameof(MonetizationData.LoadingSceneBB), 'S'),
        ("PausePanelBB", nameof(MonetizationData.PausePanelBB), 'S'),
        ("LevelCompletePanelBB", nameof(MonetizationData.LevelCompletePanelBB), 'S'),
        ("LevelFailPanelBB", nameof(MonetizationData.LevelFailPanelBB), 'S'),
        ("ExitPanelBB", "", 'N'),
    ];

    /// <summary>
    /// Static fields are initialised in the order they are written, so this has to stay below Keys
    /// and above the generators that use it.
    /// </summary>
    private static readonly string[] KeyNames = Keys.Select(k => k.Key).ToArray();

    /// <summary>
    /// Words are drawn without regard to the kind of key, so a switch may get "Low" and an ad
    /// source "true"; Translate then gives its default.
    /// </summary>
    private static readonly string[] Words = ["true", "false", "Unity", "High", "Med", "Low", "Admob"];

    /// <summary>
    /// Translate compares exactly, so none of these counts as the word it resembles: "True" and
    /// "true " leave a switch off, and "unity" gives source 1, not 0.
    /// </summary>
    private static readonly string[] NearMisses =
        ["True", "TRUE", "FALSE", " true", "true ", "unity", "HIGH", "med", "low ", "admob", "ADMOB", "1", "0", "", "yes", "null", "Unity\u0000"];

    /// <summary>
    /// A value that is not a string is legal under any key; the prediction treats it like a missing
    /// one.
    /// </summary>
    private static readonly Gen<JsonPiece> Value = Gen.Frequency(
        (12, JsonFuzz.StringOf(Gen.OneOf(Words))),
        (3, JsonFuzz.StringOf(Gen.OneOf(NearMisses))),
        (2, JsonFuzz.StringOf(JsonFuzz.Text)),
        (4, JsonFuzz.NonString));

    /// <summary>
    /// Carries both the key as written in the JSON and the key it decodes to; the prediction looks
    /// only at the decoded one.
    /// </summary>
    private static readonly Gen<JsonMember> Member =
        Gen.Select(JsonFuzz.Key(KeyNames), Value, (k, v) => new JsonMember(k.Text, k.Key, false, v));

    // Every recognised key at most once, in any order: the random subsets of a real server's document.
    private static readonly Gen<JsonMember[]> Subset =
        Gen.Select(Gen.Shuffle(KeyNames), Gen.Int[0, KeyNames.Length], Gen.Select(Gen.OneOf(Words), JsonFuzz.Seed).Array[KeyNames.Length], (keys, n, values) =>
            keys.Take(n).Select((k, i) => new JsonMember(JsonFuzz.Quote(k, values[i].Item2), k, false, new JsonPiece(JsonFuzz.Quote(values[i].Item1, values[i].Item2), JsonKind.String, Str: values[i].Item1))).ToArray());

    /// <summary>
    /// Joining a subset with extra members can repeat a key, which brings in the rule that the last
    /// occurrence counts. The remaining cases plant one broken or very deep member in a small
    /// document.
    /// </summary>
    private static readonly Gen<JsonMember[]> Members = Gen.Frequency(
        (3, Member.Array[0, 40]),
        (3, Subset),
        (2, Gen.Select(Subset, Member.Array[1, 10], Gen.Int, (a, b, seed) => a.Concat(b).OrderBy(_ => new Random(seed).Next()).ToArray())),
        // A key, or the value of any key, that escapes half a surrogate pair.
        (1, Gen.Select(Member.Array[0, 6], Value, Gen.Int[0, 6], (ms, v, at) => Insert(ms, at, new JsonMember("\"\\ud800isTesting\"", "", true, v)))),
        (1, Gen.Select(Member.Array[0, 10], JsonFuzz.Key(KeyNames), JsonFuzz.Deep, Gen.Int[0, 10], (ms, k, v, at) => Insert(ms, at, new JsonMember(k.Text, k.Key, false, v)))),
        (1, Gen.Select(Member.Array[0, 6], JsonFuzz.Key(KeyNames), JsonFuzz.BrokenString, Gen.Int[0, 6], (ms, k, v, at) => Insert(ms, at, new JsonMember(k.Text, k.Key, false, v)))));

    /// <summary>
    /// One member list yields both the JSON text and its prediction, so the two describe the same
    /// document.
    /// </summary>
    private static readonly Gen<Body> Document = Gen.Select(Members, JsonFuzz.Seed, (m, seed) => Body.Good(m, JsonFuzz.Object(m, seed)));

    // One recognised key with a huge value, or a huge key, among the others.
    private static readonly Gen<Body> HugeDocument =
        Gen.Select(Subset, Gen.OneOf(KeyNames), Gen.OneOf(Words), Gen.Int[5_000, 100_000], Gen.Bool, JsonFuzz.Seed, (members, key, word, n, inKey, seed) =>
        {
            // The padding makes the text differ from the bare word: "true" followed by 5,000
            // spaces must read as false.
            var huge = word + new string(' ', n);
            // With the padding in the key, the key is unknown and must be ignored, so the other
            // members alone decide. With it in the value, a recognised key gets a word that falls
            // to the default.
            var member = inKey
                ? new JsonMember(JsonFuzz.Quote(key + huge, seed), key + huge, false, new JsonPiece("\"true\"", JsonKind.String, Str: "true"))
                : new JsonMember(JsonFuzz.Quote(key, seed), key, false, new JsonPiece(JsonFuzz.Quote(huge, seed), JsonKind.String, Str: huge));
            // Placed last, so the huge value wins over an earlier member with the same key.
            var all = members.Append(member).ToArray();
            return Body.Good(all, JsonFuzz.Object(all, seed));
        });

    /// <summary>
    /// An empty body counts as a document without keys and writes the fallback values, whereas a
    /// body of blanks or "null" must leave the settings alone. Damaged documents must leave them
    /// alone too.
    /// </summary>
    private static readonly Gen<Body> Bodies = Gen.Frequency(
        (30, Document),
        (1, HugeDocument),
        (6, JsonFuzz.Broken(Document.Select(d => d.Text)).Select(Body.Untouched)),
        (2, JsonFuzz.NotAnObject.Select(Body.Untouched)),
        (1, Gen.OneOf("null", " null ", "\nnull\n", "   ", "\t\r\n").Select(Body.Untouched)),
        (1, Gen.Const(Body.Good([], ""))),
        // A byte order mark the fetch did not remove, and unpaired surrogates that only code can put in a text.
        (1, Document.Select(d => Body.Either("\uFEFF" + d.Text))),
        (1, Document.Select(d => Body.Either(d.Text.Replace("e", "e\uDC00", StringComparison.Ordinal)))),
        (2, JsonFuzz.Garbage.Select(Body.Either)));

    private readonly HeadlessHost _host;
    /// <summary>
    /// Shared by the fuzz samples, which give it a new settings object each time.
    /// </summary>
    private readonly ServerIntegrationManager _loader;

    public RemoteConfigFuzzTests()
    {
        _host = new HeadlessHost(HeadlessHost.Content(ContentLibrary.FindContentDir(), typeof(GameAssembly).Assembly));

        // Never switched on: its creation hook (the fetch) does not run; the bodies are handed to it directly.
        var obj = new SceneObject("Loader");
        obj.SetActive(false);
        _loader = obj.AddComponent<ServerIntegrationManager>();
    }

    public void Dispose() => _host.Dispose();

    [Fact]
    public void Any_body_replaces_every_ad_setting_or_none()
    {
        // The baseline for "nothing was changed", taken once because a new sentinel is made for
        // each sample.
        var sentinel = MonetizationDataSnapshot.Of(MonetizationDataSnapshot.Sentinel());

        Bodies.Sample(body =>
        {
            _host.LogSink.Clear();
            // A fresh object keeps values written by one sample from being taken for leftovers in
            // the next.
            var data = MonetizationDataSnapshot.Sentinel();
            _loader.MData = data;

            _loader.ApplyBody(body.Text, "fuzz");

            var after = MonetizationDataSnapshot.Of(data);
            // Compares entry by entry in listing order, which works because both snapshots come
            // from the same method.
            bool untouched = after.SequenceEqual(sentinel);
            // Translated sources lie between 0 and 3, so an int outside that range was not
            // written. Switches are bools and skip this test; a mix among them is caught only by
            // the comparison with Expected.
            bool written = after.Values.OfType<int>().All(v => v is >= 0 and <= 3);
            Assert.True(untouched || written, "some fields were written and others not");
            // An Either body matches neither branch, but still has to meet the all-or-none check
            // above and the log checks below.
            if (body.Expected is { } expected)
            {
                Assert.Equal(expected, after);
            }
            else if (body.Outcome == Outcome.Untouched)
            {
                Assert.True(untouched, "a body that is not a JSON object changed the ad settings");
            }

            // The log has to tell the same story as the settings: kept values and a configuration
            // in force are reported by different lines.
            Assert.True(untouched ? _host.LogSink.Contains("the ad settings keep their earlier values") : _host.LogSink.Contains("Ad configuration in force"));
            Assert.Empty(_host.LogSink.Messages(LogLevel.Error));
        }, iter: 10_000, threads: 1, print: b => b.ToString());
    }

    /// <summary>
    /// These are raw string literals, so the backslashes reach the loader as JSON escapes. The
    /// third row shows that a later good duplicate does not rescue a broken value.
    /// </summary>
    public static TheoryData<string, bool> HalfSurrogates => new()
    {
        // A key or a read value that escapes half a surrogate pair is not text: the document is unreadable.
        { """{"isTesting":"tr\ud800ue","Rewarded":"true"}""", false },
        { """{"\udc00":"x","Rewarded":"true"}""", false },
        { """{"Rewarded":"\uDBFF","Rewarded":"true"}""", false },
        // Inside a value nobody reads it does no harm.
        { """{"Other":"\ud800","Other2":{"a":"\udfff"},"Rewarded":"true"}""", true },
    };

    [Theory]
    [MemberData(nameof(HalfSurrogates))]
    public void A_half_surrogate_escape_over_real_HTTP_never_breaks_the_creation_hook(string body, bool applied)
    {
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Json(body));
        var data = MonetizationDataSnapshot.Sentinel();

        // The asserts follow at once, so the fetch and its translation must be over when Create
        // returns.
        Create(server.Url, data);

        var expected = applied ? MonetizationDataSnapshot.Fallbacks() : MonetizationDataSnapshot.Sentinel();
        // This runs for the rows that are not applied as well, so it relies on the sentinel
        // already holding true in this field.
        expected.RewardedVideo = true;
        Assert.Equal(MonetizationDataSnapshot.Of(expected), MonetizationDataSnapshot.Of(data));
        Assert.Empty(_host.LogSink.Messages(LogLevel.Error));
    }

    [Fact]
    public void A_document_with_a_byte_order_mark_over_real_HTTP_is_read()
    {
        // The preamble is the three bytes EF BB BF, put in front by hand and sent raw so that the
        // loader receives them as part of the body.
        var body = Encoding.UTF8.GetPreamble().Concat(Encoding.UTF8.GetBytes("""{"Rewarded":"true","FirstPriorityBanner":"Unity"}""")).ToArray();
        using var server = new LoopbackHttpServer(LoopbackHttpServer.Raw(body));
        var data = MonetizationDataSnapshot.Sentinel();

        Create(server.Url, data);

        // Keys the document leaves out are expected at their fallbacks, not at the sentinel values
        // the object started with.
        var expected = MonetizationDataSnapshot.Fallbacks();
        expected.RewardedVideo = true;
        expected.FirstPriorityBanner = 0;
        Assert.Equal(MonetizationDataSnapshot.Of(expected), MonetizationDataSnapshot.Of(data));
    }

    /// <summary>
    /// Runs the loader the way the game does, through its creation hook, against the given address.
    /// </summary>
    private void Create(string url, MonetizationData data)
    {
        // Passing null removes the variable from the process, leaving the URL set below as the
        // address the loader is given.
        Environment.SetEnvironmentVariable(ServerIntegrationManager.UrlEnvironmentVariable, null);
        _host.LogSink.Clear();
        var obj = new SceneObject("HttpLoader");
        // Inactive before the component is added, so the hook waits until URL and MData are set;
        // switching the object on at the end starts the fetch.
        obj.SetActive(false);
        var loader = obj.AddComponent<ServerIntegrationManager>();
        loader.URL = url;
        loader.MData = data;
        obj.SetActive(true);
    }

    private static JsonMember[] Insert(JsonMember[] members, int at, JsonMember member)
    {
        var list = members.ToList();
        // The clamp lets the generators draw a position without knowing the list's length:
        // position 6 in a list of two appends.
        list.Insert(Math.Min(at, list.Count), member);
        return [.. list];
    }

    /// <summary>
    /// Null stands for a missing or non-string value and gives false or 1. For 'P', "High", "Admob"
    /// and unknown words share the default 1; for 'B', "Med" and "Low" do as well.
    /// </summary>
    private static object Translate(char kind, string? value) => kind switch
    {
        'S' => value == "true",
        'P' => value switch { "Unity" => 0, "Med" => 2, "Low" => 3, _ => 1 },
        _ => value == "Unity" ? 0 : 1,
    };

    /// <summary>
    /// Either is only a prediction: such a body may be written or left, but not half applied.
    /// </summary>
    private enum Outcome
    {
        Written,
        Untouched,
        Either,
    }

    /// <summary>
    /// A body with its predicted effect. Expected maps field names to values and is set only for
    /// Written.
    /// </summary>
    private sealed record Body(string Text, Outcome Outcome, Dictionary<string, object>? Expected)
    {
        public static Body Untouched(string text) => new(text, Outcome.Untouched, null);

        public static Body Either(string text) => new(text, Outcome.Either, null);

        // A well-formed object: the translation of the last occurrence of each key, unless the reader must refuse it.
        public static Body Good(IReadOnlyList<JsonMember> members, string text)
        {
            // One level for the outer object plus the deepest value, so an empty document has
            // depth 1. Depths 61 to 69 are left undecided.
            int depth = 1 + members.Select(m => m.Value.Depth).DefaultIfEmpty(0).Max();
            if (depth is > 60 and < 70)
            {
                return Either(text);
            }

            // A bad key spoils the document wherever it stands, but a broken string does so only
            // under a recognised key. That includes ExitPanelBB, whose value is read although it
            // is never applied.
            if (depth >= 70 || members.Any(m => m.BadKey || (m.Value.BadText && KeyNames.Contains(m.Key))))
            {
                return Untouched(text);
            }

            // Starts from a newly built object, so fields that no key maps to are expected at
            // their initial values.
            var expected = MonetizationDataSnapshot.Of(new MonetizationData());
            foreach (var (key, field, kind) in Keys)
            {
                // This key has no field name; without the skip an entry under "" would be added
                // and the comparison would fail.
                if (kind == 'N')
                {
                    continue;
                }

                // Keys match with exact letter case, and the last occurrence counts even when it
                // is not a string: "Rewarded":"true" followed by "Rewarded":1 gives false.
                var last = members.LastOrDefault(m => m.Key == key)?.Value;
                expected[field] = Translate(kind, last is { Kind: JsonKind.String } ? last.Str : null);
            }

            return new(text, Outcome.Written, expected);
        }

        /// <summary>
        /// Shortens huge bodies to 400 characters in failure output and notes their full length.
        /// </summary>
        public override string ToString() => $"{Outcome}: {(Text.Length > 400 ? Text[..400] + $"... ({Text.Length} chars)" : Text)}";
    }
}
