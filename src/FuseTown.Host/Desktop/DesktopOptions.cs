namespace FuseTown.Host.Desktop;

/// <summary>How the desktop runner opens its window and when it captures or quits on its own.</summary>
public sealed class DesktopOptions
{
    public string Title { get; init; } = "Fuse Town";

    public int Width { get; init; } = 1280;

    public int Height { get; init; } = 720;

    public int TargetFps { get; init; } = 60;

    /// <summary>One frame never advances the clock by more than this (a stall or a dragged window).</summary>
    public float MaxFrameSeconds { get; init; } = 0.1f;

    /// <summary>Scene loaded once the window is open; null when the caller loaded one already.</summary>
    public string? StartScene { get; init; }

    /// <summary>Where F12 screenshots go (a "screenshots" folder inside); the data directory when null.</summary>
    public string? DataDir { get; init; }

    /// <summary>Takes one screenshot to <see cref="ScreenshotPath"/> once this much host real time has passed.</summary>
    public double? ScreenshotAfter { get; init; }

    public string? ScreenshotPath { get; init; }

    /// <summary>Quits normally (quit hooks, saves) once this much host real time has passed.</summary>
    public double? QuitAfter { get; init; }

    /// <summary>Smooth edges (4x multisampling); costly on software GL.</summary>
    public bool Antialiasing { get; init; } = Environment.GetEnvironmentVariable("FUSETOWN_MSAA") == "1";

    /// <summary>A measuring tool's view of the loop (the benchmark's); null in play.</summary>
    public IFrameObserver? Observer { get; init; }

    /// <summary>Opens the F3 overlay from the start.</summary>
    public bool ShowOverlay { get; init; }

    /// <summary>A replay to play instead of the devices (FuseTown --replay FILE); its window opens at the recorded size.</summary>
    public Replay.ReplayPlayer? Replay { get; init; }

    /// <summary>
    /// Writes a bug report the player asked for (F8, the pause panel): how it was asked, the screenshot as PNG
    /// bytes (null when none could be taken) and the window's facts (GL renderer, size).
    /// </summary>
    public Action<string, byte[]?, string>? BugReport { get; init; }
}
