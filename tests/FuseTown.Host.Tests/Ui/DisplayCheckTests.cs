using System.Net.Sockets;
using FuseTown.Host.Desktop;
namespace FuseTown.Host.Tests.Ui;

// The window layer's display check runs before raylib is touched, so it is tested without a display.
public class DisplayCheckTests
{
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

    [Theory]
    [InlineData(null, "wayland-0")]
    [InlineData("remote-host:0", null)]
    public void A_wayland_or_remote_display_is_taken_as_given(string? display, string? wayland)
    {
        Assert.True(DesktopWindow.DisplayConfigured(display, wayland, out var reason));
        Assert.Empty(reason);
    }

    [Fact]
    public void A_display_whose_socket_takes_no_connection_is_refused()
    {
        if (!OperatingSystem.IsLinux() || !Directory.Exists("/tmp/.X11-unix"))
        {
            return;
        }

        // A socket file nobody answers on, as a killed X server leaves behind: raylib would crash on it.
        int n = 31000 + (Environment.ProcessId % 1000);
        string path = $"/tmp/.X11-unix/X{n}";
        File.Delete(path);
        // Bound but not listening: the file is there and a connection is refused.
        using var socket = new Socket(AddressFamily.Unix, SocketType.Stream, ProtocolType.Unspecified);
        socket.Bind(new UnixDomainSocketEndPoint(path));
        try
        {
            Assert.True(DesktopWindow.DisplayConfigured($":{n}", null, out _));
            Assert.False(DesktopWindow.XServerAnswers($":{n}"));
        }
        finally
        {
            File.Delete(path);
        }
    }
}
