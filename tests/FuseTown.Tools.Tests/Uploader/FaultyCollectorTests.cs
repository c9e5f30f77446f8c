/*
 * Puts a small front server between the uploader and a real collector. Answer gives the fault that
 * _mode names or forwards the batch, so the test can switch from failing to good while the
 * uploader keeps one address. The test writes 600 records, one of them invalid, checks what counts
 * as delivered during the fault, then switches and waits until stored and refused records add up
 * to the total. The request handlers run beside the test and share _mode and _requests with it.
 */
using System.Net.Http.Headers;
using System.Text.Json;
using FuseTown.AnalyticsCollector;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Tools.Tests.Support;
using Microsoft.AspNetCore.Hosting;
using Microsoft.AspNetCore.Http;
using Microsoft.Extensions.Logging;
using LogLevel = FuseTown.Host.Diagnostics.LogLevel;
using Microsoft.Data.Sqlite;

namespace FuseTown.Tools.Tests.Uploader;

/// <summary>
/// The uploader against a collector that answers wrongly in each way seen in the field, then against the
/// real one: every record written is stored once or in the quarantine with its reason, and the counts add
/// up. The address carries a user, a password and a key, none of which may reach the log.
/// </summary>
public sealed class FaultyCollectorTests : IAsyncLifetime
{
    private const int Written = 600;

    // Seq 300 holds a lone surrogate: the real collector refuses it by name.
    private const long BadSeq = 300;

    // The poisoned case's collector fails every batch holding this valid record, naming nothing.
    private const long PoisonSeq = 150;

    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(90);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-faulty-").FullName;
    private readonly CaptureLogSink _log = new();
    private readonly HttpClient _forward = new();
    /// <summary>
    /// Arrival time of each request. The handlers add to it while the test reads it, so every
    /// access takes a lock on the list itself.
    /// </summary>
    private readonly List<DateTime> _requests = [];
    private SqliteEventStore? _store;
    private WebApplication? _collector;
    private WebApplication? _front;
    private string _collectorUrl = "";
    /// <summary>
    /// Written by the test and read by the request handlers on other threads; volatile makes the
    /// switch visible to them.
    /// </summary>
    private volatile string _mode = "good";

    /// <summary>
    /// Each name is matched by a case in Answer; a name without one would fall to the default there
    /// and be forwarded as if the collector were good.
    /// </summary>
    public static TheoryData<string> Faults() => ["html-200", "empty-200", "404", "403", "302", "307-elsewhere", "307-file", "429-retry-after", "poisoned", "reset", "hang", "wrong-counts"];

    public async Task InitializeAsync()
    {
        // The log is static and outlives this object, so DisposeAsync has to take the sink out
        // again.
        Log.AddSink(_log);
        _store = new SqliteEventStore(Path.Combine(_dir, "analytics.db"));
        _collector = CollectorApp.Build(new CollectorOptions { Port = 0 }, _store);
        await _collector.StartAsync();
        _collectorUrl = _collector.Urls.Single() + CollectorApp.BatchPath;

        var builder = WebApplication.CreateSlimBuilder();
        builder.Logging.ClearProviders();
        builder.WebHost.ConfigureKestrel(k => k.Listen(System.Net.IPAddress.Loopback, 0));
        _front = builder.Build();
        _front.MapPost(CollectorApp.BatchPath, Answer);
        await _front.StartAsync();
    }

