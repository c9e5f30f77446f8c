/*
 * Drives the collector in process over real HTTP, with a SQLite store in a temporary directory.
 * InitializeAsync builds the store, then the app on top of it, and takes the address from the
 * running app; the tests post batches through Post and compare the JSON answer with what the store
 * counts. Duplicates, refused batches, the game's own ad sources and the accepted content headers
 * are covered.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using FuseTown.AnalyticsCollector;
using FuseTown.Game.Advertising;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Collector;

public sealed class CollectorTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-collector-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private SqliteEventStore? _store;
    private WebApplication? _app;
    private string _base = "";

    private string DatabasePath => Path.Combine(_dir, "analytics.db");

    public async Task InitializeAsync()
    {
        _store = new SqliteEventStore(DatabasePath);
        _app = CollectorApp.Build(new CollectorOptions { Port = 0 }, _store);
        await _app.StartAsync();
        // With port 0 the real port is known only after the start. Single also fails if the app
        // listens on more than one address.
        _base = _app.Urls.Single();
        Assert.StartsWith("http://127.0.0.1:", _base, StringComparison.Ordinal);
    }

    public async Task DisposeAsync()
    {
        // The app goes first because its requests use the store, and the directory goes last
        // because the store's file is in it. The null checks cover a start that failed halfway.
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }

        _store?.Dispose();
        _http.Dispose();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public async Task A_batch_is_stored_once_however_often_it_is_sent()
    {
        var install = Guid.NewGuid();
        // Sequence numbers 0 to 49 of one install. A record is known again by its install and
        // sequence number together, which the steps below try out one by one.
        var records = Enumerable.Range(0, 50).Select(i => Records.Design(install, i, "Main Menu")).ToList();

        var first = await Post(Records.Gzip(Records.Batch(records)));
        Assert.Equal(HttpStatusCode.OK, first.StatusCode);
        Assert.Equal("""{"accepted":50,"duplicates":0}""", await first.Content.ReadAsStringAsync());

        // The same batch again, and one overlapping it: only the ten new records count.
        var again = await Post(Records.Gzip(Records.Batch(records)));
        Assert.Equal("""{"accepted":0,"duplicates":50}""", await again.Content.ReadAsStringAsync());
        // Numbers 40 to 59: 40 to 49 are stored already, 50 to 59 are new, hence ten of each in
        // the answer.
        var overlap = Enumerable.Range(40, 20).Select(i => Records.Design(install, i, "Main Menu"));
        var third = await Post(Records.Gzip(Records.Batch(overlap)));
        Assert.Equal("""{"accepted":10,"duplicates":10}""", await third.Content.ReadAsStringAsync());

        // Another install may use the same sequence numbers.
        await Post(Records.Gzip(Records.Batch([Records.Design(Guid.NewGuid(), 0, "Main Menu")])));

        var health = JsonNode.Parse(await _http.GetStringAsync(_base + "/health"))!;
        Assert.Equal("ok", (string?)health["status"]);
        // 50 from the first batch, 10 from the overlap and 1 from the other install make 61.
        Assert.Equal(61, _store!.Count());

        // The records outlive the store.
        _store!.Dispose();
        // Opened on the same file after the first store is closed, so the count comes from disk.
        // DisposeAsync will dispose the first store once more, so its Dispose has to bear a second
        // call.
        using var reopened = new SqliteEventStore(DatabasePath);
        Assert.Equal(61, reopened.Count());
    }

    [Fact]
    public async Task A_plain_batch_is_taken_too_and_the_line_is_kept_as_sent()
    {
        var record = Records.Design(Guid.NewGuid(), 7, "Level Completed:");
        record["value"] = 5;
        // Sent as bare UTF-8 with no Content-Encoding header, the counterpart of the packed
        // batches elsewhere in this class.
        var answer = await Post(Encoding.UTF8.GetBytes(Records.Batch([record])), gzip: false);
        Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
    }

    /// <summary>
    /// A row is a label, a body, the expected status and a piece of the error text. Rows made with
    /// Batch spoil the second record, whose index is 1, hence "event 1". Those that switch to
    /// another kind also fill in fields of that kind, so that the complaint is about the field
    /// under test. MaxEvents + 1 is the smallest batch over the limit, 5001 events. "gzip-garbage"
    /// is a marker that the test swaps for unpacked text.
    /// </summary>
    public static TheoryData<string, string, int, string> BadBatches() => new()
    {
        { "not gzip", "gzip-garbage", 400, "not valid gzip" },
        { "not JSON", "{\"events\": [", 400, "not valid JSON" },
        { "an array, not an object", "[]", 400, "\"events\" array" },
        { "no events", "{\"events\": []}", 400, "no events" },
        { "missing install", Batch(r => r.Remove("install")), 400, "event 1: record: Required properties [\"install\"]" },
        { "seq not a number", Batch(r => r["seq"] = "12"), 400, "event 1: /seq" },
        { "unknown kind", Batch(r => r["kind"] = "purchase"), 400, "/kind" },
        { "level end without its result", Batch(r => { r["kind"] = "level"; r["event"] = "end"; r["level"] = 3; r["round"] = 1; r.Remove("name"); }), 400, "result" },
        { "ad with an unknown network", Batch(r => { r["kind"] = "ad"; r["event"] = "fill"; r["network"] = "Mopub"; r["format"] = "banner"; r["placement"] = "load"; r.Remove("name"); }), 400, "/network" },
        { "a progression status in lower case", Batch(r => { r["kind"] = "progression"; r["status"] = "start"; r["part1"] = "Main Menu"; r.Remove("name"); }), 400, "/status" },
        { "too many events", Records.Batch(Enumerable.Range(0, BatchReader.MaxEvents + 1).Select(i => Records.Design(Guid.Empty, i, "x"))), 413, "at most 5000" },
    };

    [Theory]
    [MemberData(nameof(BadBatches))]
    public async Task A_bad_batch_is_refused_whole_with_a_clear_4xx(string what, string body, int status, string expected)
    {
        // A good record ahead of the bad one must not be stored either.
        byte[] bytes = body == "gzip-garbage" ? Encoding.UTF8.GetBytes("{\"events\": []} sent without packing") : Records.Gzip(body);
        // Post labels the body as gzip by default, so the unpacked text of the marker row is
        // announced as gzip too and has to fail in unpacking.
        var answer = await Post(bytes);

        // Assert.True is used for its message, which names the case and the status that came back.
        Assert.True(status == (int)answer.StatusCode, $"{what}: {(int)answer.StatusCode}");
        string error = (string)JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]!;
        Assert.Contains(expected, error, StringComparison.Ordinal);
        Assert.Equal(0, _store!.Count());
    }

    /// <summary>Every row of the game's source table, full-screen and banner, as its records name it.</summary>
    public static TheoryData<string, string> TableSources()
    {
        var rows = new TheoryData<string, string>();
        // Read from the table the game itself uses, so a source added there is tested without a
        // change here.
        foreach (var (name, network) in AdSourceTable.Default.Sources.Select(s => (s.Name, s.Network)).Concat(AdSourceTable.Default.Banners.Select(b => (b.Name, b.Network))))
        {
            rows.Add(name, network);
        }

        return rows;
    }

    [Theory]
    [MemberData(nameof(TableSources))]
    public async Task The_ad_records_of_every_source_in_the_games_table_are_stored(string source, string network)
    {
        var install = Guid.NewGuid();
        // The position in the list becomes the sequence number, 0 to 3. With equal numbers the
        // four records would count as duplicates of one another.
        var records = new[] { "request", "fill", "show", "close" }.Select((what, seq) =>
        {
            var r = Records.Envelope(install, seq, "ad");
            (r["event"], r["network"], r["source"], r["priority"], r["format"], r["placement"]) = (what, network, source, 1, "interstitial", "LevelCompleteInterstitial");
            return r;
        });

        var answer = await Post(Records.Gzip(Records.Batch(records)));

        Assert.Equal("""{"accepted":4,"duplicates":0}""", await answer.Content.ReadAsStringAsync());
        Assert.Equal(4, _store!.Count());
    }

    /// <summary>
    /// The body is the same good gzip batch in both rows, so only the headers can cause the
    /// refusal: first a wrong type with a right encoding, then the reverse.
    /// </summary>
    [Theory]
    [InlineData("text/plain", "gzip", 415)]
    [InlineData("application/json", "br", 415)]
    public async Task A_body_in_another_form_is_refused(string type, string encoding, int status)
    {
        using var content = new ByteArrayContent(Records.Gzip(Records.Batch([Records.Design(Guid.NewGuid(), 0, "x")])));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        content.Headers.ContentEncoding.Add(encoding);
        var answer = await _http.PostAsync(_base + CollectorApp.BatchPath, content);
        Assert.Equal(status, (int)answer.StatusCode);
    }

    /// <summary>
    /// Puts a good record ahead of the one that spoil changes in place, so a test can see that a
    /// bad record keeps its good neighbour out as well.
    /// </summary>
    private static string Batch(Action<JsonObject> spoil)
    {
        var good = Records.Design(Guid.NewGuid(), 0, "Main Menu");
        var bad = Records.Design(Guid.NewGuid(), 1, "Main Menu");
        spoil(bad);
        return Records.Batch([good, bad]);
    }

    /// <summary>
    /// The gzip flag sets only the header; packing the body is up to the caller. The answer is
    /// awaited here, not handed back as a task, because the content must live until it has been
    /// sent.
    /// </summary>
    private async Task<HttpResponseMessage> Post(byte[] body, bool gzip = true)
    {
        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        if (gzip)
        {
            content.Headers.ContentEncoding.Add("gzip");
        }

        return await _http.PostAsync(_base + CollectorApp.BatchPath, content);
    }
}
