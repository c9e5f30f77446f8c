namespace FuseTown.Host.Platform;

/// <summary>The desktop systems the game ships for; each keeps player files and opens links its own way.</summary>
public enum DesktopOs
{
    Linux,
    Windows,
    MacOS,
}