    public async Task DisposeAsync()
    {
        // The null checks let the cleanup work after a start that stopped part-way. The front
        // closes before the collector it forwards to, and the pools are cleared before the folder
        // with the database is deleted.
        Log.RemoveSink(_log);
        if (_front is not null)
        {
            await _front.DisposeAsync();
        }

        if (_collector is not null)
        {
            await _collector.DisposeAsync();
        }

        _store?.Dispose();
        _forward.Dispose();
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Theory]
    [MemberData(nameof(Faults))]
    public async Task Through_a_faulty_collector_then_a_good_one_every_record_is_stored_once_or_set_aside(string fault)
    {
        var install = new EventsFile(Path.Combine(_dir, "install"));
        // The total is made of 300 records here, the bad one with seq 300, and 299 more with seq
        // 301 to 599: 300 + 1 + 299 = 600. PoisonSeq, 150, lies in the first group.
        install.Append((int)BadSeq);
        install.AppendRaw(Records.Design(install.Install, BadSeq, "x").ToJsonString().Replace("\"name\":\"x\"", "\"name\":\"\\ud800\"", StringComparison.Ordinal) + "\n");
        for (long seq = BadSeq + 1; seq < Written; seq++)
        {
            install.AppendRaw(Records.Design(install.Install, seq, "Main Menu").ToJsonString() + "\n");
        }

        _mode = fault;
        string front = _front!.Urls.Single().Replace("http://", "http://bob:AnPass77@", StringComparison.Ordinal);
        // The short delays keep the retries quick. The two-second timeout is what ends a request
        // in the hang case: the fourth request comes after three timeouts, about 6 seconds, which
        // fits the 30 allowed below. The fixed seed gives the uploader the same random sequence in
        // each run.
        using var uploader = new AnalyticsUploader(install.FilePath, install.PositionPath, new Uri($"{front}{CollectorApp.BatchPath}?key=SEKRIT55"), new AnalyticsUploaderOptions
        {
            BatchSize = 100,
            FirstRetryDelay = TimeSpan.FromMilliseconds(40),
            MaxRetryDelay = TimeSpan.FromMilliseconds(300),
            RequestTimeout = TimeSpan.FromSeconds(2),
            IdlePoll = TimeSpan.FromMilliseconds(50),
            GatherDelay = TimeSpan.FromMilliseconds(10),
            Random = new Random(22),
        });
        uploader.Start();

        // The faults last for a few requests; nothing may count as delivered meanwhile.
        Assert.True(WaitFor(() => Requests >= 4, TimeSpan.FromSeconds(30)), $"{fault}: only {Requests} requests");
        // The poisoned front still forwards batches without the poison record, so records may
        // already be stored by now and zero cannot be expected.
        if (fault != "poisoned")
        {
            Assert.Equal(0, uploader.Sent);
            Assert.Equal(0, uploader.Refused);
            Assert.Equal(0, _store!.Count());
        }

        if (fault == "429-retry-after")
        {
            // Copied under the lock because further requests may be arriving. The limit below is
            // 950 ms, which leaves 50 ms of slack under the announced second and is still far
            // above the backoff.
            DateTime[] times;
            lock (_requests)
            {
                times = [.. _requests];
            }

            // Retry-After: 1 is waited out, not the 40 ms backoff.
            Assert.True(times[1] - times[0] >= TimeSpan.FromMilliseconds(950), $"the retry came {(times[1] - times[0]).TotalMilliseconds} ms later");
        }

        // The trouble is said once, not once a retry.
        var saidMeanwhile = _log.Messages(LogLevel.Warning).Count(m => m.Contains("does not take batches", StringComparison.Ordinal) || m.Contains("without a collector's acknowledgement", StringComparison.Ordinal) || m.Contains("retrying with backoff", StringComparison.Ordinal));
        Assert.True(saidMeanwhile <= 1, string.Join("\n", _log.Messages(LogLevel.Warning)));

        // The poisoned front stays as it is, so the uploader has to get past the record by itself;
        // the other faults end here.
        _mode = fault == "poisoned" ? "poisoned" : "good";
        // The comparison is "at least", so a surplus ends the wait too and then fails the exact
        // checks below: 599 stored and 1 aside, or 598 and 2 when poisoned.
        Assert.True(WaitFor(() => _store!.Count() + uploader.Refused >= Written, Patience), $"{fault}: {_store!.Count()} stored, {uploader.Refused} set aside");

        long expectedAside = fault == "poisoned" ? 2 : 1;
        Assert.Equal(Written - expectedAside, _store!.Count());
        Assert.Equal(expectedAside, uploader.Refused);
        var aside = File.ReadAllLines(uploader.QuarantineFile).Select(l => JsonDocument.Parse(l).RootElement).ToList();
        Assert.Equal(expectedAside, aside.Count);
        var bad = Assert.Single(aside, q => q.GetProperty("record").GetProperty("seq").GetInt64() == BadSeq);
        // The status is the real collector's own, since Forward passes it back unchanged.
        Assert.Equal(400, bad.GetProperty("status").GetInt32());
        Assert.Contains("not valid Unicode", bad.GetProperty("reason").GetString(), StringComparison.Ordinal);
        if (fault == "poisoned")
        {
            var poisoned = Assert.Single(aside, q => q.GetProperty("record").GetProperty("seq").GetInt64() == PoisonSeq);
            Assert.Contains("refused alone", poisoned.GetProperty("reason").GetString(), StringComparison.Ordinal);
        }

        var lines = _log.Messages(LogLevel.Info).Concat(_log.Messages(LogLevel.Warning)).Concat(_log.Messages(LogLevel.Error)).ToList();
        Assert.DoesNotContain(lines, m => m.Contains("AnPass77", StringComparison.Ordinal) || m.Contains("SEKRIT55", StringComparison.Ordinal));
        Assert.DoesNotContain(lines, m => m.Contains("stopped after an unexpected error", StringComparison.Ordinal));
    }

