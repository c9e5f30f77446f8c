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

        Assert.Equal(expected + Environment.NewLine + expected + Environment.NewLine, console.ToString());
        var file = File.ReadAllLines(path);
        Assert.Equal(2, file.Length);
        foreach (var line in file)
        {
            Assert.Matches(new Regex(@"^\d{4}-\d\d-\d\dT\d\d:\d\d:\d\d\.\d{3}Z "), line);
            Assert.Equal(expected, line[25..]);
        }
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
