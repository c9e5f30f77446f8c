namespace FuseTown.Host.Platform;

/// <summary>Where the game keeps its files: $FUSETOWN_DATA_DIR, else $XDG_DATA_HOME/fusetown, else ~/.local/share/fusetown.</summary>
public static class DataDirectory
{
    public static string Resolve()
    {
        var explicitDir = Environment.GetEnvironmentVariable("FUSETOWN_DATA_DIR");
        if (!string.IsNullOrWhiteSpace(explicitDir))
        {
            return Path.GetFullPath(explicitDir);
        }

        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        if (!string.IsNullOrWhiteSpace(xdg))
        {
            return Path.Combine(xdg, "fusetown");
        }

        var home = Environment.GetFolderPath(Environment.SpecialFolder.UserProfile);
        return Path.Combine(home, ".local", "share", "fusetown");
    }
}
