/*
 * Puts the upload path under load: 40 uploaders in this process send to one collector running as a
 * child process. A writer thread per install appends records and nudges its uploader, and every
 * fourth one replaces its uploader midway. Meanwhile the main thread kills the collector and
 * starts it again on the same port and database. Once the writers have joined and the counts reach
 * the total, the database is checked per install. Stored and WaitFor do the polling.
 */
using System.Diagnostics;
using System.Globalization;
using FuseTown.AnalyticsCollector;
using FuseTown.Host.Analytics;
using FuseTown.Tools.Tests.Support;
using Microsoft.Data.Sqlite;
using Xunit.Abstractions;

namespace FuseTown.Tools.Tests.Uploader;

/// <summary>
/// Many installs upload to the real collector, run as its own process, while it is killed and started
/// again and while some installs' games are killed and started again: every record is stored exactly once.
/// </summary>
public sealed class ManyInstallsTests(ITestOutputHelper output) : IDisposable
{
    private const int Installs = 40;
    private const int EventsEach = 500;
    /// <summary>
    /// Chunk must divide both EventsEach and its half: 500 / 25 gives 20 rounds, and the kill below
    /// happens only if the running count lands exactly on 250.
    /// </summary>
    private const int Chunk = 25;
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-many-").FullName;

    [Fact]
    public void Every_event_arrives_exactly_once_through_a_collector_kill_and_game_kills()
    {
        // Picked up front rather than by the collector, since the restarted one must listen where
        // the uploaders already send.
        int port = UploaderTests.FreePort();
        string database = Path.Combine(_dir, "analytics.db");
        var uri = new Uri($"http://127.0.0.1:{port}{CollectorApp.BatchPath}");
        var clock = Stopwatch.StartNew();
        var collector = StartCollector(port, database);
        var installs = Enumerable.Range(0, Installs).Select(i => new EventsFile(Path.Combine(_dir, $"install-{i:D2}"))).ToArray();
        var uploaders = new AnalyticsUploader[Installs];
        // Uploaders replaced midway, kept because their counters belong in the totals and they
        // still have to be disposed.
        var retired = new List<AnalyticsUploader>();
        long quitTicks = 0;
        for (int i = 0; i < Installs; i++)
        {
            // The index seeds each uploader's Random, so the installs do not share one random
            // sequence.
            uploaders[i] = Start(installs[i], uri, i);
        }

        // Each install writes its records in chunks, as play goes on; every fourth install's game is killed
        // half-way and started again, its uploader abandoned mid-flight.
        var writers = Enumerable.Range(0, Installs).Select(i => new Thread(() =>
        {
            for (int written = 0; written < EventsEach; written += Chunk)
            {
                installs[i].Append(Chunk);
                // Only this thread touches slot i while the writers run, so the array needs no
                // lock; the main thread reads it after joining them.
                uploaders[i].Nudge();
                // True once for installs 0, 4, 8 up to 36, so ten are restarted. The chunk is
                // already appended by then, leaving 275 records in the file and 225 to come.
                if (i % 4 == 0 && written == EventsEach / 2)
                {
                    var quit = Stopwatch.StartNew();
                    // Stop gets only 200 ms and its result is ignored, so records may be left
                    // unsent or unconfirmed; the successor starts from the same events and
                    // position files.
                    uploaders[i].Stop(TimeSpan.FromMilliseconds(200));
                    Interlocked.Add(ref quitTicks, quit.Elapsed.Ticks);
                    // Ten writer threads add to this list, which is not thread-safe by itself.
                    lock (retired)
                    {
                        retired.Add(uploaders[i]);
                    }

                    uploaders[i] = Start(installs[i], uri, i + 100);
                }

                Thread.Sleep(15);
            }
        })).ToArray();
        foreach (var writer in writers)
        {
            writer.Start();
        }

        // Kill the collector once about a third has arrived, and start it again a little later.
        long atKill = 0;
        // The threshold is 40 * 500 / 3 = 6666 records. The condition also saves the count it saw,
        // so the log line below reports the figure that ended the wait.
        Assert.True(WaitFor(() => (atKill = Stored(database)) >= Installs * EventsEach / 3), "a third never arrived");
        collector.Kill();
        output.WriteLine($"collector killed at {clock.Elapsed.TotalSeconds:0.0} s with {atKill} records stored");
        // Keeps the collector away for a while, longer than the one-second MaxRetryDelay, while
        // the writers go on appending.
        Thread.Sleep(1500);
        collector.Dispose();
        collector = StartCollector(port, database);
        output.WriteLine($"collector started again at {clock.Elapsed.TotalSeconds:0.0} s");

        // All writers must be done before the uploaders and the retired list are read below
        // without a lock.
        Assert.All(writers, w => Assert.True(w.Join(Patience)));
        long total = Installs * EventsEach;
        Assert.True(WaitFor(() => Stored(database) >= total), $"{Stored(database)} of {total} stored");
        // Records sent by a replaced uploader count in its own Sent, so the sum has to take in
        // both lists.
        Assert.True(WaitFor(() => uploaders.Sum(u => u.Sent) + retired.Sum(u => u.Sent) >= total));
        var elapsed = clock.Elapsed;

        var stops = new List<double>();
        foreach (var uploader in uploaders)
        {
            var quit = Stopwatch.StartNew();
            uploader.Stop(TimeSpan.FromMilliseconds(200));
            stops.Add(quit.Elapsed.TotalMilliseconds);
            uploader.Dispose();
        }

        foreach (var uploader in retired)
        {
            uploader.Dispose();
        }

        // Ends the collector process first, so the final query reads a database nobody is writing
        // to.
        collector.Dispose();

        using (var connection = new SqliteConnection($"Data Source={database};Pooling=False"))
        {
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT install, COUNT(*), MIN(seq), MAX(seq) FROM events GROUP BY install";
            var rows = new Dictionary<string, (long Count, long Min, long Max)>();
            using (var reader = command.ExecuteReader())
            {
                while (reader.Read())
                {
                    rows[reader.GetString(0)] = (reader.GetInt64(1), reader.GetInt64(2), reader.GetInt64(3));
                }
            }

            // One row per install; a missing install would show here before the lookups below.
            Assert.Equal(Installs, rows.Count);
            foreach (var install in installs)
            {
                // The key is (install, seq), so a count of 500 over seq 0 to 499 is each record exactly once.
                Assert.Equal((EventsEach, 0L, EventsEach - 1L), rows[install.Install.ToString("D")]);
            }
        }

        // Duplicates are reported, not asserted to be zero: a kill between storing a batch and
        // answering it makes the uploader send that batch again.
        long resent = uploaders.Sum(u => u.Duplicates) + retired.Sum(u => u.Duplicates);
        long batches = uploaders.Sum(u => u.Batches) + retired.Sum(u => u.Batches);
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{Installs} installs, {total} records stored exactly once in {elapsed.TotalSeconds:0.0} s; {batches} batches, {resent} records sent again and dropped by the collector as duplicates"));
        // Math.Max keeps the average from dividing by zero if no game was restarted.
        output.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"{retired.Count} game kills; uploader stop: worst {stops.Max():0.0} ms, mid-run kills {TimeSpan.FromTicks(quitTicks / Math.Max(1, retired.Count)).TotalMilliseconds:0.0} ms on average"));
    }

    public void Dispose()
    {
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Short retry and poll times let the uploaders recover from the collector's absence within
    /// about a second instead of stretching the test.
    /// </summary>
    private static AnalyticsUploader Start(EventsFile install, Uri uri, int seed)
    {
        var uploader = new AnalyticsUploader(install.FilePath, install.PositionPath, uri, new AnalyticsUploaderOptions
        {
            BatchSize = 100,
            FirstRetryDelay = TimeSpan.FromMilliseconds(50),
            MaxRetryDelay = TimeSpan.FromSeconds(1),
            IdlePoll = TimeSpan.FromMilliseconds(200),
            RequestTimeout = TimeSpan.FromSeconds(10),
            Random = new Random(seed),
        });
        uploader.Start();
        return uploader;
    }

    private static ToolProcess StartCollector(int port, string database)
    {
        var collector = ToolProcess.Start("AnalyticsCollector.dll", "--port", port.ToString(CultureInfo.InvariantCulture), "--db", database);
        // Waits for the start-up line, so the caller has a collector that got that far; on failure
        // the assertion shows all it printed.
        Assert.True(collector.WaitForOutput("Collecting into", TimeSpan.FromSeconds(60)), collector.Output);
        return collector;
    }

    private static long Stored(string database)
    {
        // Before the collector has created the database there is nothing to count, and a read-only
        // connection could not open it.
        if (!File.Exists(database))
        {
            return 0;
        }

        try
        {
            using var connection = new SqliteConnection($"Data Source={database};Mode=ReadOnly;Pooling=False");
            connection.Open();
            using var command = connection.CreateCommand();
            command.CommandText = "SELECT COUNT(*) FROM events";
            return (long)command.ExecuteScalar()!;
        }
        catch (SqliteException)
        {
            // The file may exist before its table does, or be busy. Zero only makes WaitFor poll
            // again, so a passing error delays the test and does not fail it.
            return 0;
        }
    }

    /// <summary>
    /// The condition is tested before the deadline, so it runs at least once, and a wait that is
    /// already satisfied returns without sleeping.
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

            Thread.Sleep(50);
        }

        return true;
    }
}
