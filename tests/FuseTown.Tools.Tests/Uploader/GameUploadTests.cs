/*
 * Checks the uploader inside the real game by running FuseTown.dll as a child process against a
 * collector hosted in the test process. InitializeAsync starts that collector on a SQLite file in
 * a temporary folder, and the tests pass its address to the game through an environment variable.
 * They then compare the game's events file with the rows in the store. One test sets the address
 * and the other removes it.
 */
using FuseTown.AnalyticsCollector;
using FuseTown.Host.Analytics;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Uploader;

/// <summary>The game itself, run headless as its own process: it uploads only when told where to.</summary>
public sealed class GameUploadTests : IAsyncLifetime
{
    /// <summary>
    /// Limit for one game run; the runs last 3 to 20 seconds by their own arguments, so only a hang
    /// or a very slow start reaches it.
    /// </summary>
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(120);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-game-upload-").FullName;
    private SqliteEventStore? _store;
    private WebApplication? _collector;
    private Uri? _uri;

    public async Task InitializeAsync()
    {
        _store = new SqliteEventStore(Path.Combine(_dir, "collector.db"));
        // Port 0 lets the system pick a free port, so the address can be read from Urls only after
        // StartAsync.
        _collector = CollectorApp.Build(new CollectorOptions { Port = 0 }, _store);
        await _collector.StartAsync();
        _uri = new Uri(_collector.Urls.Single() + CollectorApp.BatchPath);
    }

    public async Task DisposeAsync()
    {
        // The collector goes before the store it writes to, and pooled connections are cleared
        // before the folder is deleted, because an open database file can block the deletion.
        await _collector!.DisposeAsync();
        _store!.Dispose();
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void With_the_address_set_a_run_and_the_next_upload_every_line_of_the_file_once()
    {
        string data = Path.Combine(_dir, "data");
        var environment = new Dictionary<string, string?>
        {
            ["FUSETOWN_DATA_DIR"] = data,
            [AnalyticsUploader.UrlEnvironmentVariable] = _uri!.ToString(),
            ["FUSETOWN_ADS_CONFIG_URL"] = "http://127.0.0.1:9/ads-config.json",
        };

        // Two runs: what the first could not send before it quit goes with the second.
        for (int run = 0; run < 2; run++)
        {
            using var game = ToolProcess.Start("FuseTown.dll", environment, "--headless", "--level", "0", "--seconds", "20");
            // WaitForExit gives null on a timeout, so this fails for a hung game as well as for a
            // non-zero exit code.
            Assert.Equal(0, game.WaitForExit(Patience));
        }

        string file = Path.Combine(data, "analytics", "events.jsonl");
        // Taken before the extra runs below, which append events of their own. Those may be stored
        // too, so the check is that the store contains these lines, not that both lists are equal.
        var written = File.ReadAllLines(file).Where(l => l.Length > 0).ToList();

        // What a quit left unsent goes with a later run; a few short runs are plenty on any machine.
        for (int run = 0; run < 10 && Stored().Count(written.Contains) < written.Count; run++)
        {
            using var game = ToolProcess.Start("FuseTown.dll", environment, "--headless", "--seconds", "3");
            Assert.Equal(0, game.WaitForExit(Patience));
        }

        // Every line of the first two runs is in the store, byte for byte, once (the store's key is install and seq).
        var stored = Stored();
        Assert.All(written, line => Assert.Contains(line, stored));
        // Covers the extra runs' events as well: a line stored twice would make the distinct count
        // smaller.
        Assert.Equal(stored.Count, stored.Distinct().Count());
        Assert.True(File.Exists(Path.Combine(data, "analytics", "upload-position.json")));
    }

    private List<string> Stored()
    {
        // A read-only, unpooled connection reads beside the collector's store and leaves no handle
        // open after the call.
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
        // The null removes the address from the child's environment, so a value set on the machine
        // running the tests cannot turn uploading on.
        var environment = new Dictionary<string, string?>
        {
            ["FUSETOWN_DATA_DIR"] = data,
            [AnalyticsUploader.UrlEnvironmentVariable] = null,
            ["FUSETOWN_ADS_CONFIG_URL"] = "http://127.0.0.1:9/ads-config.json",
        };
        using var game = ToolProcess.Start("FuseTown.dll", environment, "--headless", "--level", "0", "--seconds", "10");
        Assert.Equal(0, game.WaitForExit(Patience));

        // Shows that the game did record events, without which the empty store below would prove
        // nothing.
        Assert.True(File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl")).Length > 0);
        // No position file and no upload line in the log mean the uploader was not merely failing
        // to connect.
        Assert.False(File.Exists(Path.Combine(data, "analytics", "upload-position.json")));
        Assert.DoesNotContain("Analytics upload", File.ReadAllText(Path.Combine(data, "logs", "game.log")), StringComparison.Ordinal);
        Assert.Equal(0, _store!.Count());
    }
}
