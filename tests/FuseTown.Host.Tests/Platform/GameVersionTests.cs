/*
 * Keeps GameVersion.Current equal to the Version element of Directory.Build.props, which is found
 * by climbing from the test output folder to the nearest parent that holds it.
 */
using System.Xml.Linq;
using FuseTown.Host.Platform;

namespace FuseTown.Host.Tests.PlatformServices;

public sealed class GameVersionTests
{
    [Fact]
    public void The_version_is_the_one_number_in_the_build_props()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "Directory.Build.props")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        var props = XDocument.Load(Path.Combine(dir!.FullName, "Directory.Build.props"));
        // Single throws when there is no Version element or more than one.
        var version = props.Descendants("Version").Single().Value;
        Assert.Matches(@"^\d+\.\d+\.\d+$", version);
        Assert.Equal(version, GameVersion.Current);
    }
}
