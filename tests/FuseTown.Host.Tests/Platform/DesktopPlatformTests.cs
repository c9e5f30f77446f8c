/*
 * Checks which folder holds the player's files on each desktop system and which opener takes
 * links. The system, the environment lookup and the folder lookup are all passed in as arguments,
 * so the rules for Linux, Windows and macOS can be tested on one machine.
 */
using FuseTown.Host.Platform;

namespace FuseTown.Host.Tests.PlatformServices;

public sealed class DesktopPlatformTests
{
    /// <summary>
    /// Built under the temp folder so that the path is rooted in the form of the machine running
    /// the test.
    /// </summary>
    private static readonly string Home = Path.Combine(Path.GetTempPath(), "home", "ann");
    private static readonly string LocalAppData = Path.Combine(Path.GetTempPath(), "home", "ann", "AppData", "Local");

    /// <summary>
    /// The override wins on each system and is used as it stands, with no game folder added.
    /// XDG_DATA_HOME counts on Linux alone, and a value of blanks counts as unset.
    /// </summary>
    [Theory]
    [InlineData(DesktopOs.Linux, null, null, ".local/share/fusetown")]
    [InlineData(DesktopOs.Linux, null, "/xdg/data", "/xdg/data/fusetown")]
    [InlineData(DesktopOs.Linux, "  ", "  ", ".local/share/fusetown")]
    [InlineData(DesktopOs.Windows, null, "/xdg/data", "AppData/Local/FuseTown")]
    [InlineData(DesktopOs.MacOS, null, "/xdg/data", "Library/Application Support/FuseTown")]
    [InlineData(DesktopOs.Linux, "/games/ft", "/xdg/data", "/games/ft")]
    [InlineData(DesktopOs.Windows, "/games/ft", null, "/games/ft")]
    [InlineData(DesktopOs.MacOS, "/games/ft", null, "/games/ft")]
    public void Player_files_go_where_each_system_keeps_them_unless_the_override_is_set(DesktopOs os, string? dataDir, string? xdg, string expected)
    {
        var env = new Dictionary<string, string?> { ["FUSETOWN_DATA_DIR"] = dataDir, ["XDG_DATA_HOME"] = xdg };
        var dir = DesktopPlatform.DataDirectory(os, name => env.GetValueOrDefault(name), Folder);

        // A leading slash marks an absolute expectation; others are relative to Home. GetFullPath
        // on both sides evens out separators and, on Windows, the missing drive letter.
        var want = expected.StartsWith('/') ? Path.GetFullPath(expected) : Path.Combine(Home, expected);
        Assert.Equal(Path.GetFullPath(want), Path.GetFullPath(dir));
    }

    [Fact]
    public void Windows_without_a_local_application_folder_falls_back_under_the_profile()
    {
        // An empty string is what .NET itself returns for a special folder that does not exist.
        var dir = DesktopPlatform.DataDirectory(DesktopOs.Windows, _ => null, f => f == Environment.SpecialFolder.UserProfile ? Home : "");

        Assert.Equal(Path.Combine(Home, "AppData", "Local", "FuseTown"), dir);
    }

    [Theory]
    [InlineData(DesktopOs.Linux, typeof(XdgUrlOpener))]
    [InlineData(DesktopOs.Windows, typeof(ShellUrlOpener))]
    [InlineData(DesktopOs.MacOS, typeof(ShellUrlOpener))]
    public void Links_go_to_xdg_open_on_linux_and_to_the_shell_elsewhere(DesktopOs os, Type opener)
    {
        Assert.IsType(opener, DesktopPlatform.MakeUrlOpener(os));
    }

    private static string Folder(Environment.SpecialFolder f) => f switch
    {
        Environment.SpecialFolder.UserProfile => Home,
        Environment.SpecialFolder.LocalApplicationData => LocalAppData,
        _ => "",
    };
}
