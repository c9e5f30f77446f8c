/*
 * Checks how Clipboard.Copy hands text to an outside program, using small shell scripts named
 * xclip and xsel in a private folder. Each script writes its arguments and its input to files
 * beside itself, which the tests read afterwards. Copy returns whether a tool took the text, while
 * Clipboard.Text holds it either way. Tests that need a script to run return early on systems
 * other than Linux and so check nothing there.
 */
using FuseTown.Host.Android;
using FuseTown.Host.Diagnostics;
using FuseTown.Host.Objects;
using FuseTown.Host.Tests.Core;
using FuseTown.Host.Ui;
namespace FuseTown.Host.Tests.Android;

/// <summary>The desktop clipboard through a stand-in clipboard tool: a script that records its arguments and input.</summary>
public sealed class ClipboardTests : IDisposable
{
    private readonly string _tools = Path.Combine(Path.GetTempPath(), "fusetown-clipboard-" + Guid.NewGuid().ToString("N"));

    // A window run's host: headless ones never hand the text to a tool.
    private readonly GameHost _host = new(CoreRig.Content);

    public ClipboardTests()
    {
        // Field initialisers run before this body, so the host already exists when the overrides
        // are set.
        Directory.CreateDirectory(_tools);
        Clipboard.ToolDirectoryOverride = _tools;
        Clipboard.DisplayOverride = true;
    }

    public void Dispose()
    {
        _host.Dispose();
        Directory.Delete(_tools, recursive: true);
    }

    [Fact]
    public void The_text_goes_to_the_tool_through_its_input_untouched()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        Tool("xclip", exitCode: 0);
        // Quotes, substitutions, separators and a line break would be changed or run if the text
        // passed through a shell command line; equal text in the file shows that it did not.
        const string text = "Fuse \"Town\" $(rm -rf ~) `id` ; & | 'quoted'\nsecond line";

        Assert.True(Clipboard.Copy(text));

        Assert.Equal(text, File.ReadAllText(Path.Combine(_tools, "xclip.in")));
        Assert.Equal("-selection clipboard", File.ReadAllText(Path.Combine(_tools, "xclip.args")).Trim());
        Assert.Equal(text, Clipboard.Text);
    }

    [Fact]
    public void A_failing_tool_gives_way_to_the_next_and_without_any_the_text_stays_in_the_game()
    {
        if (!OperatingSystem.IsLinux())
        {
            return;
        }

        using var log = new Capture();
        Tool("xclip", exitCode: 1);
        Tool("xsel", exitCode: 0);
        Assert.True(Clipboard.Copy("one"));
        Assert.Equal("--clipboard --input", File.ReadAllText(Path.Combine(_tools, "xsel.args")).Trim());
        Assert.Contains(log.Sink.Messages(LogLevel.Warning), m => m.Contains("xclip failed with exit code 1", StringComparison.Ordinal));

        // Only the failing xclip is left now, so Copy reports false but still keeps the text.
        File.Delete(Path.Combine(_tools, "xsel"));
        Assert.False(Clipboard.Copy("two"));
        Assert.Equal("two", Clipboard.Text);
        Assert.Contains(log.Sink.Messages(LogLevel.Info), m => m.Contains("kept inside the game", StringComparison.Ordinal));
    }

    [Fact]
    public void Without_a_display_no_tool_is_run()
    {
        // A working tool is in place, so only the missing display can be what stops it.
        Tool("xclip", exitCode: 0);
        Clipboard.DisplayOverride = false;

        Assert.False(Clipboard.Copy("quiet"));

        Assert.False(File.Exists(Path.Combine(_tools, "xclip.in")));
        Assert.Equal("quiet", Clipboard.Text);
    }

    private void Tool(string name, int exitCode)
    {
        string path = Path.Combine(_tools, name);
        // The script writes each argument followed by a space, hence the Trim in the tests. Its
        // cat reads until the input is closed, and creates the .in file even for empty input, so a
        // missing file means the script never ran.
        File.WriteAllText(path, $"#!/bin/sh\nprintf '%s ' \"$@\" > \"$(dirname \"$0\")/{name}.args\"\ncat > \"$(dirname \"$0\")/{name}.in\"\nexit {exitCode}\n");
        if (!OperatingSystem.IsWindows())
        {
            // Without the execute bit the system would refuse to start the script.
            File.SetUnixFileMode(path, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute);
        }
    }

    private sealed class Capture : IDisposable
    {
        public Capture() => Log.AddSink(Sink);

        public CaptureLogSink Sink { get; } = new();

        public void Dispose() => Log.RemoveSink(Sink);
    }
}
