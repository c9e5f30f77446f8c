namespace FuseTown.Host;

/// <summary>Installs the host's services the same way for the window, headless runs and tests.</summary>
public static class HostSetup
{
    public static void InstallServices(GameHost host, string dataDir, bool headless)
    {
        ArgumentNullException.ThrowIfNull(host);
        Directory.CreateDirectory(dataDir);
        _ = headless;
    }
}
