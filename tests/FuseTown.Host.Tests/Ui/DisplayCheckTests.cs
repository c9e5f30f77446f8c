/*
 * Checks how the desktop window decides from the two display variables whether a screen is
 * available, and what reason it gives if not.
 */
using FuseTown.Host.Desktop;
namespace FuseTown.Host.Tests.Ui;

// The window layer's display check runs before raylib is touched, so it is tested without a display.
public class DisplayCheckTests
{
    /// <summary>
    /// Blank counts as unset. A local display is looked up by its socket: "unix:4243.0" leads to
    /// X4243.
    /// </summary>
    [Theory]
    [InlineData(null, null, "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData("  ", "", "neither DISPLAY nor WAYLAND_DISPLAY")]
    [InlineData(":4242", null, "/tmp/.X11-unix/X4242 is missing")]
    [InlineData("unix:4243.0", null, "/tmp/.X11-unix/X4243 is missing")]
    public void A_missing_display_is_named_instead_of_crashing(string? display, string? wayland, string expected)
    {
        Assert.False(DesktopWindow.DisplayConfigured(display, wayland, out var reason));
        Assert.Contains(expected, reason, StringComparison.Ordinal);
    }

    /// <summary>
    /// Wayland and remote displays have no local X11 socket to look for, so they pass with an empty
    /// reason.
    /// </summary>
    [Theory]
    [InlineData(null, "wayland-0")]
    [InlineData("remote-host:0", null)]
    public void A_wayland_or_remote_display_is_taken_as_given(string? display, string? wayland)
    {
        Assert.True(DesktopWindow.DisplayConfigured(display, wayland, out var reason));
        Assert.Empty(reason);
    }
}
