/*
 * Sends the in-process collector bodies that a JSON library would not write, along with wrong
 * content types, methods and paths. Spoiled damages the text of one record in a batch of two, Post
 * sends it, and the tests read the JSON reason and check that the store is still empty. A second
 * route through Post carries bytes that are not valid UTF-8.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using System.Text.Json.Nodes;
using FuseTown.AnalyticsCollector;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Collector;

/// <summary>Requests no game sends: each gets a 4xx with a JSON reason naming the bad record where there is one, and nothing is stored.</summary>
public sealed class HostileRequestTests : IAsyncLifetime
{
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-hostile-").FullName;
    private readonly HttpClient _http = new() { Timeout = TimeSpan.FromSeconds(30) };
    private SqliteEventStore? _store;
    private WebApplication? _app;
    private string _base = "";

    public async Task InitializeAsync()
    {
        _store = new SqliteEventStore(Path.Combine(_dir, "analytics.db"));
        _app = CollectorApp.Build(new CollectorOptions { Port = 0 }, _store);
        await _app.StartAsync();
        _base = _app.Urls.Single();
    }

    public async Task DisposeAsync()
    {
        if (_app is not null)
        {
            await _app.DisposeAsync();
        }

        _store?.Dispose();
        _http.Dispose();
        // Microsoft.Data.Sqlite keeps closed connections in a pool, and with them the file open;
        // emptying the pool comes before the file is deleted.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The value 1.0 is whole and so is 1.0e3, which is 1000, so these rows test how the number is
    /// written and not what it is worth. The doubled backslashes leave a JSON escape in the body,
    /// half of a surrogate pair without its partner. Ten million equal letters pack down to a small
    /// fraction of that, so the limit of 65536 must be applied to the unpacked record.
    /// </summary>
    public static TheoryData<string, string, int, string> BadRecords() => new()
    {
        { "seq written as 1.0e3", Spoiled("\"seq\":1,", "\"seq\":1.0e3,"), 400, "not written as a whole number" },
        { "seq written as 1.0", Spoiled("\"seq\":1,", "\"seq\":1.0,"), 400, "not written as a whole number" },
        { "a lone surrogate escape", Spoiled("\"name\":\"Main Menu\"", "\"name\":\"\\ud800\""), 400, "not valid Unicode" },
        { "a lone low surrogate in a key", Spoiled("\"name\":", "\"\\udc00x\":1,\"name\":"), 400, "not valid Unicode" },
        { "a name too long (its message says at most)", Spoiled("\"name\":\"Main Menu\"", "\"name\":\"" + new string('a', 300) + "\""), 400, "/name" },
        { "a 10 MB field", Spoiled("\"name\":\"Main Menu\"", "\"name\":\"Main Menu\",\"pad\":\"" + new string('x', 10_000_000) + "\""), 413, "at most 65536" },
    };

    [Theory]
    [MemberData(nameof(BadRecords))]
    public async Task A_bad_record_is_refused_by_name_and_the_batch_is_kept_out(string what, string body, int status, string expected)
    {
        var answer = await Post(Records.Gzip(body));
        Assert.True(status == (int)answer.StatusCode, $"{what}: {(int)answer.StatusCode}");
        var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
        Assert.Contains(expected, (string)json["error"]!, StringComparison.Ordinal);
        // Only the spoiled record is listed. Spoiled puts it second, so its index is 1; the good
        // one at index 0 is not blamed, though it is not stored either.
        var refused = Assert.Single(json["refused"]!.AsArray());
        Assert.Equal(1, (int)refused!["index"]!);
        Assert.Contains(expected, (string)refused["reason"]!, StringComparison.Ordinal);
        Assert.Equal(0, _store!.Count());
    }

    [Fact]
    public async Task Invalid_utf8_inside_a_string_is_a_bad_record()
    {
        string text = Spoiled("\"name\":\"Main Menu\"", "\"name\":\"MARK\"");
        byte[] bytes = Encoding.UTF8.GetBytes(text);
        // A character position serves as a byte position here because the JSON before the mark is
        // plain ASCII, one byte a character.
        int at = text.IndexOf("MARK", StringComparison.Ordinal);
        // 0xC3 opens a two-byte UTF-8 sequence, but 0x28 is "(" and cannot continue one, so the
        // pair is invalid.
        bytes[at] = 0xC3;
        bytes[at + 1] = 0x28;
        // Latin-1 turns each byte into the character of the same number, which lets broken bytes
        // pass through a helper that takes text; Post turns them back.
        var answer = await Post(Records.Gzip(Encoding.Latin1.GetString(bytes)), latin1: true);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        Assert.Contains("\"error\"", await answer.Content.ReadAsStringAsync(), StringComparison.Ordinal);
        Assert.Equal(0, _store!.Count());
    }

    /// <summary>
    /// The first type starts like the right one and the second only resembles it, so a match on the
    /// beginning would not do. A charset parameter is accepted as utf-8 and refused as latin1.
    /// </summary>
    [Theory]
    [InlineData("application/jsonx", 415)]
    [InlineData("application/json-patch+json", 415)]
    [InlineData("application/json; charset=latin1", 415)]
    [InlineData("application/json; charset=utf-8", 200)]
    public async Task Only_json_is_taken_by_its_exact_type(string type, int status)
    {
        using var content = new ByteArrayContent(Records.Gzip(Records.Batch([Records.Design(Guid.NewGuid(), 0, "x")])));
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(type);
        content.Headers.ContentEncoding.Add("gzip");
        var answer = await _http.PostAsync(_base + CollectorApp.BatchPath, content);
        Assert.Equal(status, (int)answer.StatusCode);
    }

    /// <summary>
    /// A known path with a wrong method gives 405, an unknown path 404. Both must carry a JSON body
    /// with an "error" value.
    /// </summary>
    [Theory]
    [InlineData("GET", "/v1/batches", 405)]
    [InlineData("GET", "/nowhere", 404)]
    [InlineData("PUT", "/v1/batches", 405)]
    public async Task Other_requests_get_a_json_reason(string method, string path, int status)
    {
        using var request = new HttpRequestMessage(new HttpMethod(method), _base + path);
        var answer = await _http.SendAsync(request);
        Assert.Equal(status, (int)answer.StatusCode);
        Assert.NotNull(JsonNode.Parse(await answer.Content.ReadAsStringAsync())!["error"]);
    }

    /// <summary>
    /// Works on the text because a parsed record could not hold some of these faults. If the text
    /// to find were missing, Replace would change nothing and the batch would be good, so the
    /// assert stops the test there.
    /// </summary>
    private static string Spoiled(string find, string put)
    {
        var good = Records.Design(Guid.NewGuid(), 0, "Main Menu");
        var bad = Records.Design(Guid.NewGuid(), 1, "Main Menu").ToJsonString();
        Assert.Contains(find, bad, StringComparison.Ordinal);
        return "{\"events\":[" + good.ToJsonString() + "," + bad.Replace(find, put, StringComparison.Ordinal) + "]}";
    }

    private async Task<HttpResponseMessage> Post(byte[] body, bool latin1 = false)
    {
        if (latin1)
        {
            // Records.Gzip writes UTF-8; these bytes must go as they are.
            using var raw = new MemoryStream();
            // The inner block closes the gzip stream before the bytes are taken, as its last part
            // is written only on closing. On the way 0xC3 has become the UTF-8 pair C3 83; reading
            // gives one character again, and Latin-1 writes it as the single byte C3.
            using (var gzip = new System.IO.Compression.GZipStream(raw, System.IO.Compression.CompressionLevel.Fastest, leaveOpen: true))
            {
                using var unpacked = new System.IO.Compression.GZipStream(new MemoryStream(body), System.IO.Compression.CompressionMode.Decompress);
                using var reader = new StreamReader(unpacked, Encoding.UTF8);
                gzip.Write(Encoding.Latin1.GetBytes(reader.ReadToEnd()));
            }

            body = raw.ToArray();
        }

        using var content = new ByteArrayContent(body);
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        return await _http.PostAsync(_base + CollectorApp.BatchPath, content);
    }
}
