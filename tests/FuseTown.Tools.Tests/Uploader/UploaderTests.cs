/*
 * Runs an AnalyticsUploader against a collector on loopback that stores into a SQLite file, and
 * checks which lines of an events file arrive, are refused, are dropped or are sent again. A test
 * writes lines through EventsFile, calls Start and StartCollector in the order its scenario needs,
 * then polls the uploader's counters or the store with WaitFor, because uploading goes on in the
 * background. Database, log sink and events files belong to one test instance, so exact counts can
 * be asserted. DisposeAsync takes everything down, whichever parts a test started.
 */
using System.Net;
using System.Net.Sockets;
using FuseTown.AnalyticsCollector;
using FuseTown.Host.Analytics;
using FuseTown.Host.Diagnostics;
using FuseTown.Tools.Tests.Support;
using Microsoft.Data.Sqlite;

namespace FuseTown.Tools.Tests.Uploader;

public sealed class UploaderTests : IAsyncLifetime
{
    /// <summary>
    /// Upper limit for WaitFor, not a delay: a condition that comes true returns within about one
    /// poll, so only a failing test spends the 120 seconds.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-upload-").FullName;
    private readonly CaptureLogSink _log = new();
    /// <summary>
    /// Filled by Start, so that DisposeAsync also reaches uploaders whose test failed halfway.
    /// </summary>
    private readonly List<AnalyticsUploader> _uploaders = [];
    private SqliteEventStore? _store;
    private WebApplication? _collector;

    private string Database => Path.Combine(_dir, "analytics.db");

    public Task InitializeAsync()
    {
        Log.AddSink(_log);
        return Task.CompletedTask;
    }

    /// <summary>
    /// The order matters: uploaders end before the collector they post to, and whatever holds files
    /// in the directory is closed before the directory is deleted.
    /// </summary>
    public async Task DisposeAsync()
    {
        foreach (var uploader in _uploaders)
        {
            uploader.Dispose();
        }

        await StopCollector();
        Log.RemoveSink(_log);
        // Pooled connections keep the database file open after they are closed, and on Windows an
        // open file makes the delete below fail.
        SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    /// <summary>
    /// Expects 3 + 3 = 6 sent and 1 refused. The two lines without install and seq count as
    /// neither, and the second group of three shows that reading went on past the refusal.
    /// </summary>
    [Fact]
    public async Task Lines_without_an_identity_are_passed_over_and_a_refused_record_does_not_hold_up_the_rest()
    {
        var uri = await StartCollector();
        var install = new EventsFile(Path.Combine(_dir, "one"));
        install.Append(3);
        install.AppendRaw("{\"ts\":\"2026-12-01T10:00:00.000Z\",\"session\":\"x\",\"kind\":\"design\",\"name\":\"from before the envelope\"}\n");
        install.AppendRaw("not json at all\n");
        // Has an install and seq, so it is sent, but the collector refuses it: seq 3 with no build.
        var bad = Records.Design(install.Install, 1000, "Main Menu");
        bad.Remove("build");
        install.AppendRaw(bad.ToJsonString() + "\n");
        install.Append(3);
        // A torn last line, as a crash mid-write leaves it: not sent until it ends.
        install.AppendRaw("{\"ts\":\"2026-12-01T10");

        var uploader = Start(install, uri);
        Assert.True(WaitFor(() => uploader.Sent == 6 && uploader.Refused == 1), $"sent {uploader.Sent}, refused {uploader.Refused}");
        Assert.Equal(6, _store!.Count());
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("refused the record at seq 1000", StringComparison.Ordinal) && m.Contains("build", StringComparison.Ordinal));
    }

    [Fact]
    public async Task A_record_too_long_to_send_is_set_aside_by_its_identity_and_the_rest_goes()
    {
        var uri = await StartCollector();
        var install = new EventsFile(Path.Combine(_dir, "long"));
        install.Append(3);
        var huge = Records.Design(install.Install, 3, "Main Menu");
        // The padding alone exceeds the 65536 limit named in the quarantine line, whatever the
        // rest of the record takes.
        huge["pad"] = new string('x', 100_000);
        install.AppendRaw(huge.ToJsonString() + "\n");
        // Numbered by hand to follow the huge record's seq 3: seqs 0 to 2 and 4 to 6 make the six
        // that are sent.
        for (long seq = 4; seq < 7; seq++)
        {
            install.AppendRaw(Records.Design(install.Install, seq, "Main Menu").ToJsonString() + "\n");
        }

        var uploader = Start(install, uri);
        Assert.True(WaitFor(() => uploader.Sent == 6 && uploader.Refused == 1), $"sent {uploader.Sent}, refused {uploader.Refused}");
        Assert.Equal(6, _store!.Count());
        string aside = Assert.Single(File.ReadAllLines(uploader.QuarantineFile));
        Assert.Contains("\"seq\":3,", aside, StringComparison.Ordinal);
        Assert.Contains("more than the 65536 a batch carries", aside, StringComparison.Ordinal);
        // The quarantine line carries the identity and the reason, not the 100,000 characters of
        // padding.
        Assert.True(aside.Length < 1000);
    }

