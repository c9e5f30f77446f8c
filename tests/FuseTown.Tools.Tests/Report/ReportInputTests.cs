using FuseTown.Report;
using FuseTown.Tools.Tests.Support;

namespace FuseTown.Tools.Tests.Report;

/// <summary>The report over input no game writes: dates at the ends of the calendar, refused records, records out of order or seen twice.</summary>
public sealed class ReportInputTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(60);
    private readonly string _dir = Directory.CreateTempSubdirectory("fusetown-report-input-").FullName;

    [Fact]
    public void Records_from_year_1_and_year_9999_are_counted_not_fatal_and_refused_records_are_counted_by_reason()
    {
        var data = new EventsFile(Path.Combine(_dir, "data"));
        data.Append(5);
        var install = Guid.NewGuid();
        data.AppendRaw(Records.Envelope(install, 0, "design", new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc)).ToJsonString().Replace("}", ",\"name\":\"x\"}", StringComparison.Ordinal) + "\n");
        data.AppendRaw(Records.Envelope(install, 1, "design", new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc)).ToJsonString().Replace("}", ",\"name\":\"x\"}", StringComparison.Ordinal) + "\n");
        string quarantine = Path.Combine(data.DataDir, "analytics", "quarantine.jsonl");
        string record = Records.Design(install, 2, "x").ToJsonString();
        File.WriteAllText(quarantine, string.Concat(
            $"{{\"at\":\"2026-12-01T10:00:00.000Z\",\"status\":400,\"reason\":\"/kind: not allowed\",\"record\":{record}}}\n",
            $"{{\"at\":\"2026-12-01T10:00:00.000Z\",\"status\":400,\"reason\":\"/kind: not allowed\",\"record\":{record}}}\n",
            $"{{\"at\":\"2026-12-01T10:00:00.000Z\",\"status\":500,\"reason\":\"HTTP 500 (refused alone 3 times)\",\"record\":{record}}}\n"));

        string page = Path.Combine(_dir, "report.html");
        using var report = ToolProcess.Start("Report.dll", data.DataDir, "-o", page);
        Assert.Equal(0, report.WaitForExit(Patience));
        Assert.Contains("2 records are dated before 2020-01-01 or after tomorrow", report.Output, StringComparison.Ordinal);
        Assert.Contains("refused: 3, by reason: 2 /kind: not allowed; 1 HTTP 500 (refused alone 3 times)", report.Output, StringComparison.Ordinal);
        Assert.Contains("7 records", report.Output, StringComparison.Ordinal);
        string html = File.ReadAllText(page);
        Assert.Contains("refused: 3, by reason", html, StringComparison.Ordinal);
        Assert.Contains("2 records are dated before", html, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData(new long[] { 0, 1, 2, 3 }, 0)]
    [InlineData(new long[] { 3, 2, 1, 0, 2, 3 }, 2)]
    [InlineData(new long[] { 10, 0, 5, 6, 4, 5, 1, 10, 2, 3, 7, 8, 9, 0 }, 3)]
    [InlineData(new long[] { 100, 50, 75, 50, 100, 75, 76, 74 }, 3)]
    public void A_record_seen_again_in_any_order_is_counted_once(long[] seqs, int twice)
    {
        var set = new SeqSet();
        int refused = seqs.Count(s => !set.Add(s));
        Assert.Equal(twice, refused);

        // What was added is all there: each comes back as seen.
        Assert.All(seqs.Distinct(), s => Assert.False(set.Add(s)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
