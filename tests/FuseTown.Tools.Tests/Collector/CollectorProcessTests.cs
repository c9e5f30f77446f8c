/*
 * Starts AnalyticsCollector.dll as a child process and looks at its exit code, its printed lines
 * and the ports it answers on. One test gives it database paths it cannot open; the other posts a
 * record made to forge log lines while a settings file asks for a second listener.
 */
using System.Net;
using System.Net.Http.Headers;
using System.Text;
using FuseTown.AnalyticsCollector;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Collector;

/// <summary>The collector as it is run: a store it cannot use is one line and exit 2; its log shows no raw value; only its own options open listeners.</summary>
public sealed class CollectorProcessTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-collector-run-").FullName;

    /// <summary>
    /// Three ways to be unusable: a path under /proc, where no file can be created, a device and a
    /// directory.
    /// </summary>
    [Theory]
    [InlineData("/proc/x/y.db")]
    [InlineData("/dev/null")]
    [InlineData("/etc")]
    public void A_database_it_cannot_use_is_one_line_and_exit_2(string database)
    {
        using var collector = ToolProcess.Start("AnalyticsCollector.dll", "--port", "0", "--db", database);
        Assert.Equal(2, collector.WaitForExit(Patience));
        // The empty piece after the last newline is dropped, so one printed line counts as one; a
        // stack trace would make more.
        var lines = collector.Output.Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines);
        Assert.StartsWith("Could not use the database", lines[0], StringComparison.Ordinal);
    }

    [Fact]
    public async Task Values_in_its_log_are_escaped_and_an_appsettings_file_adds_no_listener()
    {
        int stray = UploaderTestsPort();
        // Asks for the stray port in both ways ASP.NET Core reads from settings, Kestrel endpoints
        // and "urls".
        File.WriteAllText(Path.Combine(_dir, "appsettings.json"), "{\"Kestrel\":{\"Endpoints\":{\"Stray\":{\"Url\":\"http://127.0.0.1:" + stray + "\"}}},\"urls\":\"http://127.0.0.1:" + stray + "\"}");
        int port = UploaderTestsPort();
        using var collector = ToolProcess.StartIn(_dir, "AnalyticsCollector.dll", new Dictionary<string, string?>(), "--port", port.ToString(System.Globalization.CultureInfo.InvariantCulture), "--db", Path.Combine(_dir, "a.db"));
        Assert.True(collector.WaitForOutput("Collecting into", Patience), collector.Output);

        var record = Records.Design(Guid.NewGuid(), 0, "Main Menu");
        // Carries terminal escape codes, then a newline and a made-up success line. Written raw,
        // it would start a log line of its own.
        record["install"] = "\u001b[2J\u001b[31mforged\nrefused a batch (200): all is well";
        using var http = new HttpClient();
        using var content = new ByteArrayContent(Records.Gzip(Records.Batch([record])));
        content.Headers.ContentType = new MediaTypeHeaderValue("application/json");
        content.Headers.ContentEncoding.Add("gzip");
        var answer = await http.PostAsync($"http://127.0.0.1:{port}{CollectorApp.BatchPath}", content);
        Assert.Equal(HttpStatusCode.BadRequest, answer.StatusCode);
        // The refusal must have arrived before the two checks for absence below, which would
        // otherwise pass on output still on its way.
        Assert.True(collector.WaitForOutput("refused a batch (400)", Patience), collector.Output);
        Assert.DoesNotContain('\u001b', collector.Output);
        Assert.DoesNotContain("\nrefused a batch (200)", collector.Output, StringComparison.Ordinal);

        // Done while the collector still runs, so a failed connection means that nobody listens on
        // the stray port, not that the process has ended.
        await Assert.ThrowsAnyAsync<HttpRequestException>(() => http.GetAsync($"http://127.0.0.1:{stray}/health"));
        collector.Kill();
    }

    public void Dispose()
    {
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
        Directory.Delete(_dir, recursive: true);
    }

    private static int UploaderTestsPort() => Uploader.UploaderTests.FreePort();
}
