/*
 * Runs the game as real processes against a collector and compares the lines of each install's
 * events file with the JSON texts in the collector's database. Whole lines are compared, so a
 * record that was lost, changed or stored twice shows up. The tests cover installs that quit
 * normally side by side, a run that is killed and followed by another start, and a run without an
 * upload address. xUnit makes a new object for each test, so each has its own folder, database and
 * collector, set up by InitializeAsync before the games start.
 */
using FuseTown.AnalyticsCollector;
using FuseTown.Host.Analytics;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Uploader;

/// <summary>The game itself, run headless as its own process: it uploads only when told where to.</summary>
public sealed class GameUploadTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-game-upload-").FullName;
    private SqliteEventStore? _store;
    private WebApplication? _collector;
    private Uri? _uri;

    public async Task InitializeAsync()
    {
        _store = new SqliteEventStore(Path.Combine(_dir, "collector.db"));
        _collector = CollectorApp.Build(new CollectorOptions { Port = 0 }, _store);
        await _collector.StartAsync();
        // The system picked the port, so the address is known only now that the collector is
        // running.
        _uri = new Uri(_collector.Urls.Single() + CollectorApp.BatchPath);
    }

    public async Task DisposeAsync()
    {
        await _collector!.DisposeAsync();
        _store!.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void Normal_runs_of_several_installs_leave_every_record_in_the_collector_with_no_further_start()
    {
        // One run each, side by side, as the studio's installs play: each quit sends what its run wrote.
        var datas = Enumerable.Range(0, 4).Select(i => Path.Combine(_dir, $"install-{i}")).ToList();
        // ToList starts all four games at once; the loop below then waits for them in turn while
        // they run together.
        var games = datas.Select(data => ToolProcess.Start("FuseTown.dll", Environment(data), "--headless", "--level", "0", "--seconds", "20")).ToList();
        var cutOff = new List<string>();
        for (int i = 0; i < games.Count; i++)
        {
            int? code = games[i].WaitForExit(Patience);
            Assert.True(code == 0, $"exit {code}: {games[i].Output}");

            // On a saturated machine the quit's 150 ms may not hold the last batch; the run then says so,
            // and that rest must come with the install's next start, once. Otherwise nothing waits for it.
            if (games[i].Output.Contains("what did not fit goes next run", StringComparison.Ordinal) ||
                games[i].Output.Contains("nothing was sent at quit", StringComparison.Ordinal))
            {
                cutOff.Add(datas[i]);
            }

            games[i].Dispose();
        }

        // Read before any second start, because that start appends to the same file. Its own
        // records may be sent later, so they must not be among those required below.
        var firstRuns = datas.ToDictionary(d => d, Written);
        foreach (string data in cutOff)
        {
            using var next = ToolProcess.Start("FuseTown.dll", Environment(data), "--headless", "--seconds", "3");
            Assert.True(next.WaitForExit(Patience) == 0, next.Output);
        }

        var stored = Stored();
        foreach (string data in datas)
        {
            var written = firstRuns[data];
            Assert.NotEmpty(written);
            Assert.All(written, line => Assert.Contains(line, stored));
            // The uploader's position file must exist for each install, the counterpart of the
            // test without an address, where it must not.
            Assert.True(File.Exists(Path.Combine(data, "analytics", "upload-position.json")));
        }

        // Equal counts mean that no line is stored twice, also not after a second start that sent
        // the rest of a cut-off batch.
        Assert.Equal(stored.Count, stored.Distinct().Count());
        // The files are read again here, so that records of the second starts, which may be stored
        // as well, are known too.
        var everything = datas.SelectMany(Written).ToHashSet();
        Assert.All(stored, line => Assert.Contains(line, everything));
    }

    [Fact]
    public void A_killed_run_s_records_arrive_at_the_next_start_once()
    {
        string data = Path.Combine(_dir, "killed");
        using (var game = ToolProcess.Start("FuseTown.dll", Environment(data), "--headless", "--level", "0", "--seconds", "600"))
        {
            string file = Path.Combine(data, "analytics", "events.jsonl");
            var deadline = DateTime.UtcNow + Patience;
            // Waits until the game has written at least five lines, so the kill hits a run with
            // records. When the deadline passes first, the game is killed all the same and the
            // check for written lines decides.
            while ((!File.Exists(file) || File.ReadAllLines(file).Length < 5) && DateTime.UtcNow < deadline)
            {
                Thread.Sleep(50);
            }

            game.Kill();
        }

        // Kill has waited for the exit, so the file now holds all that this run will ever write.
        var beforeKill = Written(data);
        Assert.NotEmpty(beforeKill);
        using (var next = ToolProcess.Start("FuseTown.dll", Environment(data), "--headless", "--seconds", "3"))
        {
            Assert.True(next.WaitForExit(Patience) == 0, next.Output);
        }

        // Every line the killed run wrote is stored once; what the next run wrote itself may go with its quit or later.
        var stored = Stored();
        Assert.All(beforeKill, line => Assert.Contains(line, stored));
        Assert.Equal(stored.Count, stored.Distinct().Count());
        // Written reads the file anew here, so lines of the second run are accepted as well,
        // though not required.
        Assert.All(stored, line => Assert.Contains(line, Written(data)));
    }

    private static List<string> Written(string data) =>
        File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl")).Where(l => l.Length > 0).ToList();

    private Dictionary<string, string?> Environment(string data) => new()
    {
        ["FUSETOWN_DATA_DIR"] = data,
        [AnalyticsUploader.UrlEnvironmentVariable] = _uri!.ToString(),
        ["FUSETOWN_ADS_CONFIG_URL"] = "http://127.0.0.1:9/ads-config.json",
    };

    /// <summary>
    /// Reads the texts directly from the database file while the collector still has it open, hence
    /// read-only. Without pooling, the connection lets go of the file as soon as it is disposed.
    /// The texts are returned as stored, so they can be compared with the lines of the events
    /// files.
    /// </summary>
    private List<string> Stored()
    {
        using var connection = new Microsoft.Data.Sqlite.SqliteConnection($"Data Source={Path.Combine(_dir, "collector.db")};Mode=ReadOnly;Pooling=False");
        connection.Open();
        using var command = connection.CreateCommand();
        command.CommandText = "SELECT json FROM events";
        using var reader = command.ExecuteReader();
        var lines = new List<string>();
        while (reader.Read())
        {
            lines.Add(reader.GetString(0));
        }

        return lines;
    }

    [Fact]
    public void Without_the_address_nothing_is_sent()
    {
        string data = Path.Combine(_dir, "quiet");
        // Environment(data) would set the collector's address, so this test builds its own
        // variables. The entry is given as null and not left out, because a value inherited from
        // the test's process would otherwise reach the game.
        var environment = new Dictionary<string, string?>
        {
            ["FUSETOWN_DATA_DIR"] = data,
            [AnalyticsUploader.UrlEnvironmentVariable] = null,
            ["FUSETOWN_ADS_CONFIG_URL"] = "http://127.0.0.1:9/ads-config.json",
        };
        using var game = ToolProcess.Start("FuseTown.dll", environment, "--headless", "--level", "0", "--seconds", "10");
        Assert.Equal(0, game.WaitForExit(Patience));

        // Shows that the game did write records, so an empty store below cannot come from having
        // had nothing to send.
        Assert.True(File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl")).Length > 0);
        Assert.False(File.Exists(Path.Combine(data, "analytics", "upload-position.json")));
        Assert.DoesNotContain("Analytics upload", File.ReadAllText(Path.Combine(data, "logs", "game.log")), StringComparison.Ordinal);
        Assert.Equal(0, _store!.Count());
    }
}
