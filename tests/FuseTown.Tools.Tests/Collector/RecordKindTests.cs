/*
 * Holds three descriptions of the analytics records against one another: the rules in the record
 * types, the JSON schema and what the collector stores. Each declared kind brings its own good and
 * bad examples; Line turns an example into the JSON the game writes, and that goes to RecordSchema
 * or, in a batch, to a running collector. A new kind is tested as soon as it is in one of the two
 * lists behind Kinds.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text.Json;
using System.Text.Json.Nodes;
using FuseTown.AnalyticsCollector;
using FuseTown.Game.Analytics;
using FuseTown.Host.Analytics;
using FuseTown.Host.Scenes;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Collector;

/// <summary>
/// Every record kind the host and the game declare: its own rules and the collector's record schema take and
/// refuse the same records, the schema names exactly these kinds, and the collector stores every kind.
/// </summary>
public sealed class RecordKindTests
{
    /// <summary>The kinds that are not studio records of their own type.</summary>
    private static readonly string[] EventKinds = ["design", "progression"];

    private static IEnumerable<RecordKind> Kinds => HostRecordKinds.All.Concat(GameRecordKinds.All);

    /// <summary>
    /// Passes names and not the kinds themselves, so a test case is known by a plain string; the
    /// test looks the kind up again.
    /// </summary>
    public static TheoryData<string> KindNames() => [.. Kinds.Select(k => k.Name)];

    [Theory]
    [MemberData(nameof(KindNames))]
    public void The_kinds_rules_and_its_part_of_the_schema_take_its_good_records_and_refuse_its_bad_ones(string name)
    {
        // Single fails if two types declare the same name.
        var kind = Kinds.Single(k => k.Name == name);
        // Without examples the loops below would pass without having checked anything.
        Assert.NotEmpty(kind.Good);
        Assert.NotEmpty(kind.Bad);
        foreach (var record in kind.Good)
        {
            Assert.Equal(name, record.Kind);
            Assert.True(record.Problem() is null, $"{record}: the game refuses it: {record.Problem()}");
            Assert.True(RecordSchema.Problem(Line(record)) is null, $"{record}: the schema refuses it: {RecordSchema.Problem(Line(record))}");
        }

        foreach (var record in kind.Bad)
        {
            // Both sides must refuse a bad record. If only one did, the game could write records
            // the schema refuses, or the schema would take what the game rules out.
            Assert.True(record.Problem() is not null, $"{record}: the game takes it");
            Assert.True(RecordSchema.Problem(Line(record)) is not null, $"{record}: the schema takes it");
        }
    }

    [Fact]
    public void The_schema_names_every_declared_kind_and_no_other()
    {
        using var schema = JsonDocument.Parse(File.ReadAllText(SchemaPath));
        var named = schema.RootElement.GetProperty("properties").GetProperty("kind").GetProperty("enum").EnumerateArray().Select(e => e.GetString()!).ToHashSet();
        var declared = Kinds.Select(k => k.Name).Concat(EventKinds).ToHashSet();
        // Compared as sets, so order does not matter, and the message lists both sides to show
        // which kind is missing.
        Assert.True(named.SetEquals(declared), $"the schema names {string.Join(", ", named.Order())}; the types declare {string.Join(", ", declared.Order())}");
        // The set merges equal names, so it is smaller than the sum of the two lists if a name
        // occurs twice: five names with one repeated leave a set of four.
        Assert.True(declared.Count == Kinds.Count() + EventKinds.Length, "two types declare the same kind");
    }

    [Fact]
    public async Task The_collector_stores_the_good_records_of_every_kind()
    {
        string dir = Directory.CreateTempSubdirectory("fusetown-kinds-").FullName;
        try
        {
            using var store = new SqliteEventStore(Path.Combine(dir, "analytics.db"));
            // Declared after the store and therefore disposed before it; both are closed by the
            // time the finally block deletes the directory.
            await using var app = CollectorApp.Build(new CollectorOptions { Port = 0 }, store);
            await app.StartAsync();
            // The index runs on across all kinds and serves as the sequence number. Line gives
            // every record the same install, so a repeated number would make the collector count a
            // duplicate.
            var records = Kinds.SelectMany(k => k.Good).Select((r, i) => (JsonObject)JsonNode.Parse(Line(r, i).GetRawText())!).ToList();

            using var http = new HttpClient { Timeout = TimeSpan.FromSeconds(30) };
            using var content = new ByteArrayContent(Records.Gzip(Records.Batch(records)));
            content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
            content.Headers.ContentEncoding.Add("gzip");
            using var answer = await http.PostAsync(app.Urls.Single() + CollectorApp.BatchPath, content);

            Assert.Equal(HttpStatusCode.OK, answer.StatusCode);
            Assert.Equal($"{{\"accepted\":{records.Count},\"duplicates\":0}}", await answer.Content.ReadAsStringAsync());
            Assert.Equal(records.Count, store.Count());
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static string SchemaPath => Path.Combine(ContentLibrary.FindContentDir(), "analytics", "record.schema.json");

    /// <summary>The record as the game's events file holds it, envelope and all.</summary>
    private static JsonElement Line(IAnalyticsRecord record, long seq = 0)
    {
        var envelope = new AnalyticsEnvelope(Guid.Parse("6f9619ff-8b86-4d11-b42d-00c04fc964ff"), "1.0.0", "linux-x64");
        // Time and ids are fixed, so two lines differ only by their record and sequence number.
        var e = AnalyticsEvent.Record(new DateTime(2027, 1, 5, 1, 0, 0, DateTimeKind.Utc), Guid.Parse("0f8fad5b-d9cb-469f-a165-70867728950e"), record) with { Envelope = envelope, Seq = seq };
        // The clone does not depend on the parsed document and can be used after it is gone.
        return JsonDocument.Parse(e.ToJsonLine()).RootElement.Clone();
    }
}
