/*
 * Tries the report on extreme input at three levels. The first test runs Report.dll on a data
 * directory and reads its output and page; the second goes from RecordLoader through ReportFigures
 * to HtmlReport in process, with one odd value at a time; the third tests SeqSet, which tells new
 * sequence numbers from those seen before. Files go into a temporary directory that is deleted at
 * the end.
 */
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
        // Adds a name by replacing the closing brace, which works because the envelope is a flat
        // object with one such brace. The date is the last second that fits in a DateTime to the
        // second, so adding a day to it would overflow; the next record is at the other end, where
        // subtracting would.
        data.AppendRaw(Records.Envelope(install, 0, "design", new DateTime(9999, 12, 31, 23, 59, 59, DateTimeKind.Utc)).ToJsonString().Replace("}", ",\"name\":\"x\"}", StringComparison.Ordinal) + "\n");
        data.AppendRaw(Records.Envelope(install, 1, "design", new DateTime(1, 1, 1, 0, 0, 0, DateTimeKind.Utc)).ToJsonString().Replace("}", ",\"name\":\"x\"}", StringComparison.Ordinal) + "\n");
        string quarantine = Path.Combine(data.DataDir, "analytics", "quarantine.jsonl");
        string record = Records.Design(install, 2, "x").ToJsonString();
        // Two entries share a reason and one differs, hence 3 refused, as 2 and 1. All hold the
        // same record, so it is entries that are counted and not distinct records.
        File.WriteAllText(quarantine, string.Concat(
            $"{{\"at\":\"2026-12-01T10:00:00.000Z\",\"status\":400,\"reason\":\"/kind: not allowed\",\"record\":{record}}}\n",
            $"{{\"at\":\"2026-12-01T10:00:00.000Z\",\"status\":400,\"reason\":\"/kind: not allowed\",\"record\":{record}}}\n",
            $"{{\"at\":\"2026-12-01T10:00:00.000Z\",\"status\":500,\"reason\":\"HTTP 500 (refused alone 3 times)\",\"record\":{record}}}\n"));

        string page = Path.Combine(_dir, "report.html");
        using var report = ToolProcess.Start("Report.dll", data.DataDir, "-o", page);
        Assert.Equal(0, report.WaitForExit(Patience));
        Assert.Contains("2 records are dated before 2020-01-01 or after tomorrow", report.Output, StringComparison.Ordinal);
        Assert.Contains("refused: 3, by reason: 2 /kind: not allowed; 1 HTTP 500 (refused alone 3 times)", report.Output, StringComparison.Ordinal);
        // The 5 ordinary records and the 2 with extreme dates; the 3 refused ones are not in this
        // number.
        Assert.Contains("7 records", report.Output, StringComparison.Ordinal);
        string html = File.ReadAllText(page);
        Assert.Contains("refused: 3, by reason", html, StringComparison.Ordinal);
        Assert.Contains("2 records are dated before", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// Values at or past a limit: -2147483649 is one below the smallest 32-bit integer, and 1e308
    /// is so near the largest double that twice as much is infinite. The dates are the ends of the
    /// calendar, and the last two rows hold control characters, half a surrogate pair and markup.
    /// </summary>
    [Theory]
    [InlineData("\"level\":1e300")]
    [InlineData("\"level\":-2147483649")]
    [InlineData("\"seconds\":1e308")]
    [InlineData("\"seconds\":-5")]
    [InlineData("\"seq\":-1")]
    [InlineData("\"seq\":1e30")]
    [InlineData("\"ts\":\"0001-01-01T00:00:00Z\"")]
    [InlineData("\"ts\":\"9999-12-31T23:59:59.9999999Z\"")]
    [InlineData("\"cause\":\"\\u0000\\ud800<script>\"")]
    [InlineData("\"placement\":\"" + "\\u001b[2J" + "\"")]
    public void A_record_s_values_never_stop_the_report(string field)
    {
        // The field's name, taken from between its first two quotes: "level":1e300 gives level.
        string name = field[1..field.IndexOf('"', 1)];
        var line = "{\"ts\":\"2026-12-01T10:00:00.000Z\",\"session\":\"s\",\"kind\":\"level\",\"event\":\"end\",\"result\":\"fail\",\"level\":2,\"seconds\":30,\"seq\":4,\"install\":\"i\",\"cause\":\"time\"}";
        // Replaces the old value, either a quoted string or everything up to the next comma or
        // brace, so "level":2 becomes "level":1e300. The "level" in "kind":"level" stays, as no
        // colon follows it. Dollar signs are doubled because they have a meaning in a replacement
        // text.
        line = System.Text.RegularExpressions.Regex.Replace(line, $"\"{name}\":(\"[^\"]*\"|[^,}}]*)", field.Replace("$", "$$", StringComparison.Ordinal));
        // The same line again as an ad record, so that the odd value also meets the code for ads.
        // It gets another install, because with the same install and sequence number it could pass
        // for a duplicate.
        var ad = line.Replace("\"kind\":\"level\"", "\"kind\":\"ad\"", StringComparison.Ordinal).Replace("\"install\":\"i\"", "\"install\":\"j\"", StringComparison.Ordinal);
        string file = Path.Combine(_dir, "odd.jsonl");
        File.WriteAllText(file, line + "\n" + ad + "\n");

        var notes = new List<string>();
        var figures = ReportFigures.Compute(RecordLoader.Load([file], notes));
        string html = HtmlReport.Render(figures, notes, DateTime.UtcNow);
        // Each line is either counted or said to be unreadable.
        Assert.True(figures.Records == 2 || notes.Exists(n => n.Contains($"{figures.Records} records, {2 - figures.Records} unreadable lines skipped", StringComparison.Ordinal)), string.Join("; ", notes));
        // Matters for the row that puts a script tag in "cause": a record's text must not reach
        // the page as markup.
        Assert.DoesNotContain("<script>", html, StringComparison.Ordinal);
    }

    /// <summary>
    /// The second number says how many entries repeat an earlier one. In the third row 5, 10 and 0
    /// come twice, which makes 3, while the others fill the gaps between 0 and 10 out of order.
    /// </summary>
    [Theory]
    [InlineData(new long[] { 0, 1, 2, 3 }, 0)]
    [InlineData(new long[] { 3, 2, 1, 0, 2, 3 }, 2)]
    [InlineData(new long[] { 10, 0, 5, 6, 4, 5, 1, 10, 2, 3, 7, 8, 9, 0 }, 3)]
    [InlineData(new long[] { 100, 50, 75, 50, 100, 75, 76, 74 }, 3)]
    public void A_record_seen_again_in_any_order_is_counted_once(long[] seqs, int twice)
    {
        var set = new SeqSet();
        // Add returns false for a number it has seen, so counting the refusals counts the repeats.
        int refused = seqs.Count(s => !set.Add(s));
        Assert.Equal(twice, refused);

        // What was added is all there: each comes back as seen.
        Assert.All(seqs.Distinct(), s => Assert.False(set.Add(s)));
    }

    public void Dispose() => Directory.Delete(_dir, recursive: true);
}
