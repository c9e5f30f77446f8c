/*
 * Runs the collector as real processes against PostgreSQL, where only the database can settle who
 * stored a record first. One test sends the same batches to two collectors in parallel and adds up
 * what each says it accepted. The other lets an uploader send from a growing events file, kills
 * the collector partway and starts another on the same port and database. Start keeps each process
 * in a list so that Dispose can end them all, and WaitFor polls for results that arrive in their
 * own time.
 */
using System.Globalization;
using System.Net.Http.Headers;
using System.Text.Json.Nodes;
using FuseTown.AnalyticsCollector;
using FuseTown.Host.Analytics;
using FuseTown.Tools.Tests.Support;
using FuseTown.Tools.Tests.Uploader;

namespace FuseTown.Tools.Tests.Store;

/// <summary>Collector processes over one PostgreSQL database: racing on the same records, starting together, killed mid-write.</summary>
[Collection(PostgresCollection.Name)]
public sealed class PostgresCollectorTests(PostgresServer postgres) : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-pgc-").FullName;
    private readonly List<ToolProcess> _collectors = [];

    [Fact]
    public async Task Two_collectors_started_together_racing_on_the_same_records_keep_each_once()
    {
        string address = postgres.NewDatabase();
        int[] ports = [UploaderTests.FreePort(), UploaderTests.FreePort()];
        // Neither start waits for the other, so both collectors meet the new database at about the
        // same time; ToList makes both start before the first wait.
        var started = ports.Select(p => Start(address, p, wait: false)).ToList();
        Assert.All(started, c => Assert.True(c.WaitForOutput("Collecting into", Patience), c.Output));

        // The same 40 batches of 250 records go to both, at the same time.
        var installs = Enumerable.Range(0, 4).Select(_ => Guid.NewGuid()).ToArray();
        // Batch b belongs to install b % 4 and continues its numbering: batch 5 is install 1 with
        // seq 250 to 499. Each install gets 10 batches, so no key repeats within the 4 * 2,500 =
        // 10,000 records.
        var batches = Enumerable.Range(0, 40).Select(b => Records.Gzip(Records.Batch(
            Enumerable.Range(0, 250).Select(i => Records.Design(installs[b % 4], ((b / 4) * 250) + i, "Main Menu"))))).ToList();
        using var http = new HttpClient();
        var sends = ports.Select(port => Task.Run(async () =>
        {
            long accepted = 0;
            foreach (var batch in batches)
            {
                using var content = new ByteArrayContent(batch);
                content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
                content.Headers.ContentEncoding.Add("gzip");
                var answer = await http.PostAsync($"http://127.0.0.1:{port}{CollectorApp.BatchPath}", content);
                var json = JsonNode.Parse(await answer.Content.ReadAsStringAsync())!;
                Assert.True(answer.IsSuccessStatusCode, json.ToJsonString());
                accepted += (long)json["accepted"]!;
                // Whoever wins the race, a collector must account for each record of a batch as
                // either accepted or duplicate.
                Assert.Equal(250, (long)json["accepted"]! + (long)json["duplicates"]!);
            }

            return accepted;
        })).ToList();
        long[] accepted = await Task.WhenAll(sends);
        // Of the 20,000 records sent, each may be accepted by one collector only. A sum above
        // 10,000 would mean that both claimed the same record, even if the table held it once.
        Assert.Equal(10_000, accepted.Sum());
        Assert.Equal(10_000, PostgresServer.Count(address));
    }

    [Fact]
    public void A_collector_killed_mid_write_loses_nothing_and_stores_nothing_twice()
    {
        string address = postgres.NewDatabase();
        int port = UploaderTests.FreePort();
        var collector = Start(address, port);
        var install = new EventsFile(Path.Combine(_dir, "install"));
        // Short delays let the uploader find the restarted collector quickly, and small batches
        // spread the 20,000 records over at least 100 requests, which leaves time for the kill to
        // fall between them.
        using var uploader = new AnalyticsUploader(install.FilePath, install.PositionPath, new Uri($"http://127.0.0.1:{port}{CollectorApp.BatchPath}"), new AnalyticsUploaderOptions
        {
            BatchSize = 200,
            FirstRetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromMilliseconds(500),
            IdlePoll = TimeSpan.FromMilliseconds(50),
            Random = new Random(7),
        });
        uploader.Start();
        for (int i = 0; i < 40; i++)
        {
            install.Append(500);
            uploader.Nudge();
        }

        Assert.True(WaitFor(() => PostgresServer.Count(address) >= 3000), "nothing arrived");
        collector.Kill();
        long atKill = PostgresServer.Count(address);
        // Had everything arrived already, the kill would interrupt nothing and the test would
        // prove nothing.
        Assert.True(atKill < 20_000, "all arrived before the kill");
        // The port must be the same, since the uploader keeps the address it was given.
        Start(address, port);
        // Asks for the exact number: with a record stored twice the count would pass 20,000 and
        // the wait would run out.
        Assert.True(WaitFor(() => PostgresServer.Count(address) == 20_000), $"{PostgresServer.Count(address)} stored");
        // The uploader counts a batch only after the answer, so its number may trail the database
        // for a moment.
        Assert.True(WaitFor(() => uploader.Sent == 20_000), $"the uploader counts {uploader.Sent}");
        Assert.Equal(0, uploader.Refused);
    }

    public void Dispose()
    {
        foreach (var collector in _collectors)
        {
            // Processes end before the folder goes. The collector killed in the test is still in
            // the list, so it is killed a second time here.
            collector.Kill();
            collector.Dispose();
        }

        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// The condition is checked before the deadline, so it gets at least one try, and a false
    /// result leaves the message to the caller.
    /// </summary>
    private static bool WaitFor(Func<bool> condition)
    {
        var deadline = DateTime.UtcNow + Patience;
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

    private ToolProcess Start(string address, int port, bool wait = true)
    {
        var collector = ToolProcess.Start("AnalyticsCollector.dll", "--port", port.ToString(CultureInfo.InvariantCulture), "--store", address);
        // Listed before the wait, so that a collector that never gets ready is still ended by
        // Dispose.
        _collectors.Add(collector);
        if (wait)
        {
            Assert.True(collector.WaitForOutput("Collecting into", Patience), collector.Output);
        }

        return collector;
    }
}
