using System.Text.RegularExpressions;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Ui;

namespace FuseTown.Host.Tests.Diagnostics;

/// <summary>The log file and console lines: one line per message, the file's with a UTC time stamp.</summary>
public sealed class TextLogSinkTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "fusetown-log-" + Guid.NewGuid().ToString("N"));

    public static TheoryData<LogLevel, string, string> Lines => new()
    {
        { LogLevel.Info, "Ray cast workingSlab2", "[info] Ray cast workingSlab2" },
        { LogLevel.Warning, "two\nlines\r\nhere", "[warning] two\\nlines\\r\\nhere" },
        { LogLevel.Error, string.Empty, "[error] " },
        { LogLevel.Info, new string('x', 600), "[info] " + new string('x', 600) },
        { LogLevel.Info, new string('y', 480) + "\n\n\n\n\n\n\n\n\n\n", "[info] " + new string('y', 480) + string.Concat(Enumerable.Repeat("\\n", 10)) },
    };

    [Theory]
    [MemberData(nameof(Lines))]
    public void Each_message_is_one_line_on_the_console_and_one_stamped_line_in_the_file(LogLevel level, string message, string expected)
    {
        var console = new StringWriter();
        string path = Path.Combine(_dir, "logs", "game.log");
        using (var sink = new TextLogSink(console, path))
        {
            sink.Write(new LogLine(level, message));
            sink.Write(new LogLine(level, message));
        }

        // The repeat is counted, not written again.
        string repeated = expected + " (repeated 1 times)";
        Assert.Equal(expected + Environment.NewLine + repeated + Environment.NewLine, console.ToString());
        var file = File.ReadAllLines(path);
        Assert.Equal(2, file.Length);
        foreach (var line in file)
        {
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z "), line);
        }

        Assert.Equal([expected, repeated], file.Select(l => l[25..]));
    }

    [Fact]
    public void A_console_kept_for_warnings_shows_only_warnings_and_errors_and_the_file_still_has_every_line()
    {
        var console = new StringWriter();
        string path = Path.Combine(Path.GetTempPath(), "fusetown-log-" + Guid.NewGuid().ToString("N"), "game.log");
        try
        {
            using (var sink = new TextLogSink(console, path) { ConsoleMinimum = LogLevel.Warning })
            {
                sink.Write(new LogLine(LogLevel.Info, "[MobileAds] initialize -> started"));
                sink.Write(new LogLine(LogLevel.Info, "[MobileAds] initialize -> started"));
                sink.Write(new LogLine(LogLevel.Warning, "No sound device could be opened; the game runs silent."));
                sink.Write(new LogLine(LogLevel.Error, "Broken"));
            }

            Assert.Equal(
                ["[warning] No sound device could be opened; the game runs silent.", "[error] Broken"],
                console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
            Assert.Equal(
                ["[info] [MobileAds] initialize -> started", "[info] [MobileAds] initialize -> started (repeated 1 times)", "[warning] No sound device could be opened; the game runs silent.", "[error] Broken"],
                File.ReadAllLines(path).Select(l => l[25..]));
        }
        finally
        {
            Directory.Delete(Path.GetDirectoryName(path)!, true);
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Debug_lines_stay_out_of_the_console_and_the_file_unless_asked_for(bool asked)
    {
        var console = new StringWriter();
        string path = Path.Combine(_dir, "logs", "game.log");
        using (var sink = new TextLogSink(console, path))
        {
            if (asked)
            {
                sink.ConsoleMinimum = LogLevel.Debug;
                sink.FileMinimum = LogLevel.Debug;
            }

            sink.Write(new LogLine(LogLevel.Debug, "[MobileAds] show banner x -> shown"));
            sink.Write(new LogLine(LogLevel.Info, "Scene \"MainMenu\" loaded in 3 ms"));
            sink.Write(new LogLine(LogLevel.Debug, "[MobileAds] show banner x -> shown"));
            sink.Write(new LogLine(LogLevel.Warning, "No sound device could be opened; the game runs silent."));
        }

        string[] expected = asked
            ? ["[debug] [MobileAds] show banner x -> shown", "[info] Scene \"MainMenu\" loaded in 3 ms", "[debug] [MobileAds] show banner x -> shown (repeated 1 times)", "[warning] No sound device could be opened; the game runs silent."]
            : ["[info] Scene \"MainMenu\" loaded in 3 ms", "[warning] No sound device could be opened; the game runs silent."];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, File.ReadAllLines(path).Select(l => l[25..]));
    }

    [Fact]
    public void Lines_that_come_back_every_frame_are_written_once_and_counted_when_something_else_is_logged()
    {
        var console = new StringWriter();
        using (var sink = new TextLogSink(console, null))
        {
            sink.Write(new LogLine(LogLevel.Info, "Boot"));
            for (int frame = 0; frame < 600; frame++)
            {
                sink.Write(new LogLine(LogLevel.Info, "Ray cast workingShopDesk"));
                sink.Write(new LogLine(LogLevel.Info, "Player talking to shop keeper"));
            }

            sink.Write(new LogLine(LogLevel.Warning, "Player talking to shop keeper"));
            sink.Write(new LogLine(LogLevel.Info, "Level done"));
        }

        Assert.Equal(
            [
                "[info] Boot",
                "[info] Ray cast workingShopDesk",
                "[info] Player talking to shop keeper",
                "[info] Ray cast workingShopDesk (repeated 599 times)",
                "[info] Player talking to shop keeper (repeated 599 times)",
                "[warning] Player talking to shop keeper",
                "[info] Level done",
            ],
            console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
    }

    [Fact]
    public void Control_characters_from_outside_texts_are_escaped_on_the_console_and_in_the_file()
    {
        var console = new StringWriter();
        string path = Path.Combine(_dir, "game.log");
        using (var sink = new TextLogSink(console, path))
        {
            sink.Write(new LogLine(LogLevel.Warning, "HTTP 500 \u001b[31mred\u001b[0m\ttab\u0000nul\u009bcsi"));
            sink.Write(new LogLine(LogLevel.Warning, new string('z', 500) + "\u001b]0;title\u0007"));
        }

        string[] expected = ["[warning] HTTP 500 \\x1B[31mred\\x1B[0m\\ttab\\x00nul\\x9Bcsi", "[warning] " + new string('z', 500) + "\\x1B]0;title\\x07"];
        Assert.Equal(expected, console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries));
        Assert.Equal(expected, File.ReadAllLines(path).Select(l => l[25..]));
    }

    [Fact]
    public void The_file_is_rotated_by_size_keeping_three_old_files()
    {
        string path = Path.Combine(_dir, "game.log");
        using (var sink = new TextLogSink(null, path, maxFileBytes: 4096, keptFiles: 3))
        {
            for (int i = 0; i < 1000; i++)
            {
                sink.Write(new LogLine(LogLevel.Info, $"line {i} " + new string('r', 40)));
            }
        }

        var files = Directory.GetFiles(_dir).Select(f => Path.GetFileName(f)).Order().ToArray();
        Assert.Equal(["game.log", "game.log.1", "game.log.2", "game.log.3"], files);
        Assert.All(files, f => Assert.InRange(new FileInfo(Path.Combine(_dir, f)).Length, 1, 4096 + 100));
        Assert.EndsWith("line 999 " + new string('r', 40), File.ReadAllLines(path)[^1], StringComparison.Ordinal);
        Assert.Contains("line 998", File.ReadAllText(path + ".1") + File.ReadAllText(path), StringComparison.Ordinal);
    }

    [Fact]
    public void A_full_disk_never_reaches_the_game_at_write_or_dispose()
    {
        // /dev/full fails every write with "No space left on device", as a full disk does.
        Directory.CreateDirectory(_dir);
        string path = Path.Combine(_dir, "game.log");
        File.CreateSymbolicLink(path, "/dev/full");
        var console = new StringWriter();
        var sink = new TextLogSink(console, path);
        for (int i = 0; i < 5; i++)
        {
            sink.Write(new LogLine(LogLevel.Info, "line " + i));
        }

        sink.Write(new LogLine(LogLevel.Info, "line 4"));
        sink.Dispose();
        sink.Dispose();

        var lines = console.ToString().Split(Environment.NewLine, StringSplitOptions.RemoveEmptyEntries);
        Assert.Single(lines, l => l.StartsWith("[warning] Could not write the log file " + path, StringComparison.Ordinal));
        Assert.Equal(["[info] line 0", "[info] line 1", "[info] line 2", "[info] line 3", "[info] line 4", "[info] line 4 (repeated 1 times)"],
            lines.Where(l => l.StartsWith("[info]", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_broken_console_does_not_cost_the_file_its_lines()
    {
        string path = Path.Combine(_dir, "game.log");
        using (var sink = new TextLogSink(new BrokenWriter(), path))
        {
            sink.Write(new LogLine(LogLevel.Info, "first"));
            sink.Write(new LogLine(LogLevel.Error, "second"));
        }

        Assert.Equal(["[info] first", "[error] second"], File.ReadAllLines(path).Select(l => l[25..]));
    }

    private sealed class BrokenWriter : TextWriter
    {
        public override System.Text.Encoding Encoding => System.Text.Encoding.UTF8;

        public override void Write(char value) => throw new IOException("No space left on device");

        public override void WriteLine(ReadOnlySpan<char> buffer) => throw new IOException("No space left on device");

        public override void WriteLine(string? value) => throw new IOException("No space left on device");
    }

    public void Dispose()
    {
        try
        {
            Directory.Delete(_dir, recursive: true);
        }
        catch (IOException)
        {
        }
    }
}
