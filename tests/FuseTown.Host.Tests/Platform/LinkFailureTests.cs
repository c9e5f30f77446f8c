/*
 * Checks what the player is told when no browser takes a link, and how the clipboard's answer
 * changes that message. Each test creates a host, sets the static hooks on Platform and Clipboard,
 * and then makes the call. Failures reach the screen through LinkFailureNotice, so the toast is
 * read after a frame has run.
 */
using FuseTown.Host.Android;
using FuseTown.Host.Headless;
using FuseTown.Host.Hosting;
using FuseTown.Host.Objects;
using FuseTown.Host.Platform;
using FuseTown.Host.Scenes;

namespace FuseTown.Host.Tests.PlatformServices;

// The class, not the folder's namespace of the same name.
using Platform = FuseTown.Host.Platform.Platform;

public sealed class LinkFailureTests
{
    [Fact]
    public void A_link_no_browser_opened_now_or_later_is_shown_on_screen_and_copied_for_pasting()
    {
        using var headless = new HeadlessHost(new ContentLibrary(Path.Combine(Path.GetTempPath(), "fusetown-links-none"), [typeof(Platform).Assembly]));
        headless.Host.AddService(new LinkFailureNotice());
        var copied = new List<string>();
        // The returned bool says whether the copy worked; true is what lets the toast claim that
        // the link is copied.
        Clipboard.WindowCopy = t =>
        {
            copied.Add(t);
            return true;
        };
        Platform.UrlOpener = new Refusing();

        Assert.False(Platform.OpenUrl("https://fusetown.example/privacy"));
        headless.RunFrames(1);
        Assert.Equal("No browser could be opened. The link is copied: https://fusetown.example/privacy", Toast.Text);
        Assert.Equal(["https://fusetown.example/privacy"], copied);

        // A browser that gives up after starting reports from its own thread; the next frame tells the player.
        Clipboard.WindowCopy = static _ => false;
        // Called directly in place of a browser that fails late. The copy is refused this time, so
        // the toast shows the link without claiming a copy.
        Platform.ReportLinkFailure("https://fusetown.example/store");
        headless.RunFrames(1);
        Assert.Equal("No browser could be opened. The link: https://fusetown.example/store", Toast.Text);
    }

    [Fact]
    public void The_window_clipboard_is_tried_first_and_a_refusal_is_not_reported_as_a_copy()
    {
        // A window run's host, with no clipboard tool to fall back on.
        using var host = new GameHost(FuseTown.Host.Tests.Core.CoreRig.Content);
        Clipboard.DisplayOverride = true;
        // The fresh GUID names a folder that does not exist, so no tool is found and the window's
        // answer alone decides the result.
        Clipboard.ToolDirectoryOverride = Path.Combine(Path.GetTempPath(), "fusetown-no-tools-" + Guid.NewGuid().ToString("N"));
        Clipboard.WindowCopy = static _ => true;
        Assert.True(Clipboard.Copy("hello"));

        Clipboard.WindowCopy = static _ => false;
        Assert.False(Clipboard.Copy("hello"));
    }

    /// <summary>
    /// Refuses each link at once, which makes OpenUrl return false.
    /// </summary>
    private sealed class Refusing : IUrlOpener
    {
        public bool Open(string url) => false;
    }
}
