namespace FuseTown.Host.Settings;

/// <summary>The window's frame cap: 30, 60 or 120 frames per second (vsync where the driver paces), or none.</summary>
public enum FrameCap
{
    Fps30,
    Fps60,
    Fps120,
    Off,
}
