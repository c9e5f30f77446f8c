namespace FuseTown.Host.Desktop;

/// <summary>
/// The window's frame cap, for a setting to change while the game runs: 30, 60 or 120 frames per
/// second, or 0 for uncapped. With a cap the window asks for vsync and lets the monitor's refresh
/// pace it where the driver does; otherwise, and below the refresh rate, a timer holds the cap.
/// </summary>
public static class FramePacing
{
    /// <summary>The caps a settings row offers; 0 is uncapped.</summary>
    public static readonly IReadOnlyList<int> Choices = [30, 60, 120, 0];

    private static volatile int _targetFps = 60;

    /// <summary>Frames per second to hold (0: as fast as the machine goes, without vsync).</summary>
    public static int TargetFps
    {
        get => _targetFps;
        set => _targetFps = value <= 0 ? 0 : Math.Clamp(value, 10, 1000);
    }

    /// <summary>How the last window frames were paced, for the overlay and the log.</summary>
    public static string Mode { get; internal set; } = "not started";
}
