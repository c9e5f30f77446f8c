/*
 * Starts a collector on a free port and runs the game twice on one data folder: the first run is
 * made to crash, and the second delivers what the first left in its events file. The test takes
 * the signature from that file, computes the report from the collector's database and expects the
 * same signature there, counted once for one install. InitializeAsync must have set the address
 * before either run, because Environment hands it to the game.
 */
using System.Text.Json;
using FuseTown.AnalyticsCollector;
using FuseTown.Host.Analytics;
using FuseTown.Report;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Uploader;

/// <summary>
/// The game as its own headless process: a crash it is made to have is in its events file with its
/// signature when it dies, reaches the collector at the next start and shows in the report.
/// </summary>
public sealed class CrashReportTests : IAsyncLifetime
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(180);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-crash-").FullName;
    private SqliteEventStore? _store;
    private WebApplication? _collector;
    private Uri? _uri;

    public async Task InitializeAsync()
    {
        _store = new SqliteEventStore(Path.Combine(_dir, "collector.db"));
        // Port 0 lets the system pick a free port, so the address can be read only after
        // StartAsync.
        _collector = CollectorApp.Build(new CollectorOptions { Port = 0 }, _store);
        await _collector.StartAsync();
        _uri = new Uri(_collector.Urls.Single() + CollectorApp.BatchPath);
    }

    public async Task DisposeAsync()
    {
        await _collector!.DisposeAsync();
        _store!.Dispose();
        // Pooled connections keep the database file open, which can make deleting the folder fail.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_forced_crash_is_in_the_report_with_its_signature_after_the_next_start()
    {
        string data = Path.Combine(_dir, "install");
        using (var crashing = ToolProcess.Start("FuseTown.dll", Environment(data), "--headless", "--level", "0", "--seconds", "60", "--crash-after", "6"))
        {
            int? code = crashing.WaitForExit(Patience);
            // Null means the game was still running when Patience ran out, and 0 means it ended
            // without crashing; both fail the test.
            Assert.True(code is not null and not 0, $"exit {code}: {crashing.Output}");
        }

        var crash = Assert.Single(Lines(data), l => l.GetProperty("kind").GetString() == "crash");
        string signature = crash.GetProperty("signature").GetString()!;
        Assert.Matches("^[0-9a-f]{8}$", signature);
        Assert.Equal("InvalidOperationException", crash.GetProperty("what").GetString());
        Assert.Contains("Forced crash", crash.GetProperty("message").GetString(), StringComparison.Ordinal);
        Assert.NotEmpty(crash.GetProperty("log").EnumerateArray());

        using (var next = ToolProcess.Start("FuseTown.dll", Environment(data), "--headless", "--seconds", "3"))
        {
            Assert.True(next.WaitForExit(Patience) == 0, next.Output);
        }

        // The figures come from the collector's database and not from the install's file, so the
        // crash can appear in them only if it was uploaded.
        var figures = ReportFigures.Compute(RecordLoader.Load([Path.Combine(_dir, "collector.db")], []));
        var row = Assert.Single(figures.Studio.Faults, f => f.Kind == "crash");
        Assert.Equal((signature, 1L, 1), (row.Signature, row.Count, row.Installs));
        Assert.Contains(signature, HtmlReport.Render(figures, [], DateTime.UtcNow), StringComparison.Ordinal);

        // The crashed run has a start and no end; the report takes its last record for the end.
        Assert.True(figures.Studio.SessionsInferred >= 1);
    }

    /// <summary>
    /// Clone copies each element out of its JsonDocument, so the list does not depend on the
    /// documents.
    /// </summary>
    private static List<JsonElement> Lines(string data) =>
        [.. File.ReadAllLines(Path.Combine(data, "analytics", "events.jsonl")).Where(l => l.Length > 0).Select(l => JsonDocument.Parse(l).RootElement.Clone())];

    /// <summary>
    /// Inside this class the name Environment means this method, not System.Environment. Both runs
    /// must get the same folder, or the second would not find the first one's records.
    /// </summary>
    private Dictionary<string, string?> Environment(string data) => new()
    {
        ["FUSETOWN_DATA_DIR"] = data,
        [AnalyticsUploader.UrlEnvironmentVariable] = _uri!.ToString(),
        ["FUSETOWN_ADS_CONFIG_URL"] = "http://127.0.0.1:9/ads-config.json",
    };
}