    /// <summary>
    /// With 250 records (seq 0 to 249) and a cap of 100, the oldest 150 go, so the store must end
    /// up holding exactly seq 150 to 249.
    /// </summary>
    [Fact]
    public async Task Offline_it_keeps_the_newest_records_up_to_the_cap_and_says_what_it_dropped()
    {
        // The uploader gets its address when it is built, so the port has to be known before a
        // collector listens on it.
        int port = FreePort();
        var install = new EventsFile(Path.Combine(_dir, "offline"));
        install.Append(250);
        var uploader = Start(install, new Uri($"http://127.0.0.1:{port}{CollectorApp.BatchPath}"), maxUnsent: 100);
        Assert.True(WaitFor(() => uploader.Dropped == 150), $"dropped {uploader.Dropped}");
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("250 records wait to be sent, more than the 100 kept while offline; the oldest 150 are dropped unsent", StringComparison.Ordinal));

        // Started only once the drop has been seen; a collector up earlier could take records that
        // the test expects to be dropped.
        await StartCollector(port);
        Assert.True(WaitFor(() => _store!.Count() == 100), $"{_store!.Count()} stored");
        using var connection = Open();
        Assert.Equal(150L, Scalar(connection, "SELECT MIN(seq) FROM events"));
        Assert.Equal(249L, Scalar(connection, "SELECT MAX(seq) FROM events"));
    }

    /// <summary>
    /// Of the 40 sent lines, 20 stay in the file and 10 new ones follow. The store must reach 40 +
    /// 10 = 50 with no duplicates, which shows that the 20 kept lines were not sent again.
    /// </summary>
    [Fact]
    public async Task A_file_cut_under_the_saved_position_is_found_again_by_its_last_record()
    {
        var uri = await StartCollector();
        var install = new EventsFile(Path.Combine(_dir, "cut"));
        install.Append(40);
        var first = Start(install, uri);
        Assert.True(WaitFor(() => first.Sent == 40));
        // The first uploader must have stopped before the file is rewritten and a second one
        // starts from the same position path.
        Assert.True(first.Stop(TimeSpan.FromSeconds(10)));

        // The oldest half goes (as a bounded file drops its head), then more is written.
        var lines = File.ReadAllLines(install.FilePath);
        File.WriteAllLines(install.FilePath, lines[20..]);
        install.Append(10);

        var second = Start(install, uri);
        Assert.True(WaitFor(() => _store!.Count() == 50), $"{_store!.Count()} stored");
        // The store can hold the rows before the uploader has counted the collector's answer, so
        // wait for the counter too; the exact check after it catches any excess.
        Assert.True(WaitFor(() => second.Sent >= 10), $"sent {second.Sent}");
        Assert.Equal(10, second.Sent);
        Assert.Equal(0, second.Duplicates);
    }

    [Fact]
    public async Task Lines_the_sink_rotated_away_before_they_were_sent_go_first_then_the_new_file()
    {
        int port = FreePort();
        var install = new EventsFile(Path.Combine(_dir, "rotated"));
        install.Append(30);
        var uploader = Start(install, new Uri($"http://127.0.0.1:{port}{CollectorApp.BatchPath}"));

        // Offline, the file is rotated twice over (as the sink does at its size limit) with more written each time.
        File.Move(install.FilePath, install.FilePath + ".1");
        install.Append(30);
        // The older file moves on first, since File.Move throws when its target exists. The result
        // is 30 lines each in ".2", ".1" and the live file.
        File.Move(install.FilePath + ".1", install.FilePath + ".2");
        File.Move(install.FilePath, install.FilePath + ".1");
        install.Append(30);

        await StartCollector(port);
        Assert.True(WaitFor(() => uploader.Sent == 90), $"sent {uploader.Sent}");
        Assert.Equal(90, _store!.Count());
        Assert.Equal(0, uploader.Duplicates);
    }

    /// <summary>
    /// The renamed file holds 40 sent and 15 unsent lines, the new file 5. The second uploader must
    /// send 15 + 5 = 20, for 60 stored in all.
    /// </summary>
    [Fact]
    public async Task A_rotation_after_part_was_sent_picks_up_in_the_renamed_file_where_it_left_off()
    {
        var uri = await StartCollector();
        var install = new EventsFile(Path.Combine(_dir, "rotating"));
        install.Append(40);
        var first = Start(install, uri);
        Assert.True(WaitFor(() => first.Sent == 40));
        Assert.True(first.Stop(TimeSpan.FromSeconds(10)));

        // Written after the upload stopped, then rotated away with the sent part, then the new file.
        install.Append(15);
        File.Move(install.FilePath, install.FilePath + ".1");
        install.Append(5);

        var second = Start(install, uri);
        Assert.True(WaitFor(() => second.Sent == 20), $"sent {second.Sent}");
        Assert.Equal(60, _store!.Count());
        Assert.Equal(0, second.Duplicates);
    }

    /// <summary>
    /// An unset or blank setting leaves uploading off silently; a value that is present but not an
    /// http address leaves it off with a warning.
    /// </summary>
    [Theory]
    [InlineData(null, false, false)]
    [InlineData("   ", false, false)]
    [InlineData("http://127.0.0.1:8788/v1/batches", true, false)]
    [InlineData("ftp://127.0.0.1/x", false, true)]
    [InlineData("127.0.0.1:8788", false, true)]
    public void Only_an_http_address_in_the_setting_turns_uploading_on(string? setting, bool on, bool warned)
    {
        // The variable belongs to the whole process, so the finally block puts it back; a null
        // here unsets it again.
        string? before = Environment.GetEnvironmentVariable(AnalyticsUploader.UrlEnvironmentVariable);
        try
        {
            Environment.SetEnvironmentVariable(AnalyticsUploader.UrlEnvironmentVariable, setting);
            Assert.Equal(on, AnalyticsUploader.EndpointFromEnvironment() is not null);
            Assert.Equal(warned, _log.Messages(LogLevel.Warning).Any(m => m.Contains($"\"{setting}\" is not an http or https address", StringComparison.Ordinal)));
        }
        finally
        {
            Environment.SetEnvironmentVariable(AnalyticsUploader.UrlEnvironmentVariable, before);
        }
    }

    /// <summary>
    /// Port 0 lets the system choose. The listener closes on return, which leaves the port unbound
    /// for a collector to take later.
    /// </summary>
    internal static int FreePort()
    {
        using var listener = new TcpListener(IPAddress.Loopback, 0);
        listener.Start();
        return ((IPEndPoint)listener.LocalEndpoint).Port;
    }

    /// <summary>
    /// Returns false on timeout instead of throwing, so the caller's assert message, built after
    /// the wait, shows the counts reached by then.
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

    /// <summary>
    /// SQLite integers arrive as boxed long, hence the 150L style of the expected values; a NULL
    /// result would fail the cast.
    /// </summary>
    private static long Scalar(SqliteConnection connection, string sql)
    {
        using var command = connection.CreateCommand();
        command.CommandText = sql;
        return (long)command.ExecuteScalar()!;
    }

    private SqliteConnection Open()
    {
        var connection = new SqliteConnection($"Data Source={Database};Pooling=False");
        connection.Open();
        return connection;
    }

    /// <summary>
    /// The delays are short to keep retries quick, and a batch of 16 makes 40 records take at least
    /// three batches. The default cap lies far above what the other tests write, so only the
    /// offline test reaches it.
    /// </summary>
    private AnalyticsUploader Start(EventsFile install, Uri uri, int maxUnsent = 20_000)
    {
        var uploader = new AnalyticsUploader(install.FilePath, install.PositionPath, uri, new AnalyticsUploaderOptions
        {
            BatchSize = 16,
            MaxUnsent = maxUnsent,
            FirstRetryDelay = TimeSpan.FromMilliseconds(20),
            MaxRetryDelay = TimeSpan.FromMilliseconds(200),
            IdlePoll = TimeSpan.FromMilliseconds(50),
            Random = new Random(16),
        });
        _uploaders.Add(uploader);
        uploader.Start();
        return uploader;
    }

    /// <summary>
    /// Port 0 takes any free port, so the address can be read only after StartAsync has bound it.
    /// Both fields are set before that, so a failed start is still cleaned up.
    /// </summary>
    private async Task<Uri> StartCollector(int port = 0)
    {
        _store = new SqliteEventStore(Database);
        _collector = CollectorApp.Build(new CollectorOptions { Port = port }, _store);
        await _collector.StartAsync();
        return new Uri(_collector.Urls.Single() + CollectorApp.BatchPath);
    }

    /// <summary>
    /// Does nothing for tests that never started a collector. The web application goes before the
    /// store it was built on.
    /// </summary>
    private async Task StopCollector()
    {
        if (_collector is not null)
        {
            await _collector.DisposeAsync();
            _collector = null;
        }

        _store?.Dispose();
        _store = null;
    }
}
