using System.Net;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using FuseTown.AnalyticsCollector;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Collector;

/// <summary>A store that cannot write (a full disk, a lost connection): the collector says so with 503s, never a 500 or "ok".</summary>
public sealed class FailingStoreTests : IAsyncLifetime
{
    private readonly BrokenStore _store = new();
    private readonly HttpClient _http = new();
    private WebApplication? _app;
    private string _base = "";

    public async Task InitializeAsync()
    {
        _app = CollectorApp.Build(new CollectorOptions { Port = 0 }, _store);
        await _app.StartAsync();
        _base = _app.Urls.Single();
    }

    public async Task DisposeAsync()
    {
        await _app!.DisposeAsync();
        _http.Dispose();
    }

    [Fact]
    public async Task Health_and_batches_answer_503_with_a_reason_while_the_store_fails_and_ok_once_it_works()
    {
        _store.Failing = true;
        var health = await _http.GetAsync(_base + "/health");
        Assert.Equal(HttpStatusCode.ServiceUnavailable, health.StatusCode);
        var json = JsonNode.Parse(await health.Content.ReadAsStringAsync())!;
        Assert.Equal("unavailable", (string?)json["status"]);
        Assert.Contains("database or disk is full", (string?)json["error"], StringComparison.Ordinal);

        // A batch with nothing wrong in it, so a 503 can come only from the store and not from the
        // record checks.
        using var content = new ByteArrayContent(Records.Gzip(Records.Batch([Records.Design(Guid.NewGuid(), 0, "x")])));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        var batch = await _http.PostAsync(_base + CollectorApp.BatchPath, content);
        Assert.Equal(HttpStatusCode.ServiceUnavailable, batch.StatusCode);
        Assert.NotNull(JsonNode.Parse(await batch.Content.ReadAsStringAsync())!["error"]);

        // The app is not restarted, so it must ask the store afresh and not remember the earlier
        // failure.
        _store.Failing = false;
        Assert.Equal(HttpStatusCode.OK, (await _http.GetAsync(_base + "/health")).StatusCode);
        // Two health requests and no call to Count: health has to rest on Problem, not on counting
        // the stored records.
        Assert.Equal(0, _store.Counted);
    }

    // Fails the way SQLite does on a full disk; counts how often anyone asked for a count.
    private sealed class BrokenStore : IEventStore
    {
        /// <summary>
        /// Volatile because the test writes it while the server's request threads read it.
        /// </summary>
        public volatile bool Failing;

        public int Counted { get; private set; }

        /// <summary>
        /// Throws when failing; otherwise reports the whole batch as accepted with no duplicates,
        /// and keeps nothing.
        /// </summary>
        public StoreOutcome Add(IReadOnlyList<CollectedEvent> batch) =>
            Failing ? throw new IOException("database or disk is full") : new StoreOutcome(batch.Count, 0);

        public long Count()
        {
            Counted++;
            return 0;
        }

        /// <summary>
        /// Tells of a failure by returning its text and not by throwing; null means the store
        /// works.
        /// </summary>
        public string? Problem() => Failing ? "database or disk is full" : null;

        public void Dispose()
        {
        }
    }
}