    private int Requests
    {
        get
        {
            lock (_requests)
            {
                return _requests.Count;
            }
        }
    }

    private static bool WaitFor(Func<bool> condition, TimeSpan patience)
    {
        // The condition is tested before the deadline, so it is checked at least once, and again
        // after the last sleep.
        var deadline = DateTime.UtcNow + patience;
        while (!condition())
        {
            if (DateTime.UtcNow > deadline)
            {
                return false;
            }

            Thread.Sleep(20);
        }

        return true;
    }

    private async Task Answer(HttpContext context)
    {
        // Noted before any answer is given, so requests that are then reset or left hanging count
        // as well.
        lock (_requests)
        {
            _requests.Add(DateTime.UtcNow);
        }

        // The body is read whole first, because Holds has to look into it and Forward has to send
        // it again.
        using var buffer = new MemoryStream();
        await context.Request.Body.CopyToAsync(buffer, context.RequestAborted);
        byte[] body = buffer.ToArray();
        var response = context.Response;
        switch (_mode)
        {
            case "html-200":
                response.ContentType = "text/html";
                await response.WriteAsync("<html><body>Welcome to our portal</body></html>");
                return;
            case "empty-200":
                // Nothing is written, so the client gets the default status 200 with an empty
                // body.
                return;
            case "wrong-counts":
                // Valid JSON with status 200, but the counts add up to 1 while a full batch holds
                // 100 records.
                await response.WriteAsJsonAsync(new { accepted = 1, duplicates = 0 });
                return;
            case "404" or "403":
                response.StatusCode = int.Parse(_mode, System.Globalization.CultureInfo.InvariantCulture);
                await response.WriteAsync("<html>not here</html>");
                return;
            case "302":
                response.StatusCode = 302;
                // The front maps only the batch path itself, so a client that followed this would
                // find nothing there.
                response.Headers.Location = CollectorApp.BatchPath + "/moved";
                return;
            case "307-elsewhere":
                response.StatusCode = 307;
                // Names under .invalid are reserved and do not resolve, so following this redirect
                // cannot reach a server.
                response.Headers.Location = "http://collector.invalid" + CollectorApp.BatchPath;
                return;
            case "307-file":
                response.StatusCode = 307;
                response.Headers.Location = "file:///etc/passwd";
                return;
            case "429-retry-after":
                response.StatusCode = 429;
                response.Headers.RetryAfter = "1";
                return;
            case "reset":
                context.Abort();
                return;
            case "hang":
                // Waits until the client gives up, which cancels RequestAborted. The empty
                // continuation absorbs the cancellation, so the handler ends without an exception.
                await Task.Delay(Timeout.Infinite, context.RequestAborted).ContinueWith(_ => { }, TaskScheduler.Default);
                return;
            // The guard lets a batch without the record fall to the default and be forwarded. Only
            // by sending smaller batches can the uploader find out which record is the cause.
            case "poisoned" when Holds(body, PoisonSeq):
                response.StatusCode = 500;
                await response.WriteAsync("Internal Server Error");
                return;
            default:
                await Forward(context, body);
                return;
        }
    }

    /// <summary>
    /// The comma after the number makes the match exact: a search for 15 does not hit "seq":150. It
    /// relies on JSON without spaces and on another field following seq.
    /// </summary>
    private static bool Holds(byte[] gzipped, long seq)
    {
        using var input = new System.IO.Compression.GZipStream(new MemoryStream(gzipped), System.IO.Compression.CompressionMode.Decompress);
        using var reader = new StreamReader(input);
        return reader.ReadToEnd().Contains($"\"seq\":{seq},", StringComparison.Ordinal);
    }

    private async Task Forward(HttpContext context, byte[] body)
    {
        using var content = new ByteArrayContent(body);
        // The body is passed on still compressed, so the collector needs the same content type and
        // encoding to read it.
        content.Headers.ContentType = MediaTypeHeaderValue.Parse(context.Request.ContentType!);
        content.Headers.ContentEncoding.Add(context.Request.Headers.ContentEncoding.ToString());
        using var answer = await _forward.PostAsync(_collectorUrl, content);
        // Only the status, content type and body go back to the uploader; other headers of the
        // collector's answer are dropped.
        context.Response.StatusCode = (int)answer.StatusCode;
        context.Response.ContentType = answer.Content.Headers.ContentType?.ToString();
        await context.Response.WriteAsync(await answer.Content.ReadAsStringAsync());
    }
}
