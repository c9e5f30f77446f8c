namespace FuseTown.Host.Platform;

/// <summary>
/// Where the game keeps its files: $FUSETOWN_DATA_DIR, else the system's place for them
/// (see <see cref="DesktopPlatform.DataDirectory"/>; on Linux $XDG_DATA_HOME/fusetown, else ~/.local/share/fusetown).
/// </summary>
public static class DataDirectory
{
    public static string Resolve() =>
        DesktopPlatform.DataDirectory(DesktopPlatform.Current, Environment.GetEnvironmentVariable, static f => Environment.GetFolderPath(f));
}
